/*
 * Turns engine meshes, shaders, textures and passes into rlgl calls. Creating a mesh, shader or
 * render target stores a card object in its DeviceHandle and lists it here; the release methods
 * and Dispose use those lists to decide what to unload. In a frame, BeginFrame records the screen
 * size, BeginPass picks the target, viewport and flip, SetView supplies the camera, and the draw
 * calls read that shared state until EndFrame restores the defaults. UI quads and texture uploads
 * go through the quad drawer, which batches, so pending quads are flushed before the target or
 * program changes.
 */
using System.Numerics;
using System.Text;
using Crema.Diagnostics;
using Crema.Rendering;
using Raylib_cs;
using Mesh = Crema.Rendering.Mesh;
using RL = Raylib_cs.Raylib;

namespace Crema.Raylib;

/// <summary>
/// The render server's device on OpenGL through rlgl: meshes as vertex arrays, shader variants
/// as GLSL 330 programs, render textures as framebuffers. Render textures are drawn upside down
/// (the projection flips y and the culled face swaps with it) so that their first row is at the
/// top like every uploaded texture, and one texture coordinate convention serves both. Create it
/// once the window's graphics context exists and dispose it before the window closes.
/// </summary>
public sealed unsafe class RaylibRenderDevice : IRenderDevice
{
    private const int GlFloat = 0x1406;
    private const int CullFront = 0;
    private const int CullBack = 1;
    /// <summary>
    /// Multiplied in after the view-projection, it negates clip-space y, so a point at 0.5 lands at
    /// -0.5.
    /// </summary>
    private static readonly Matrix4x4 FlipY = Matrix4x4.CreateScale(1f, -1f, 1f);

    /// <summary>
    /// One source serves both stages, told apart by CREMA_VERTEX. _MainTex is its only declared
    /// uniform, which is why Blit can bind the source to uniform 0.
    /// </summary>
    private const string CopySource = """
        uniform sampler2D _MainTex;
        #ifdef CREMA_VERTEX
        out vec2 uv;
        void main() { uv = crema_UV; gl_Position = crema_ViewProjection * crema_Model * vec4(crema_Position, 1.0); }
        #else
        in vec2 uv;
        out vec4 color;
        void main() { color = texture(_MainTex, uv); }
        #endif
        """;

    private readonly RaylibRenderer quads;
    private readonly bool ownsQuads;
    /// <summary>
    /// Membership in these three lists is what permits an unload: an object is removed from its
    /// list as it is freed, so a second release finds nothing to do.
    /// </summary>
    private readonly List<RaylibMesh> meshes = new();
    private readonly List<RaylibShaderProgram> programs = new();
    private readonly List<RaylibRenderTarget> targets = new();
    private readonly Mesh fullScreenQuad;
    private ShaderVariant? copyVariant;
    /// <summary>
    /// Stays in force across passes until SetView replaces it.
    /// </summary>
    private ViewUniforms view;
    private int screenWidth = 1;
    private int screenHeight = 1;
    private int targetWidth = 1;
    private int targetHeight = 1;
    /// <summary>
    /// True while the pass draws into a render texture. The projection, the culled face and the
    /// viewport's y all depend on it and must agree, or the picture comes out mirrored, inside out
    /// or in the wrong place.
    /// </summary>
    private bool flip;
    private RectInt viewport;
    private int otherDrawCalls;
    /// <summary>
    /// Set only at the end of Dispose, because the mesh and target unloads do nothing once it is
    /// true.
    /// </summary>
    private bool disposed;

    /// <summary>A device with its own texture uploads.</summary>
    public RaylibRenderDevice() : this(new RaylibRenderer(), ownsQuads: true)
    {
    }

    /// <summary>A device sharing the window's quad drawer and its texture uploads.</summary>
    internal RaylibRenderDevice(RaylibRenderer quads, bool ownsQuads)
    {
        this.quads = quads;
        this.ownsQuads = ownsQuads;
        // The corners are already in clip space, from -1 to 1, so Blit needs no camera.
        fullScreenQuad = new Mesh("Full-screen quad")
        {
            Vertices = [new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)],
        };
        // The v coordinate runs against y: the top corners (y = 1) get v = 0, since the first
        // texture row is the top one.
        fullScreenQuad.UV = [new(0, 1), new(1, 1), new(1, 0), new(0, 0)];
        fullScreenQuad.SetIndices([0, 1, 2, 0, 2, 3]);
    }

    /// <inheritdoc />
    public string Name => "raylib";

    /// <summary>Draw calls since the frame began: meshes, full-screen passes and runs of UI quads
    /// that share a texture and clip rectangle.</summary>
    public int DrawCalls => quads.DrawCalls + otherDrawCalls;

    /// <summary>Meshes, programs and render targets on the card.</summary>
    public int LiveResources => meshes.Count + programs.Count + targets.Count;

    /// <inheritdoc />
    public void BeginFrame(int screenWidth, int screenHeight)
    {
        // Sizes below 1 are raised to 1, so a window pass never works with an empty screen.
        this.screenWidth = Math.Max(1, screenWidth);
        this.screenHeight = Math.Max(1, screenHeight);
        quads.DrawCalls = 0;
        otherDrawCalls = 0;
    }

    /// <inheritdoc />
    public void EndFrame()
    {
        // The pending batch is flushed here, while the last pass's state still holds, before the
        // quad drawer closes its frame.
        RestoreDefaults();
        quads.EndFrame();
    }

    /// <inheritdoc />
    public bool CreateTexture(Texture2D texture) => quads.Upload(texture) != 0;

    /// <inheritdoc />
    public void ReleaseTexture(Texture2D texture) => (texture.BackendHandle as RaylibTexture)?.Dispose();

    /// <inheritdoc />
    public bool CreateRenderTarget(RenderTexture target)
    {
        // An existing card object is kept as it is; a changed size or format takes effect only
        // after ReleaseRenderTarget.
        if (target.DeviceHandle is RaylibRenderTarget)
        {
            return true;
        }
        // Formats not listed become 8-bit RGBA, the only layout ReadPixels accepts.
        PixelFormat format = target.Format switch
        {
            RenderTextureFormat.RgbaHalf => PixelFormat.UncompressedR16G16B16A16,
            RenderTextureFormat.RgbaFloat => PixelFormat.UncompressedR32G32B32A32,
            _ => PixelFormat.UncompressedR8G8B8A8,
        };
        // Creating the target changes the framebuffer binding, so quads still waiting in the batch
        // are drawn first, into the target they were meant for.
        Rlgl.DrawRenderBatchActive();
        var t = new RaylibRenderTarget { Width = target.Width, Height = target.Height, Format = format };
        t.Framebuffer = Rlgl.LoadFramebuffer();
        t.Color = Rlgl.LoadTexture(null, target.Width, target.Height, format, 1);
        // This struct only wraps the raw id, so that the wrap and filter setters can be used on
        // it.
        var described = new Raylib_cs.Texture2D { Id = t.Color, Width = target.Width, Height = target.Height, Mipmaps = 1, Format = format };
        RL.SetTextureWrap(described, TextureWrap.Clamp);
        RL.SetTextureFilter(described, target.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Rlgl.FramebufferAttach(t.Framebuffer, t.Color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        if (target.DepthBits > 0)
        {
            // The last argument asks for a renderbuffer rather than a texture, which must match
            // the attachment type below; the depth therefore cannot be sampled by a shader.
            t.Depth = Rlgl.LoadTextureDepth(target.Width, target.Height, true);
            Rlgl.FramebufferAttach(t.Framebuffer, t.Depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        }
        // The target is neither listed nor handed out until this check passes, so after a failure
        // DeviceHandle is unchanged and a later call tries again.
        if (t.Framebuffer == 0 || t.Color == 0 || !Rlgl.FramebufferComplete(t.Framebuffer))
        {
            EngineLog.Error($"Render texture '{target.Name}' ({target.Width}x{target.Height} {target.Format}) could not be created on the graphics card");
            Unload(t);
            return false;
        }
        // Leaves the window's framebuffer bound. Create targets between passes, as only BeginPass
        // binds a render texture for drawing.
        Rlgl.DisableFramebuffer();
        targets.Add(t);
        target.DeviceHandle = t;
        return true;
    }

    /// <inheritdoc />
    public void ReleaseRenderTarget(RenderTexture target)
    {
        // Remove returns false for an object that this device does not list, such as one already
        // dealt with by Dispose, so only the handle is cleared then.
        if (target.DeviceHandle is RaylibRenderTarget t && targets.Remove(t))
        {
            Unload(t);
        }
        target.DeviceHandle = null;
    }

    /// <inheritdoc />
    public bool CreateShader(ShaderVariant variant)
    {
        if (variant.DeviceHandle is RaylibShaderProgram)
        {
            return true;
        }
        uint id = Compile(variant.VertexSource, variant.FragmentSource);
        // rlgl can answer a failed build with its own default program, so that id counts as a
        // failure just like 0.
        if (id == 0 || id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Error($"Shader '{variant.Label}' did not compile (the graphics log above says why); its draws are skipped");
            // With no handle set, DrawMesh and Blit return early, while DrawQuads falls back to
            // drawing plain quads.
            return false;
        }
        // Locations are looked up once here. A name the program does not use gives -1, which the
        // setters skip. Uniforms keeps the order of variant.Uniforms, so one index serves the
        // declaration, the location and the material's value.
        var p = new RaylibShaderProgram
        {
            Id = id,
            Model = Location(id, ShaderBuiltins.Model),
            ViewProjection = Location(id, ShaderBuiltins.ViewProjection),
            InverseViewProjection = Location(id, ShaderBuiltins.InverseViewProjection),
            NormalMatrix = Location(id, ShaderBuiltins.NormalMatrix),
            CameraPosition = Location(id, ShaderBuiltins.CameraPosition),
            LightDirection = Location(id, ShaderBuiltins.LightDirection),
            LightColor = Location(id, ShaderBuiltins.LightColor),
            Ambient = Location(id, ShaderBuiltins.Ambient),
            Time = Location(id, ShaderBuiltins.Time),
            TargetSize = Location(id, ShaderBuiltins.TargetSize),
            Uniforms = variant.Uniforms.Select(u => Location(id, u.Name)).ToArray(),
        };
        for (int i = 0; i < variant.Uniforms.Count; i++)
        {
            if (variant.Uniforms[i].Name == ShaderBuiltins.MainTexture)
            {
                // This is an index into Uniforms, not a GL location.
                p.MainTexture = i;
            }
        }
        programs.Add(p);
        variant.DeviceHandle = p;
        return true;
    }

    /// <inheritdoc />
    public void ReleaseShader(ShaderVariant variant)
    {
        // The disposed check is made here because the program overload of Unload is static and has
        // none.
        if (variant.DeviceHandle is RaylibShaderProgram p && programs.Remove(p) && !disposed)
        {
            Unload(p);
        }
        variant.DeviceHandle = null;
    }

    /// <inheritdoc />
    public bool CreateMesh(Mesh mesh)
    {
        // Unlike the other create methods, this one rebuilds: calling it again frees the old card
        // copy and uploads the mesh's current data.
        if (mesh.DeviceHandle is RaylibMesh old)
        {
            Unload(old);
            meshes.Remove(old);
            mesh.DeviceHandle = null;
        }
        int n = mesh.Vertices.Length;
        // An empty mesh gets no card object, and any earlier one is already gone, so DrawMesh
        // skips it.
        if (n == 0 || mesh.SubMeshCount == 0)
        {
            return false;
        }
        Rlgl.DrawRenderBatchActive();
        var m = new RaylibMesh();
        // 65,536 vertices still fit, as their highest index is 65,535; one more switches to the
        // unindexed form.
        bool indexed = n <= ushort.MaxValue + 1;
        // Lists which mesh vertex fills each slot of the buffers. Indexed meshes copy each vertex
        // once, in order; unindexed ones follow the index list and repeat shared vertices, so
        // indices 0, 1, 2, 0, 2, 3 fill six slots from four vertices.
        int[] order = indexed ? Enumerable.Range(0, n).ToArray() : mesh.Indices;
        float[] positions = new float[order.Length * 3];
        float[] uv = new float[order.Length * 2];
        float[] normals = new float[order.Length * 3];
        float[] colors = new float[order.Length * 4];
        for (int i = 0; i < order.Length; i++)
        {
            int v = order[i];
            Vector3 p = mesh.Vertices[v];
            (positions[i * 3], positions[i * 3 + 1], positions[i * 3 + 2]) = (p.X, p.Y, p.Z);
            // An attribute array whose length differs from the vertex count is ignored as a whole,
            // and a default stands in: zero texture coordinates, an upward normal or white.
            Vector2 t = mesh.UV.Length == n ? mesh.UV[v] : Vector2.Zero;
            (uv[i * 2], uv[i * 2 + 1]) = (t.X, t.Y);
            Vector3 nn = mesh.Normals.Length == n ? mesh.Normals[v] : new Vector3(0f, 1f, 0f);
            (normals[i * 3], normals[i * 3 + 1], normals[i * 3 + 2]) = (nn.X, nn.Y, nn.Z);
            Color c = mesh.Colors.Length == n ? mesh.Colors[v] : Color.White;
            (colors[i * 4], colors[i * 4 + 1], colors[i * 4 + 2], colors[i * 4 + 3]) = (c.R, c.G, c.B, c.A);
        }
        // The vertex array must stay bound while the buffers are made, because it records their
        // attribute layout and the index buffer binding.
        m.Vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(m.Vao);
        // The second argument is the shader location and the third the floats per vertex; both
        // must match the inputs the shaders declare.
        m.Buffers = [Buffer(positions, 0, 3), Buffer(uv, 1, 2), Buffer(normals, 2, 3), Buffer(colors, 3, 4)];
        m.Indexed = indexed;
        if (indexed)
        {
            ushort[] indices = mesh.Indices.Select(i => (ushort)i).ToArray();
            fixed (ushort* ip = indices)
            {
                m.IndexBuffer = Rlgl.LoadVertexBufferElement(ip, indices.Length * sizeof(ushort), false);
            }
        }
        Rlgl.DisableVertexArray();
        // The same start and count suit both forms, because the unindexed copy puts the vertex for
        // index i in slot i. A sub-mesh starting at 6 with 3 indices is then simply vertices 6 to
        // 8.
        m.Runs = mesh.SubMeshes.Select(s => (s.IndexStart, s.IndexCount)).ToArray();
        meshes.Add(m);
        mesh.DeviceHandle = m;
        return true;
    }

    /// <inheritdoc />
    public void ReleaseMesh(Mesh mesh)
    {
        if (mesh.DeviceHandle is RaylibMesh m && meshes.Remove(m))
        {
            Unload(m);
        }
        mesh.DeviceHandle = null;
    }

    /// <inheritdoc />
    public void BeginPass(in RenderPassInfo pass)
    {
        // Waiting quads belong to the previous pass and must be drawn before the framebuffer
        // changes.
        Rlgl.DrawRenderBatchActive();
        if (pass.Target?.DeviceHandle is RaylibRenderTarget t)
        {
            Rlgl.EnableFramebuffer(t.Framebuffer);
            (targetWidth, targetHeight, flip) = (t.Width, t.Height, true);
        }
        else
        {
            Rlgl.DisableFramebuffer();
            (targetWidth, targetHeight, flip) = (screenWidth, screenHeight, false);
        }
        viewport = pass.Viewport;
        ApplyViewport();
    }

    /// <inheritdoc />
    public void Clear(bool color, bool depth, Color clearColor)
    {
        (byte r, byte g, byte b, byte a) = clearColor.ToBytes();
        Rlgl.ClearColor(r, g, b, a);
        // The clear call below covers both colour and depth, and OpenGL applies the write masks to
        // clears, so the masks choose what is really wiped. The scissor set by ApplyViewport also
        // applies, keeping the clear inside the viewport.
        Rlgl.ColorMask(color, color, color, color);
        if (depth)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
        Rlgl.ClearScreenBuffers();
        // Both masks are switched on again, or later draws would write no colour or depth after a
        // partial clear.
        Rlgl.ColorMask(true, true, true, true);
        Rlgl.EnableDepthMask();
    }

    /// <inheritdoc />
    public void SetView(in ViewUniforms view) => this.view = view;

    /// <inheritdoc />
    public void DrawMesh(in MeshDraw draw)
    {
        // The unsigned comparison checks both ends at once: a sub-mesh of -1 turns into
        // 4,294,967,295 and fails. A mesh or shader with no card object is skipped the same way.
        if (draw.Mesh.DeviceHandle is not RaylibMesh m || draw.State.Variant.DeviceHandle is not RaylibShaderProgram p ||
            (uint)draw.SubMesh >= (uint)m.Runs.Length)
        {
            return;
        }
        ShaderPass pass = draw.State.Pass;
        ApplyFixedState(pass.Blend, pass.ZTest, pass.ZWrite, pass.Cull);
        Rlgl.EnableShader(p.Id);
        // Only the projection used for positions is flipped; the inverse view-projection and the
        // other view values reach the shader unchanged.
        SetBuiltins(p, draw.Model, flip ? view.ViewProjection * FlipY : view.ViewProjection);
        SetValues(p, draw.State, null);
        (int start, int count) = m.Runs[draw.SubMesh];
        otherDrawCalls++;
        Rlgl.EnableVertexArray(m.Vao);
        if (m.Indexed)
        {
            Rlgl.DrawVertexArrayElements(start, count, null);
        }
        else
        {
            Rlgl.DrawVertexArray(start, count);
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        // Binding samplers leaves the last used unit active, so unit 0 is selected again for code
        // that binds without choosing one.
        Rlgl.ActiveTextureSlot(0);
    }

    /// <inheritdoc />
    public void DrawQuads(ReadOnlySpan<DrawQuad> quadList, MaterialState? material, string label)
    {
        if (material?.Variant.DeviceHandle is RaylibShaderProgram p)
        {
            // The quad batch draws with this program: its vertex layout matches the engine's fixed
            // locations, its matrix goes into the view-projection and each quad's texture into "_MainTex".
            Rlgl.DrawRenderBatchActive();
            // Uniform values are stored in the program itself, so those set here survive
            // DisableShader and still hold when the batch draws with it.
            Rlgl.EnableShader(p.Id);
            // The batch's matrix arrives through the view-projection uniform, so the model matrix
            // must leave positions unchanged.
            Matrix(p.Model, Matrix4x4.Identity);
            Matrix(p.InverseViewProjection, view.InverseViewProjection);
            Vec4(p.Time, view.Time);
            // Unit 0 is left to the quad's own texture, which the batch binds; a material with two
            // other samplers uses units 1 and 2.
            SetValues(p, material, null, firstSlot: 1, skipMainTexture: true);
            Rlgl.DisableShader();
            Rlgl.SetShader(p.Id, BatchLocations(p));
            quads.DrawQuads(quadList, targetWidth, targetHeight, flip, ownShader: false);
            // rlgl draws its pending batch when the shader changes, so quads still waiting are
            // drawn with the material's program before the default one returns.
            Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            Rlgl.ActiveTextureSlot(0);
        }
        else
        {
            quads.DrawQuads(quadList, targetWidth, targetHeight, flip);
        }
        // Clip rectangles may have changed the scissor, so the pass's own rectangle is put back
        // for the next draw.
        ApplyViewport();
    }

    /// <summary>
    /// Gives the location table rlgl reads while batching with this program, built on first use. It
    /// lives in native memory because rlgl keeps the pointer beyond the call, where a managed array
    /// could be moved; Unload frees it.
    /// </summary>
    private static int* BatchLocations(RaylibShaderProgram p)
    {
        if (p.BatchLocations == 0)
        {
            const int count = 32;
            var locs = (int*)System.Runtime.InteropServices.NativeMemory.Alloc(count, sizeof(int));
            // Native memory starts with arbitrary contents, and -1 marks a uniform as absent.
            new Span<int>(locs, count).Fill(-1);
            locs[(int)ShaderLocationIndex.MatrixMvp] = p.ViewProjection;
            locs[(int)ShaderLocationIndex.MapAlbedo] = p.MainTexture >= 0 ? p.Uniforms[p.MainTexture] : -1;
            p.BatchLocations = (nint)locs;
        }
        return (int*)p.BatchLocations;
    }

    /// <inheritdoc />
    public void Blit(Texture? source, MaterialState? state, string label)
    {
        // Without a material the built-in copy program is used. If the quad or the program cannot
        // be made, nothing is drawn.
        if (!EnsureQuad() || (state is null ? CopyProgram() : state.Variant.DeviceHandle as RaylibShaderProgram) is not { } p)
        {
            return;
        }
        var m = (RaylibMesh)fullScreenQuad.DeviceHandle!;
        // Depth testing and culling are off so that the quad covers the viewport whatever the
        // depth buffer holds and whichever way the flip turns its winding.
        ApplyFixedState(state?.Pass.Blend ?? Crema.Rendering.BlendMode.Opaque, zTest: false, zWrite: false, CullMode.Off);
        Rlgl.EnableShader(p.Id);
        SetBuiltins(p, Matrix4x4.Identity, flip ? FlipY : Matrix4x4.Identity);
        if (state is null)
        {
            BindTexture(p.Uniforms.Length > 0 ? p.Uniforms[0] : -1, 0, source);
        }
        else
        {
            // The source replaces only the material's main texture; the other samplers keep the
            // material's values.
            SetValues(p, state, source);
        }
        Rlgl.EnableVertexArray(m.Vao);
        otherDrawCalls++;
        Rlgl.DrawVertexArrayElements(0, 6, null);
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
        Rlgl.ActiveTextureSlot(0);
    }

    /// <inheritdoc />
    public void EndPass() => Rlgl.DrawRenderBatchActive();

    /// <inheritdoc />
    public Texture2D? ReadPixels(RenderTexture? source)
    {
        // Quads still in the batch would otherwise be missing from the picture.
        Rlgl.DrawRenderBatchActive();
        byte* data;
        int w, h;
        if (source is null)
        {
            (w, h) = (Math.Max(1, RL.GetRenderWidth()), Math.Max(1, RL.GetRenderHeight()));
            // Read from the window's own framebuffer, rows come back from the top.
            Rlgl.DisableFramebuffer();
            data = Rlgl.ReadScreenPixels(w, h);
        }
        else if (source.DeviceHandle is RaylibRenderTarget t)
        {
            if (t.Format != PixelFormat.UncompressedR8G8B8A8)
            {
                EngineLog.Error($"Read-back of render texture '{source.Name}': only 8-bit RGBA targets can be read back, this one is {source.Format}");
                return null;
            }
            (w, h) = (t.Width, t.Height);
            // Drawn upside down, so the first row in memory is already the top row.
            data = (byte*)Rlgl.ReadTexturePixels(t.Color, w, h, t.Format);
        }
        else
        {
            return null;
        }
        if (data == null)
        {
            return null;
        }
        // Four bytes per pixel, so a 2 by 2 picture takes 16. The pixels are copied into managed
        // memory before raylib's own allocation is released with its matching free.
        var pixels = new byte[w * h * 4];
        new ReadOnlySpan<byte>(data, pixels.Length).CopyTo(pixels);
        RL.MemFree(data);
        return new Texture2D(w, h, pixels) { Name = (source?.Name ?? "Screen") + " (read back)" };
    }

    /// <summary>Frees every mesh, program and target; call while the graphics context is alive.</summary>
    public void Dispose()
    {
        if (disposed)
        {
            return;
        }
        foreach (RaylibMesh m in meshes)
        {
            Unload(m);
        }
        foreach (RaylibShaderProgram p in programs)
        {
            Unload(p);
        }
        foreach (RaylibRenderTarget t in targets)
        {
            Unload(t);
        }
        meshes.Clear();
        programs.Clear();
        targets.Clear();
        // The built-in quad and copy shader have no outside owner to release them, so their
        // handles are cleared here.
        fullScreenQuad.DeviceHandle = null;
        if (copyVariant is not null)
        {
            copyVariant.DeviceHandle = null;
        }
        // A shared quad drawer is left running for its owner.
        if (ownsQuads)
        {
            quads.Dispose();
        }
        // Must come after the loops above, since Unload returns early for meshes and targets once
        // this is set.
        disposed = true;
    }

    /// <summary>
    /// Sets the viewport and an equal scissor rectangle from the pass's rectangle. In a render
    /// texture 100 rows high, a viewport whose YMax is 30 starts at y = 70; for the window, Y is
    /// used as given.
    /// </summary>
    private void ApplyViewport()
    {
        // Render textures are drawn upside down: the viewport's rows count from the top there.
        int y = flip ? targetHeight - viewport.YMax : viewport.Y;
        Rlgl.Viewport(viewport.X, y, viewport.Width, viewport.Height);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(viewport.X, y, viewport.Width, viewport.Height);
    }

    private void ApplyFixedState(Crema.Rendering.BlendMode blend, bool zTest, bool zWrite, CullMode cull)
    {
        if (zTest)
        {
            Rlgl.EnableDepthTest();
        }
        else
        {
            Rlgl.DisableDepthTest();
        }
        // OpenGL updates depth only while the depth test is enabled, so zWrite has an effect only
        // together with zTest.
        if (zWrite)
        {
            Rlgl.EnableDepthMask();
        }
        else
        {
            Rlgl.DisableDepthMask();
        }
        if (cull == CullMode.Off)
        {
            Rlgl.DisableBackfaceCulling();
        }
        else
        {
            Rlgl.EnableBackfaceCulling();
            // Drawing upside down turns every triangle's winding around.
            bool back = (cull == CullMode.Back) != flip;
            // Culling Back on the window culls back faces; in a render texture the comparison is
            // true != true, so front faces are culled instead.
            Rlgl.SetCullFace(back ? CullBack : CullFront);
        }
        if (blend == Crema.Rendering.BlendMode.Opaque)
        {
            Rlgl.DisableColorBlend();
        }
        else
        {
            Rlgl.EnableColorBlend();
            // Modes not named here, apart from Opaque handled above, blend as ordinary alpha.
            Rlgl.SetBlendMode(blend switch
            {
                Crema.Rendering.BlendMode.Premultiplied => Raylib_cs.BlendMode.AlphaPremultiply,
                Crema.Rendering.BlendMode.Additive => Raylib_cs.BlendMode.Additive,
                Crema.Rendering.BlendMode.Multiply => Raylib_cs.BlendMode.Multiplied,
                _ => Raylib_cs.BlendMode.Alpha,
            });
        }
    }

    /// <summary>
    /// Needs the program enabled. The view-projection is a parameter because callers flip it or
    /// replace it with identity, while the rest comes from the current view.
    /// </summary>
    private void SetBuiltins(RaylibShaderProgram p, in Matrix4x4 model, in Matrix4x4 viewProjection)
    {
        // GLSL multiplies column vectors: upload the transposes of these row-vector matrices.
        Matrix(p.Model, model);
        Matrix(p.ViewProjection, viewProjection);
        Matrix(p.InverseViewProjection, view.InverseViewProjection);
        // The inversion is done only for programs that use it. The inverse transpose keeps normals
        // perpendicular under uneven scale: a model stretched by 2 along x scales a normal's x by
        // 0.5.
        if (p.NormalMatrix >= 0)
        {
            Matrix4x4.Invert(model, out Matrix4x4 inverse);
            // This transpose belongs to the normal calculation; Matrix applies the separate one
            // needed for the upload.
            Matrix(p.NormalMatrix, Matrix4x4.Transpose(inverse));
        }
        Vec3(p.CameraPosition, view.CameraPosition);
        Vec3(p.LightDirection, view.LightDirection);
        Vec4(p.LightColor, view.LightColor);
        Vec4(p.Ambient, view.Ambient);
        Vec4(p.Time, view.Time);
        // Holds the viewport's size, not the whole target's, followed by the reciprocals: 200 by
        // 100 gives (200, 100, 0.005, 0.01). The lower bound of 1 avoids dividing by zero.
        Vec4(p.TargetSize, new Vector4(viewport.Width, viewport.Height, 1f / Math.Max(1, viewport.Width), 1f / Math.Max(1, viewport.Height)));
    }

    /// <summary>
    /// Uploads the material's values to the program, which must be enabled. A non-null source takes
    /// the place of the main texture, and samplers take consecutive units from firstSlot.
    /// </summary>
    private void SetValues(RaylibShaderProgram p, MaterialState state, Texture? source, int firstSlot = 0, bool skipMainTexture = false)
    {
        IReadOnlyList<ShaderUniform> uniforms = state.Variant.Uniforms;
        // Uploading a picture binds it to the active texture unit, which would knock out a
        // sampler bound just before; every picture is on the card before any unit is bound.
        for (int i = 0; i < uniforms.Count; i++)
        {
            if (p.Uniforms[i] >= 0 && uniforms[i].GlslType == "sampler2D" &&
                (i == p.MainTexture && source is not null ? source : state.Values[i].Texture) is Texture2D picture)
            {
                quads.Upload(picture);
            }
        }
        int slot = firstSlot;
        for (int i = 0; i < uniforms.Count; i++)
        {
            int loc = p.Uniforms[i];
            if (loc < 0 || (skipMainTexture && i == p.MainTexture))
            {
                continue;
            }
            ShaderValue v = state.Values[i];
            // A local copy gives an address to pass on; the shorter vector types read only its
            // leading floats.
            Vector4 vec = v.Vector;
            switch (uniforms[i].GlslType)
            {
                case "float":
                    Rlgl.SetUniform(loc, &vec, (int)ShaderUniformDataType.Float, 1);
                    break;
                case "int":
                case "bool":
                    // The cast drops the fraction, so 1.0 uploads 1 and 0.5 uploads 0.
                    int iv = (int)vec.X;
                    Rlgl.SetUniform(loc, &iv, (int)ShaderUniformDataType.Int, 1);
                    break;
                case "vec2":
                    Rlgl.SetUniform(loc, &vec, (int)ShaderUniformDataType.Vec2, 1);
                    break;
                case "vec3":
                    Rlgl.SetUniform(loc, &vec, (int)ShaderUniformDataType.Vec3, 1);
                    break;
                case "vec4":
                    Rlgl.SetUniform(loc, &vec, (int)ShaderUniformDataType.Vec4, 1);
                    break;
                case "mat4":
                    Matrix(loc, v.Matrix);
                    break;
                case "sampler2D":
                    // The unit number advances only for samplers actually bound, so skipped
                    // uniforms leave no gaps.
                    BindTexture(loc, slot++, i == p.MainTexture && source is not null ? source : v.Texture);
                    break;
            }
        }
    }

    private void BindTexture(int loc, int slot, Texture? texture)
    {
        if (loc < 0)
        {
            return;
        }
        uint id = texture switch
        {
            Texture2D t => quads.Upload(t),
            RenderTexture { DeviceHandle: RaylibRenderTarget rt } => rt.Color,
            _ => 0,
        };
        // A missing texture, or one with no card object, falls back to rlgl's default white
        // texture, so the sampler does not read whatever was bound before.
        if (id == 0)
        {
            id = Rlgl.GetTextureIdDefault();
        }
        Rlgl.ActiveTextureSlot(slot);
        Rlgl.EnableTexture(id);
        // A sampler uniform takes the number of the texture unit, not the texture's id.
        Rlgl.SetUniform(loc, &slot, (int)ShaderUniformDataType.Int, 1);
    }

    /// <summary>
    /// Callers pass row-vector matrices and leave the transpose for GLSL to this method.
    /// </summary>
    private static void Matrix(int loc, in Matrix4x4 m)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniformMatrix(loc, Matrix4x4.Transpose(m));
        }
    }

    /// <summary>
    /// The parameter is a copy on the stack, so its address can be taken without pinning.
    /// </summary>
    private static void Vec3(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
        }
    }

    private static void Vec4(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
        }
    }

    private bool EnsureQuad() => fullScreenQuad.DeviceHandle is RaylibMesh || CreateMesh(fullScreenQuad);

    /// <summary>
    /// Gives the copy program, compiling it on first use. After a failed compile the variant stays
    /// but has no handle, so the result is null and the next call tries again.
    /// </summary>
    private RaylibShaderProgram? CopyProgram()
    {
        if (copyVariant is null)
        {
            var shader = new Crema.Rendering.Shader("Copy", [new ShaderPass("Copy", CopySource)]);
            copyVariant = shader.GetVariant(0, []);
        }
        return copyVariant.DeviceHandle as RaylibShaderProgram ?? (CreateShader(copyVariant) ? (RaylibShaderProgram)copyVariant.DeviceHandle! : null);
    }

    /// <summary>
    /// Call with the target vertex array bound. Loading leaves the new buffer bound, and the
    /// attribute call then ties that buffer to the location, so the order matters. The array is
    /// pinned only for the upload, as OpenGL takes its own copy.
    /// </summary>
    private static uint Buffer(float[] data, uint location, int components)
    {
        uint id;
        fixed (float* p = data)
        {
            id = Rlgl.LoadVertexBuffer(p, data.Length * sizeof(float), false);
        }
        Rlgl.SetVertexAttribute(location, components, GlFloat, false, 0, 0);
        Rlgl.EnableVertexAttribute(location);
        return id;
    }

    private static uint Compile(string vertex, string fragment)
    {
        // rlgl reads C strings, so the terminating zero has to be added by hand.
        byte[] vs = Encoding.UTF8.GetBytes(vertex + "\0");
        byte[] fs = Encoding.UTF8.GetBytes(fragment + "\0");
        fixed (byte* v = vs)
        fixed (byte* f = fs)
        {
            return Rlgl.LoadShaderCode((sbyte*)v, (sbyte*)f);
        }
    }

    private static int Location(uint program, string name)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(name + "\0");
        fixed (byte* n = bytes)
        {
            return Rlgl.GetLocationUniform(program, (sbyte*)n);
        }
    }

    private static void Unload(RaylibShaderProgram p)
    {
        Rlgl.UnloadShaderProgram(p.Id);
        if (p.BatchLocations != 0)
        {
            System.Runtime.InteropServices.NativeMemory.Free((void*)p.BatchLocations);
            // Zeroing the pointer keeps a repeated unload from freeing the table twice.
            p.BatchLocations = 0;
        }
    }

    private void Unload(RaylibMesh m)
    {
        if (disposed)
        {
            return;
        }
        foreach (uint b in m.Buffers)
        {
            Rlgl.UnloadVertexBuffer(b);
        }
        // Unindexed meshes have no index buffer, and their id stays 0.
        if (m.IndexBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(m.IndexBuffer);
        }
        Rlgl.UnloadVertexArray(m.Vao);
    }

    private void Unload(RaylibRenderTarget t)
    {
        if (disposed)
        {
            return;
        }
        // Unloading the framebuffer also frees the textures attached to it.
        if (t.Framebuffer != 0)
        {
            Rlgl.UnloadFramebuffer(t.Framebuffer);
        }
        else
        {
            Rlgl.UnloadTexture(t.Color);
        }
    }

    /// <summary>
    /// Puts back the state that ordinary raylib drawing expects. The flush comes first, because
    /// quads still waiting need the old framebuffer, scissor and blend mode.
    /// </summary>
    private static void RestoreDefaults()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableFramebuffer();
        Rlgl.DisableScissorTest();
        Rlgl.DisableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }
}
