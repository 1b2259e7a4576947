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

    /// <summary>Light every surface gets regardless of the main light.</summary>
    public Color AmbientColor { get; set; } = new(0.25f, 0.25f, 0.25f);

    /// <summary>Drawn behind everything by cameras that clear to the sky box; null clears to the background colour.</summary>
    public Material? Skybox { get; set; }

    /// <summary>Colour of screen areas no camera draws.</summary>
    public Color ScreenClearColor { get; set; } = Color.Black;

    /// <summary>Size of screen cameras' images relative to their viewport, clamped to [0.1, 2].</summary>
    public float RenderScale
    {
        get => renderScale;
        set => renderScale = Math.Clamp(float.IsFinite(value) ? value : 1f, 0.1f, 2f);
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

    /// <summary>Frees the pooled targets.</summary>
    public void Dispose()
    {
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
        float scale = final is null ? renderScale : 1f;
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
        RenderTexture image = GetTemporary(w, h, 24, baseCamera.Hdr ? RenderTextureFormat.RgbaHalf : RenderTextureFormat.Rgba8);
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

    private static bool HasPostEffects(Camera c)
    {
        foreach (PostEffect e in c.PostEffects)
        {
            if (e.Enabled)
            {
                return true;
            }
        }
        return false;
    }

    private RenderTexture RunPostEffects(Camera camera, RenderTexture image)
    {
        foreach (PostEffect effect in camera.PostEffects)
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
        Cull(camera, view.ViewProjection);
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
            Ambient = new Vector4(AmbientColor.R, AmbientColor.G, AmbientColor.B, AmbientColor.A),
            Time = TimeVector,
        };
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
                    (isTransparent ? transparent : opaque).Add(new DrawEntry(r, s, state), queue, distance, isTransparent);
                }
            }
        }
        opaque.Sort();
        transparent.Sort();
    }

    private void DrawAll(DrawSorter sorter)
    {
        for (int i = 0; i < sorter.Count; i++)
        {
            ref readonly DrawEntry e = ref sorter[i];
            Mesh mesh = e.Renderer.Mesh!;
            if (!EnsureMesh(mesh))
            {
                continue;
            }
            meshDraws++;
            Device.DrawMesh(new MeshDraw(mesh, e.SubMesh, e.Renderer.Transform.LocalToWorldMatrix, e.State, e.Renderer.Node.Name));
        }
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
