using System.Numerics;
using Crema.Diagnostics;

namespace Crema.Rendering;

/// <summary>
/// Owns the frame's passes and draws them through an <see cref="IRenderDevice"/>. Per frame:
/// base cameras with a render-texture target first, then those on the screen, each in depth
/// order; for each base camera and then each overlay camera of its stack: clear (and sky box),
/// opaque renderers front to back, transparent ones back to front, the canvases that render in
/// that camera, then its post-effect chain. Screen-space overlay canvases come last, over every
/// camera. A stack with post effects, or a screen camera while <see cref="RenderScale"/> is not
/// 1, draws into a temporary image of its own that a final pass copies into place.
/// Register it as a world service (<see cref="Install"/>) and call <see cref="Render"/> from the
/// world's render step.
/// </summary>
public sealed class RenderServer : IDisposable
{
    private readonly World world;
    private readonly List<RenderTexture> freeTemporaries = new();
    private readonly List<RenderTexture> usedTemporaries = new();
    private readonly List<Camera> baseCameras = new();
    private readonly List<Camera> stack = new();
    private readonly DrawSorter opaque = new();
    private readonly DrawSorter transparent = new();
    private readonly CanvasDrawContext canvasContext;
    private readonly Vector4[] frustum = new Vector4[6];
    private readonly HashSet<Camera> reportedProblems = new();
    private readonly HashSet<string> reportedErrors = new(StringComparer.Ordinal);
    private readonly List<PostEffect> chain = new();
    private readonly List<PostEffect> running = new();
    private readonly List<VolumeComponent> volumeComponents = new();
    private readonly List<VolumePostEffect> volumeEffects = new();
    private readonly List<Volume> volumeOrder = new();
    private RenderTexture? shadowMap;
    private Color ambientSky = new(0.25f, 0.25f, 0.25f);
    private Color ambientEquator = new(0.25f, 0.25f, 0.25f);
    private Color ambientGround = new(0.25f, 0.25f, 0.25f);
    private const int TemporaryIdleFrames = 60;
    private int frameNumber;
    private float renderScale = 1f;
    private int passes;
    private int meshDraws;
    private int culled;

    /// <summary>A server for <paramref name="world"/> drawing through <paramref name="device"/>.</summary>
    public RenderServer(World world, IRenderDevice device)
    {
        ArgumentNullException.ThrowIfNull(world);
        ArgumentNullException.ThrowIfNull(device);
        this.world = world;
        Device = device;
        Scene = RenderScene.For(world);
        Globals = ShaderGlobals.For(world);
        canvasContext = new CanvasDrawContext(this);
        AmbientIntensity = 1f;
        ReflectionIntensity = 1f;
    }

    /// <summary>Creates a server and registers it as <paramref name="world"/>'s service.</summary>
    public static RenderServer Install(World world, IRenderDevice device)
    {
        var server = new RenderServer(world, device);
        world.SetService(server);
        return server;
    }

    /// <summary>The current world's server, or null.</summary>
    public static RenderServer? Current => World.HasCurrent ? World.Current.GetService<RenderServer>() : null;

    /// <summary>The device drawn through.</summary>
    public IRenderDevice Device { get; }

    /// <summary>The cameras, renderers and lights drawn.</summary>
    public RenderScene Scene { get; }

    /// <summary>Global shader values and keywords.</summary>
    public ShaderGlobals Globals { get; }

    /// <summary>Light every surface gets regardless of the main light (the sky colour).</summary>
    public Color AmbientColor
    {
        get => AmbientSkyColor;
        set => AmbientSkyColor = value;
    }

    /// <summary>Where ambient light comes from; trilight shades by facing with the three colours
    /// (global colours "_AmbientSkyColor", "_AmbientEquatorColor", "_AmbientGroundColor").</summary>
    public AmbientMode AmbientMode { get; set; } = AmbientMode.Flat;

    /// <summary>Ambient light from above (and from everywhere in the flat and sky-box modes).</summary>
    public Color AmbientSkyColor
    {
        get => ambientSky;
        set
        {
            ambientSky = value;
            Globals.SetColor("_AmbientSkyColor", value * AmbientIntensity);
        }
    }

    /// <summary>Ambient light from the sides in trilight mode.</summary>
    public Color AmbientEquatorColor
    {
        get => ambientEquator;
        set
        {
            ambientEquator = value;
            Globals.SetColor("_AmbientEquatorColor", value * AmbientIntensity);
        }
    }

    /// <summary>Ambient light from below in trilight mode.</summary>
    public Color AmbientGroundColor
    {
        get => ambientGround;
        set
        {
            ambientGround = value;
            Globals.SetColor("_AmbientGroundColor", value * AmbientIntensity);
        }
    }

    /// <summary>Multiplies the ambient colours.</summary>
    public float AmbientIntensity
    {
        get;
        set
        {
            field = value;
            (AmbientSkyColor, AmbientEquatorColor, AmbientGroundColor) = (ambientSky, ambientEquator, ambientGround);
        }
    } = 1f;

    /// <summary>What shiny surfaces reflect when nothing nearer is there.</summary>
    public DefaultReflectionMode DefaultReflectionMode { get; set; }

    /// <summary>Reflected in <see cref="Rendering.DefaultReflectionMode.Custom"/> mode (global texture "_ReflectionTex").</summary>
    public Texture? CustomReflection
    {
        get;
        set
        {
            field = value;
            Globals.SetTexture("_ReflectionTex", value);
        }
    }

    /// <summary>Size of the sky-box reflection image in pixels.</summary>
    public int DefaultReflectionResolution { get; set; } = 128;

    /// <summary>Strength of reflections (global float "_ReflectionIntensity").</summary>
    public float ReflectionIntensity
    {
        get;
        set
        {
            field = value;
            Globals.SetFloat("_ReflectionIntensity", value);
        }
    } = 1f;

    /// <summary>How many times reflections see each other.</summary>
    public int ReflectionBounces { get; set; } = 1;

    /// <summary>The engine's quality levels; the current one chooses the pipeline asset.</summary>
    public QualitySettings Quality { get; } = new();

    /// <summary>Drawn with when the current quality level names no pipeline asset; null uses the server's own settings.</summary>
    public RenderPipelineAsset? DefaultRenderPipeline { get; set; }

    /// <summary>The pipeline asset the frame is drawn with: the current quality level's, else the default; null when neither.</summary>
    public RenderPipelineAsset? CurrentRenderPipeline => Quality.RenderPipeline ?? DefaultRenderPipeline;

    internal PostProcessShaders PostProcessing { get; } = new();

    /// <summary>Drawn behind everything by cameras that clear to the sky box; null clears to the background colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>Colour of screen areas no camera draws.</summary>
    public Color ScreenClearColor { get; set; } = Color.Black;

    /// <summary>Size of screen cameras' images relative to their viewport, clamped to [0.1, 2]:
    /// the current pipeline asset's when there is one (setting it changes that asset), else the server's own.</summary>
    public float RenderScale
    {
        get => CurrentRenderPipeline?.RenderScale ?? renderScale;
        set
        {
            if (CurrentRenderPipeline is { } pipeline)
            {
                pipeline.RenderScale = value;
                return;
            }
            renderScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 2f);
        }
    }

    /// <summary>The UI's canvases, drawn in their cameras and over everything.</summary>
    public ICanvasSubmitter? Canvases { get; set; }

    /// <summary>Counts of the last frame.</summary>
    public RenderStats LastFrame { get; private set; }

    /// <summary>Temporary targets currently handed out.</summary>
    public int TemporariesInUse => usedTemporaries.Count;

    internal Vector4 TimeVector =>
        new((float)world.Timing.Time, world.Timing.DeltaTime, world.Timing.FrameCount, 0f);

    /// <summary>Draws the frame onto the screen.</summary>
    public void Render()
    {
        Display display = ScreenOf();
        passes = meshDraws = culled = 0;
        canvasContext.ResetCount();
        Device.BeginFrame(display.Width, display.Height);
        try
        {
            CollectBaseCameras();
            CollectVolumeComponents();
            SetGlobalIfChanged("_AmbientTrilight", ShaderValue.FromFloat(AmbientMode == AmbientMode.Trilight ? 1f : 0f));
            RenderShadowsGuarded();
            if (!ScreenFullyCleared(display))
            {
                BeginPass(new RenderPassInfo("Screen", null, new RectInt(0, 0, display.Width, display.Height)));
                Device.Clear(true, true, ScreenClearColor);
                Device.EndPass();
            }
            foreach (Camera camera in baseCameras)
            {
                RenderStackGuarded(camera);
            }
            if (Canvases is { } ui)
            {
                var full = new RectInt(0, 0, display.Width, display.Height);
                canvasContext.Begin(null, new RenderPassInfo("Overlay canvases", null, full),
                    new Vector2(display.Width, display.Height), Vector2.Zero, 1f);
                try
                {
                    ui.SubmitOverlayCanvases(canvasContext);
                }
                catch (Exception e)
                {
                    ReportOnce($"Overlay canvases failed to draw: {e}", e);
                }
                canvasContext.End();
            }
        }
        finally
        {
            Device.EndFrame();
            LastFrame = new RenderStats(passes, meshDraws, culled);
            FreeIdleTemporaries();
        }
    }

    /// <summary>Renders one base camera (with its stack) into its target now, in or outside the frame:
    /// captures and photos set a render texture as the target, call this and read it back.</summary>
    public void RenderCamera(Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RenderStackGuarded(camera);
    }

    /// <summary>Renders <paramref name="camera"/> (with its stack) into a picture of its own, of
    /// that size, and reads it back: scene photos and UI backgrounds. The camera's own target is
    /// left as it was; null when the picture cannot be read back.</summary>
    public Texture2D? Capture(Camera camera, int width, int height)
    {
        ArgumentNullException.ThrowIfNull(camera);
        RenderTexture? previous = camera.TargetTexture;
        RenderTexture picture = GetTemporary(Math.Max(1, width), Math.Max(1, height), 24);
        camera.TargetTexture = picture;
        try
        {
            RenderStackGuarded(camera);
            Texture2D? pixels = ReadPixels(picture);
            if (pixels is not null)
            {
                pixels.Name = $"{camera.Name} capture";
            }
            return pixels;
        }
        finally
        {
            camera.TargetTexture = previous;
            ReleaseTemporary(picture);
        }
    }

    /// <summary>A full-screen pass now: <paramref name="material"/>'s pass (a plain copy without
    /// one) from <paramref name="source"/> into <paramref name="destination"/> (null: the screen).</summary>
    public void Blit(Texture source, RenderTexture? destination, Material? material = null, int pass = 0)
    {
        ArgumentNullException.ThrowIfNull(source);
        string name = material is null ? "Blit" : $"Blit {material.Name}/{pass}";
        BlitPass(name, source, destination, material, pass);
    }

    /// <summary>A pooled render target of that description; hand it back with <see cref="ReleaseTemporary"/>.</summary>
    public RenderTexture GetTemporary(int width, int height, int depthBits = 0, RenderTextureFormat format = RenderTextureFormat.Rgba8)
    {
        for (int i = 0; i < freeTemporaries.Count; i++)
        {
            RenderTexture t = freeTemporaries[i];
            if (t.Width == width && t.Height == height && t.DepthBits == depthBits && t.Format == format && !t.IsDestroyed)
            {
                freeTemporaries.RemoveAt(i);
                usedTemporaries.Add(t);
                t.LastUsedFrame = frameNumber;
                return t;
            }
        }
        var created = new RenderTexture(width, height, depthBits, format, $"Temporary {width}x{height}")
        {
            LastUsedFrame = frameNumber,
        };
        created.CreateOn(Device);
        usedTemporaries.Add(created);
        return created;
    }

    /// <summary>Gives a temporary target back to the pool (ignored for other textures).</summary>
    public void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is not null && usedTemporaries.Remove(texture))
        {
            freeTemporaries.Add(texture);
        }
    }

    /// <summary>Temporary targets waiting in the pool.</summary>
    public int TemporariesPooled => freeTemporaries.Count;

    /// <summary>Frees the pooled targets nobody holds.</summary>
    public void ClearTemporaryPool()
    {
        foreach (RenderTexture t in freeTemporaries)
        {
            t.Release();
        }
        freeTemporaries.Clear();
    }

    /// <summary>Reads a target (null: the screen as drawn so far) back into a new texture, rows from the top.</summary>
    public Texture2D? ReadPixels(RenderTexture? target)
    {
        if (target is not null && !target.IsCreated)
        {
            EngineLog.Error($"Read-back of render texture '{target.Name}': it is not created");
            return null;
        }
        return Device.ReadPixels(target);
    }

    /// <summary>Reads a target (null: the screen) back and writes it as a PNG file; false after a log line when it cannot.</summary>
    public bool SavePng(RenderTexture? target, string path)
    {
        Texture2D? pixels = ReadPixels(target);
        if (pixels is null)
        {
            EngineLog.Error($"Screenshot: could not read '{target?.Name ?? "the screen"}' back");
            return false;
        }
        try
        {
            string? dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
            File.WriteAllBytes(path, PngEncoder.Encode(pixels));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            EngineLog.Error($"Screenshot: cannot write '{path}': {e.Message}");
            return false;
        }
        finally
        {
            CremaObject.DestroyImmediate(pixels);
        }
    }

    /// <summary>The resolved state of a material pass with its variant compiled; null when it does not compile.</summary>
    public MaterialState? Prepare(Material material, int pass)
    {
        ArgumentNullException.ThrowIfNull(material);
        if ((uint)pass >= (uint)material.PassCount)
        {
            ReportOnce($"Material '{material.Name}' has no pass {pass}", null);
            return null;
        }
        MaterialState state = material.GetState(pass, Globals);
        return EnsureShader(state.Variant) ? state : null;
    }

    /// <summary>The main light's shadow map of the last frame (depth in red, 0 near), or null
    /// while no light casts shadows.</summary>
    public RenderTexture? ShadowMap => shadowMap;

    /// <summary>Frees the pooled targets.</summary>
    public void Dispose()
    {
        shadowMap?.Release();
        shadowMap = null;
        ClearTemporaryPool();
        foreach (RenderTexture t in usedTemporaries)
        {
            t.Release();
        }
        usedTemporaries.Clear();
    }

    internal void BlitPass(string name, Texture source, RenderTexture? destination, Material? material, int pass, RectInt? viewport = null)
    {
        MaterialState? state = null;
        if (material is not null && (state = Prepare(material, pass)) is null)
        {
            return;
        }
        if (destination is not null && (destination.IsDestroyed || (!destination.IsCreated && !destination.CreateOn(Device))))
        {
            return;
        }
        Display display = ScreenOf();
        RectInt area = viewport ?? (destination is null
            ? new RectInt(0, 0, display.Width, display.Height)
            : new RectInt(0, 0, destination.Width, destination.Height));
        BeginPass(new RenderPassInfo(name, destination, area));
        Device.SetView(ViewUniforms.FullScreen(TimeVector));
        Device.Blit(source, state, material?.Name ?? "Copy");
        Device.EndPass();
    }

    /// <summary>Draws the opaque renderers' depth as <paramref name="camera"/> sees them into a
    /// pooled float target of that size (give it back with <see cref="ReleaseTemporary"/>).</summary>
    internal RenderTexture RenderDepth(Camera camera, int width, int height)
    {
        RenderTexture depth = GetTemporary(width, height, 24, RenderTextureFormat.RgbaFloat);
        DrawDepth($"{camera.Name}/Depth", depth, camera.ViewProjectionMatrix, camera);
        return depth;
    }

    private void RenderShadowsGuarded()
    {
        try
        {
            RenderShadows();
        }
        catch (Exception e)
        {
            ReportOnce($"The shadow pass failed: {e}", e);
        }
    }

    /// <summary>The main light's depth over the first base camera's shadow distance, before any
    /// camera draws; lit shaders read it through the "_gShadow…" globals.</summary>
    private void RenderShadows()
    {
        Light? light = Scene.MainLight;
        float distance = CurrentRenderPipeline?.ShadowDistance ?? 50f;
        Camera? viewer = baseCameras.Count > 0 ? baseCameras[^1] : null;
        if (light is null || light.Shadows == LightShadows.None || distance <= 0f || viewer is null)
        {
            SetGlobalIfChanged("_gShadowParams", ShaderValue.FromVector(Vector4.Zero));
            return;
        }
        int size = CurrentRenderPipeline?.ShadowResolution ?? 1024;
        if (shadowMap is null || shadowMap.IsDestroyed || shadowMap.Width != size)
        {
            shadowMap?.Release();
            shadowMap = new RenderTexture(size, size, 24, RenderTextureFormat.RgbaFloat, "Shadow map") { Smooth = false };
        }
        float half = distance * 0.5f;
        Vector3 centre = viewer.Transform.Position + viewer.Transform.Forward * half;
        Matrix4x4 lightToWorld = Matrix4x4.CreateFromQuaternion(light.Transform.Rotation) *
            Matrix4x4.CreateTranslation(centre - light.Direction * distance * 2f);
        Matrix4x4.Invert(lightToWorld, out Matrix4x4 worldToLight);
        Matrix4x4 viewProjection = worldToLight * Projections.Orthographic(half, 1f, 0.05f, distance * 4f);
        DrawDepth("Shadows", shadowMap, viewProjection, null);
        SetGlobalIfChanged("_gShadowMap", ShaderValue.FromTexture(shadowMap));
        SetGlobalIfChanged("_gShadowMatrix", ShaderValue.FromMatrix(viewProjection));
        SetGlobalIfChanged("_gShadowParams", ShaderValue.FromVector(new Vector4(Math.Clamp(light.ShadowStrength, 0f, 1f),
            1f / size, light.Shadows == LightShadows.Soft ? 1f : 0f, 0f)));
    }

    /// <summary>Globals set every frame bump the version only when they change, so materials keep their resolved state.</summary>
    private void SetGlobalIfChanged(string name, ShaderValue value)
    {
        if (!Globals.TryGet(name, out ShaderValue old) || old.Type != value.Type || old.Vector != value.Vector ||
            old.Matrix != value.Matrix || !ReferenceEquals(old.Texture, value.Texture))
        {
            Globals.Set(name, value);
        }
    }

    private void DrawDepth(string passName, RenderTexture target, in Matrix4x4 viewProjection, Camera? camera)
    {
        if (!target.IsCreated && !target.CreateOn(Device))
        {
            return;
        }
        Material depthMaterial = PostProcessing.Get("Depth", PostProcessShaders.Depth);
        if (Prepare(depthMaterial, 0) is not { } state)
        {
            return;
        }
        BeginPass(new RenderPassInfo(passName, target, new RectInt(0, 0, target.Width, target.Height)));
        Device.Clear(true, true, Color.White);
        Device.SetView(new ViewUniforms { ViewProjection = viewProjection, Time = TimeVector });
        Frustum.FromViewProjection(viewProjection, frustum);
        IReadOnlyList<MeshRenderer> renderers = Scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Mesh? mesh = r.Mesh;
            if (mesh is null || mesh.IsDestroyed || (camera is not null && !camera.Sees(r.Node)) ||
                !Frustum.Intersects(frustum, r.Bounds) || !EnsureMesh(mesh))
            {
                continue;
            }
            for (int sub = 0; sub < mesh.SubMeshCount; sub++)
            {
                Material? m = r.MaterialFor(sub);
                if (m is null || m.IsDestroyed || RenderQueue.IsTransparent(m.RenderQueue))
                {
                    continue;
                }
                meshDraws++;
                Device.DrawMesh(new MeshDraw(mesh, sub, r.Transform.LocalToWorldMatrix, state, r.Node.Name));
            }
        }
        Device.EndPass();
    }

    /// <summary>Logs a failure that would repeat every frame once (per place and message).</summary>
    private void ReportOnce(string line, Exception? e)
    {
        string key = e is null ? line : line[..Math.Min(line.Length, line.IndexOf(':') + 1)] + e.GetType().Name + e.Message;
        if (reportedErrors.Count > 1000)
        {
            reportedErrors.Clear();
        }
        if (reportedErrors.Add(key))
        {
            EngineLog.Error(line);
        }
    }

    /// <summary>Pooled targets nobody asked for in a while (an old window size) leave the card.</summary>
    private void FreeIdleTemporaries()
    {
        frameNumber++;
        for (int i = freeTemporaries.Count - 1; i >= 0; i--)
        {
            if (frameNumber - freeTemporaries[i].LastUsedFrame > TemporaryIdleFrames)
            {
                freeTemporaries[i].Release();
                freeTemporaries.RemoveAt(i);
            }
        }
    }

    private Display ScreenOf() => world.GetService<Display>() ?? FallbackDisplay;

    private static readonly Display FallbackDisplay = new();

    private void BeginPass(in RenderPassInfo info)
    {
        passes++;
        Device.BeginPass(info);
    }

    private void CollectBaseCameras()
    {
        baseCameras.Clear();
        foreach (Camera c in Scene.Cameras)
        {
            if (c.RenderType == CameraRenderType.Base && c.IsActiveAndEnabled)
            {
                baseCameras.Add(c);
            }
        }
        // Insertion sort: stable (equal keys keep enable order) and free of allocations.
        for (int i = 1; i < baseCameras.Count; i++)
        {
            Camera c = baseCameras[i];
            int j = i - 1;
            while (j >= 0 && DrawsAfter(baseCameras[j], c))
            {
                baseCameras[j + 1] = baseCameras[j];
                j--;
            }
            baseCameras[j + 1] = c;
        }
    }

    /// <summary>Render-texture cameras before screen cameras, then by depth.</summary>
    private static bool DrawsAfter(Camera a, Camera b)
    {
        int ta = a.TargetTexture is null ? 1 : 0;
        int tb = b.TargetTexture is null ? 1 : 0;
        return ta != tb ? ta > tb : a.Depth > b.Depth;
    }

    private bool ScreenFullyCleared(Display display)
    {
        foreach (Camera c in baseCameras)
        {
            if (c.TargetTexture is not null)
            {
                continue;
            }
            RectInt r = RectInt.Round(c.PixelRect);
            return c.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox &&
                r.X <= 0 && r.Y <= 0 && r.XMax >= display.Width && r.YMax >= display.Height;
        }
        return false;
    }

    private void RenderStackGuarded(Camera camera)
    {
        try
        {
            RenderStack(camera);
        }
        catch (Exception e)
        {
            ReportOnce($"Camera '{camera.Name}' failed to render: {e}", e);
        }
    }

    private void RenderStack(Camera baseCamera)
    {
        RenderTexture? final = baseCamera.TargetTexture;
        if (final is not null && final.IsDestroyed)
        {
            if (reportedProblems.Add(baseCamera))
            {
                EngineLog.Warning($"Camera '{baseCamera.Name}' draws into a destroyed render texture; it is skipped until it gets another target");
            }
            return;
        }
        if (final is not null && !final.IsCreated && !final.CreateOn(Device))
        {
            return;
        }
        RectInt viewport = RectInt.Round(baseCamera.PixelRect);
        if (viewport.Width <= 0 || viewport.Height <= 0)
        {
            return;
        }
        CollectStack(baseCamera);
        bool anyPost = false;
        foreach (Camera c in stack)
        {
            anyPost |= HasPostEffects(c);
        }
        float scale = final is null ? RenderScale : 1f;
        bool ownImage = anyPost || MathF.Abs(scale - 1f) > 1e-4f;
        Vector2 targetSize = baseCamera.TargetSize;
        if (!ownImage)
        {
            foreach (Camera c in stack)
            {
                RenderOne(c, c == baseCamera, final, viewport, Vector2.Zero, 1f, targetSize);
            }
            return;
        }
        int w = Math.Max(1, (int)MathF.Round(viewport.Width * scale));
        int h = Math.Max(1, (int)MathF.Round(viewport.Height * scale));
        bool hdr = baseCamera.Hdr && (CurrentRenderPipeline?.SupportsHdr ?? true);
        RenderTexture image = GetTemporary(w, h, 24, hdr ? RenderTextureFormat.RgbaHalf : RenderTextureFormat.Rgba8);
        var imageArea = new RectInt(0, 0, w, h);
        // Canvases lay out in screen pixels (y down); the image starts at the viewport's top-left corner.
        var canvasOffset = new Vector2(viewport.X, targetSize.Y - viewport.YMax);
        float canvasScale = (float)w / viewport.Width;
        try
        {
            foreach (Camera c in stack)
            {
                RenderOne(c, c == baseCamera, image, imageArea, canvasOffset, canvasScale, targetSize);
                if (HasPostEffects(c))
                {
                    image = RunPostEffects(c, image);
                }
            }
            BlitPass(baseCamera.PassName(CameraPass.Final), image, final, null, 0, viewport);
        }
        finally
        {
            ReleaseTemporary(image);
        }
    }

    private void CollectStack(Camera baseCamera)
    {
        stack.Clear();
        stack.Add(baseCamera);
        foreach (Camera o in baseCamera.Stack)
        {
            if (CremaObject.IsNull(o) || !o.IsActiveAndEnabled || ReferenceEquals(o, baseCamera) || stack.Contains(o))
            {
                continue;
            }
            if (o.RenderType != CameraRenderType.Overlay)
            {
                if (reportedProblems.Add(o))
                {
                    EngineLog.Warning($"Camera '{o.Name}' is in the stack of '{baseCamera.Name}' but is not an overlay camera; it is left out of the stack");
                }
                continue;
            }
            stack.Add(o);
        }
    }

    private bool HasPostEffects(Camera c) => ChainOf(c).Count > 0;

    /// <summary>The camera's enabled post effects, then (for a base camera rendering post
    /// processing) the renderer's active features and the volumes' active components.</summary>
    private List<PostEffect> ChainOf(Camera c)
    {
        chain.Clear();
        foreach (PostEffect e in c.PostEffects)
        {
            if (e.Enabled)
            {
                chain.Add(e);
            }
        }
        if (c.RenderType != CameraRenderType.Base || !c.RenderPostProcessing)
        {
            return chain;
        }
        if (CurrentRenderPipeline?.Renderer is { } renderer)
        {
            foreach (RendererFeature f in renderer.Features)
            {
                if (f is not null && f.IsActive && f.Effect(this) is { } effect)
                {
                    chain.Add(effect);
                }
            }
        }
        for (int i = 0; i < volumeComponents.Count; i++)
        {
            if (volumeEffects.Count <= i)
            {
                volumeEffects.Add(new VolumePostEffect());
            }
            VolumePostEffect effect = volumeEffects[i];
            effect.Component = volumeComponents[i];
            effect.Name = volumeComponents[i].GetType().Name;
            chain.Add(effect);
        }
        return chain;
    }

    /// <summary>The active components of the enabled global volumes, one per kind (the highest
    /// priority's; the later enabled among equals), in drawing order.</summary>
    private void CollectVolumeComponents()
    {
        volumeComponents.Clear();
        volumeOrder.Clear();
        foreach (Volume v in Scene.Volumes)
        {
            if (v.IsGlobal && v.Weight > 0f && v.SharedProfile is { IsDestroyed: false })
            {
                volumeOrder.Add(v);
            }
        }
        volumeOrder.Sort((a, b) => a.Priority.CompareTo(b.Priority));
        foreach (Volume v in volumeOrder)
        {
            foreach (VolumeComponent c in v.SharedProfile!.Components)
            {
                if (c is null || !c.IsActive)
                {
                    continue;
                }
                int same = volumeComponents.FindIndex(x => x.GetType() == c.GetType());
                if (same >= 0)
                {
                    volumeComponents[same] = c;
                }
                else
                {
                    volumeComponents.Add(c);
                }
            }
        }
        volumeComponents.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    private RenderTexture RunPostEffects(Camera camera, RenderTexture image)
    {
        running.Clear();
        running.AddRange(ChainOf(camera));
        foreach (PostEffect effect in running)
        {
            if (!effect.Enabled)
            {
                continue;
            }
            RenderTexture next = GetTemporary(image.Width, image.Height, image.DepthBits, image.Format);
            try
            {
                effect.Render(new PostEffectContext(this, camera, effect), image, next);
            }
            catch (Exception e)
            {
                ReportOnce($"Post effect '{effect.Name}' of camera '{camera.Name}' failed: {e}", e);
                ReleaseTemporary(next);
                continue;
            }
            ReleaseTemporary(image);
            image = next;
        }
        return image;
    }

    private void RenderOne(Camera camera, bool isBase, RenderTexture? target, RectInt area,
        Vector2 canvasOffset, float canvasScale, Vector2 targetSize)
    {
        string name = camera.Name;
        ViewUniforms view = ViewOf(camera);
        // Culling tells renderers' listeners they are about to be drawn; they may run passes of
        // their own (painted render textures), so it happens before this camera's pass opens.
        Cull(camera, view.ViewProjection);
        BeginPass(new RenderPassInfo(camera.PassName(CameraPass.Opaque), target, area));
        bool clearColor = isBase && camera.ClearFlags is CameraClearFlags.SolidColor or CameraClearFlags.Skybox;
        bool clearDepth = camera.ClearFlags != CameraClearFlags.Nothing;
        if (clearColor || clearDepth)
        {
            Device.Clear(clearColor, clearDepth, camera.BackgroundColor);
        }
        if (isBase && camera.ClearFlags == CameraClearFlags.Skybox && Skybox is { } sky && Prepare(sky, 0) is { } skyState)
        {
            Device.SetView(view);
            Device.Blit(null, skyState, "Skybox");
        }
        Device.SetView(view);
        DrawAll(opaque);
        Device.EndPass();

        if (transparent.Count > 0)
        {
            BeginPass(new RenderPassInfo(camera.PassName(CameraPass.Transparent), target, area));
            Device.SetView(view);
            DrawAll(transparent);
            Device.EndPass();
        }

        if (Canvases is { } ui)
        {
            canvasContext.Begin(camera, new RenderPassInfo(camera.PassName(CameraPass.Canvases), target, area), targetSize, canvasOffset, canvasScale);
            try
            {
                ui.SubmitCameraCanvases(camera, canvasContext);
            }
            catch (Exception e)
            {
                ReportOnce($"Canvases of camera '{name}' failed to draw: {e}", e);
            }
            canvasContext.End();
        }
    }

    private ViewUniforms ViewOf(Camera camera)
    {
        Matrix4x4 vp = camera.ViewProjectionMatrix;
        Matrix4x4.Invert(vp, out Matrix4x4 inverse);
        Light? light = Scene.MainLight;
        Color lightColor = light is null ? Color.Black : light.Color * light.Intensity;
        return new ViewUniforms
        {
            ViewProjection = vp,
            InverseViewProjection = inverse,
            CameraPosition = camera.Transform.Position,
            LightDirection = light?.Direction ?? Vector3.UnitZ,
            LightColor = new Vector4(lightColor.R, lightColor.G, lightColor.B, 1f),
            Ambient = AmbientVector(),
            Time = TimeVector,
        };
    }

    private Vector4 AmbientVector()
    {
        Color c = (AmbientMode == AmbientMode.Trilight ? ambientEquator : ambientSky) * AmbientIntensity;
        return new Vector4(c.R, c.G, c.B, 1f);
    }

    private void Cull(Camera camera, in Matrix4x4 viewProjection)
    {
        opaque.Clear();
        transparent.Clear();
        Frustum.FromViewProjection(viewProjection, frustum);
        Vector3 eye = camera.Transform.Position;
        Vector3 forward = camera.Transform.Forward;
        IReadOnlyList<MeshRenderer> renderers = Scene.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            MeshRenderer r = renderers[i];
            Mesh? mesh = r.Mesh;
            if (mesh is null || mesh.IsDestroyed || !camera.Sees(r.Node))
            {
                culled++;
                continue;
            }
            Bounds bounds = r.Bounds;
            if (!Frustum.Intersects(frustum, bounds))
            {
                culled++;
                continue;
            }
            r.NotifyWillRender(camera);
            Matrix4x4 model = r.Transform.LocalToWorldMatrix;
            float distance = Vector3.Dot(bounds.Center - eye, forward);
            int subMeshes = mesh.SubMeshCount;
            for (int s = 0; s < subMeshes; s++)
            {
                Material? m = r.MaterialFor(s);
                if (m is null || m.IsDestroyed)
                {
                    continue;
                }
                for (int p = 0; p < m.PassCount; p++)
                {
                    if (Prepare(m, p) is not { } state)
                    {
                        continue;
                    }
                    int queue = m.RenderQueue;
                    bool isTransparent = RenderQueue.IsTransparent(queue);
                    (isTransparent ? transparent : opaque).Add(new DrawEntry(mesh, s, model, state, r.Node.Name), queue, distance, isTransparent, r.SortingOrder);
                }
            }
        }
        if (Canvases is { } ui)
        {
            canvasContext.BeginCollect(camera, eye, forward);
            try
            {
                ui.SubmitWorldCanvases(camera, canvasContext);
            }
            catch (Exception e)
            {
                ReportOnce($"World canvases seen by camera '{camera.Name}' failed to draw: {e}", e);
            }
            canvasContext.EndCollect();
        }
        opaque.Sort();
        transparent.Sort();
    }

    private void DrawAll(DrawSorter sorter)
    {
        for (int i = 0; i < sorter.Count; i++)
        {
            ref readonly DrawEntry e = ref sorter[i];
            if (!EnsureMesh(e.Mesh))
            {
                continue;
            }
            meshDraws++;
            Device.DrawMesh(new MeshDraw(e.Mesh, e.SubMesh, e.Model, e.State, e.Label));
        }
    }

    /// <summary>A world-space canvas's mesh joins the camera's transparent renderers, sorted by distance with them.</summary>
    internal void AddWorldCanvasDraw(Mesh mesh, int subMesh, in Matrix4x4 model, MaterialState state, int queue, string label, Vector3 eye, Vector3 forward)
    {
        Vector3 center = Vector3.Transform(mesh.Bounds.Center, model);
        bool isTransparent = RenderQueue.IsTransparent(queue);
        (isTransparent ? transparent : opaque).Add(new DrawEntry(mesh, subMesh, model, state, label), queue,
            Vector3.Dot(center - eye, forward), isTransparent);
    }

    private bool EnsureMesh(Mesh mesh)
    {
        if (!ReferenceEquals(mesh.Device, Device) || mesh.DeviceVersion != mesh.Version)
        {
            mesh.DeviceReady = Device.CreateMesh(mesh);
            mesh.Device = Device;
            mesh.DeviceVersion = mesh.Version;
        }
        return mesh.DeviceReady;
    }

    private bool EnsureShader(ShaderVariant variant)
    {
        if (!variant.DeviceTried || !ReferenceEquals(variant.Device, Device))
        {
            variant.DeviceReady = Device.CreateShader(variant);
            variant.Device = Device;
            variant.DeviceTried = true;
        }
        return variant.DeviceReady;
    }
}
