using Crema.Diagnostics;
using Crema.Rendering;
using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RaylibTexture2D = Raylib_cs.Texture2D;

namespace Crema.Raylib;

/// <summary>
/// Draws UI quads (<see cref="DrawQuad"/>) with immediate-mode quads in framebuffer pixels (origin
/// top-left). Texture coordinate (0, 0) is the texture's first pixel row, its top-left, as the
/// engine's textures and sprites count rows from the top. Colours blend with straight alpha.
/// Engine textures are uploaded on first use and again when their version moves.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private const int SweepInterval = 300;

    // Texture coordinates below this mark a quad that has no texture: the shader gives it white.
    private const float NoTexture = -2f;

    private const string QuadVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main() { fragTexCoord = vertexTexCoord; fragColor = vertexColor; gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    private const string QuadFragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 texel = fragTexCoord.x < -1.0 ? vec4(1.0) : texture(texture0, fragTexCoord);
            finalColor = texel * colDiffuse * fragColor;
        }
        """;

    private readonly List<RaylibTexture> live = new();
    private Raylib_cs.Shader quadShader;
    private bool quadShaderTried;
    private readonly HashSet<int> reportedBroken = new();
    private bool contextAlive = true;
    private int framesSinceSweep;

    /// <summary>Textures currently on the graphics card.</summary>
    public int TextureCount => live.Count;

    /// <summary>Quad draw calls handed to the card since the count was last reset: every change
    /// of texture or of clip rectangle starts another one.</summary>
    internal int DrawCalls { get; set; }

    /// <summary>Every few hundred frames frees the card copies of textures nobody holds any more.</summary>
    internal void EndFrame()
    {
        if (++framesSinceSweep >= SweepInterval)
        {
            framesSinceSweep = 0;
            SweepOrphans();
        }
    }

    /// <summary>Draws quads in pixels of the bound target (origin top-left, y down) over the whole
    /// target. <paramref name="flipY"/> draws a render texture's first row at its top. With the
    /// engine's own quad shader (<paramref name="ownShader"/>), untextured quads ride along with
    /// whatever texture is bound (their texture coordinates say "no texture"), so a run of
    /// images on one texture mixed with plain rectangles stays one draw call.</summary>
    internal unsafe void DrawQuads(ReadOnlySpan<DrawQuad> quads, int width, int height, bool flipY, bool ownShader = true)
    {
        if (ownShader && EnsureQuadShader())
        {
            Rlgl.DrawRenderBatchActive();
            Rlgl.SetShader(quadShader.Id, quadShader.Locs);
            try
            {
                DrawQuadsWith(quads, width, height, flipY, joinUntextured: true);
            }
            finally
            {
                Rlgl.SetShader(Rlgl.GetShaderIdDefault(), Rlgl.GetShaderLocsDefault());
            }
            return;
        }
        DrawQuadsWith(quads, width, height, flipY, joinUntextured: false);
    }

    private void DrawQuadsWith(ReadOnlySpan<DrawQuad> quads, int width, int height, bool flipY, bool joinUntextured)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        if (flipY)
        {
            Rlgl.Ortho(0, width, 0, height, 0, 1);
        }
        else
        {
            Rlgl.Ortho(0, width, height, 0, 0, 1);
        }
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        // Mirrored quads (negative scale) turn their winding around; 2D quads are never culled.
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);

        bool clipping = false;
        Rect clip = default;
        uint white = Rlgl.GetTextureIdDefault();
        uint bound = 0;
        uint first = joinUntextured ? FirstTexture(quads) : 0;
        foreach (ref readonly DrawQuad q in quads)
        {
            if (q.Clipped)
            {
                if (!clipping || q.Clip != clip)
                {
                    bound = 0;
                    Rlgl.DrawRenderBatchActive();
                    Rlgl.EnableScissorTest();
                    SetScissor(q.Clip, width, height, flipY);
                    clipping = true;
                    clip = q.Clip;
                }
            }
            else if (clipping)
            {
                bound = 0;
                Rlgl.DrawRenderBatchActive();
                Rlgl.DisableScissorTest();
                clipping = false;
            }

            uint texture = white;
            bool untextured = q.Texture is null;
            if (untextured && joinUntextured)
            {
                texture = bound != 0 ? bound : first != 0 ? first : white;
            }
            else if (q.Texture is not null)
            {
                texture = CardTexture(q.Texture);
                if (texture == 0)
                {
                    continue;
                }
            }
            if (texture != bound)
            {
                bound = texture;
                DrawCalls++;
            }
            (byte r, byte g, byte b, byte a) = q.Color.ToBytes();
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(texture);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(r, g, b, a);
            if (untextured && joinUntextured)
            {
                Rlgl.TexCoord2f(NoTexture, NoTexture);
                Rlgl.Vertex2f(q.P0.X, q.P0.Y);
                Rlgl.Vertex2f(q.P3.X, q.P3.Y);
                Rlgl.Vertex2f(q.P2.X, q.P2.Y);
                Rlgl.Vertex2f(q.P1.X, q.P1.Y);
                Rlgl.End();
                continue;
            }
            // Counter-clockwise on screen: top-left, bottom-left, bottom-right, top-right.
            Rlgl.TexCoord2f(q.UV0.X, q.UV0.Y);
            Rlgl.Vertex2f(q.P0.X, q.P0.Y);
            Rlgl.TexCoord2f(q.UV3.X, q.UV3.Y);
            Rlgl.Vertex2f(q.P3.X, q.P3.Y);
            Rlgl.TexCoord2f(q.UV2.X, q.UV2.Y);
            Rlgl.Vertex2f(q.P2.X, q.P2.Y);
            Rlgl.TexCoord2f(q.UV1.X, q.UV1.Y);
            Rlgl.Vertex2f(q.P1.X, q.P1.Y);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableScissorTest();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>The card texture of the first drawable textured quad (0 when there is none).</summary>
    private uint FirstTexture(ReadOnlySpan<DrawQuad> quads)
    {
        foreach (ref readonly DrawQuad q in quads)
        {
            if (q.Texture is { } t && CardTexture(t) is var id and not 0)
            {
                return id;
            }
        }
        return 0;
    }

    /// <summary>A picture uploaded as needed, or a render texture's colour image; 0 when it cannot be drawn.</summary>
    private uint CardTexture(Texture texture) => texture switch
    {
        { IsDestroyed: true } => 0,
        Texture2D picture => Upload(picture),
        RenderTexture { DeviceHandle: RaylibRenderTarget target } => target.Color,
        _ => 0,
    };

    private bool EnsureQuadShader()
    {
        if (quadShaderTried)
        {
            return quadShader.Id != 0;
        }
        quadShaderTried = true;
        Raylib_cs.Shader loaded = RL.LoadShaderFromMemory(QuadVertex, QuadFragment);
        if (loaded.Id == 0 || loaded.Id == Rlgl.GetShaderIdDefault())
        {
            EngineLog.Warning("The UI quad shader did not compile; untextured quads switch to the white texture instead");
            return false;
        }
        quadShader = loaded;
        return true;
    }

    /// <summary>Frees one texture's card copy (called from <see cref="RaylibTexture.Dispose"/>).</summary>
    internal void Release(RaylibTexture handle)
    {
        if (contextAlive && live.Remove(handle))
        {
            Rlgl.UnloadTexture(handle.Gpu.Id);
        }
    }

    /// <summary>Frees every texture; call while the graphics context is still alive.</summary>
    public void Dispose()
    {
        foreach (RaylibTexture t in live)
        {
            Rlgl.UnloadTexture(t.Gpu.Id);
        }
        live.Clear();
        if (quadShader.Id != 0)
        {
            RL.UnloadShader(quadShader);
            quadShader = default;
        }
        contextAlive = false;
    }

    private static void SetScissor(Rect clip, int width, int height, bool flipY)
    {
        // The scissor box counts rows from the bottom of the framebuffer (from the top when flipped).
        int x0 = Math.Clamp((int)MathF.Floor(clip.XMin), 0, width);
        int x1 = Math.Clamp((int)MathF.Ceiling(clip.XMax), 0, width);
        int y0 = Math.Clamp((int)MathF.Floor(clip.YMin), 0, height);
        int y1 = Math.Clamp((int)MathF.Ceiling(clip.YMax), 0, height);
        Rlgl.Scissor(x0, flipY ? y0 : height - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    /// <summary>The card texture of <paramref name="texture"/>, uploaded or refreshed as needed; 0 when it cannot be.</summary>
    internal unsafe uint Upload(Texture2D texture)
    {
        if (texture.Pixels.Length < texture.Width * texture.Height * 4)
        {
            if (reportedBroken.Add(texture.InstanceId))
            {
                EngineLog.Error($"Texture '{texture.Name}' has {texture.Pixels.Length} bytes for {texture.Width}x{texture.Height} RGBA; not drawn");
            }
            return 0;
        }
        if (texture.BackendHandle is RaylibTexture handle && ReferenceEquals(handle.Owner, this) && !handle.IsDisposed)
        {
            if (handle.UploadedVersion != texture.Version)
            {
                Refresh(handle, texture);
            }
            if (handle.UploadedSmooth != texture.Smooth)
            {
                SetFilter(handle, texture.Smooth);
            }
            return handle.Gpu.Id;
        }

        uint id;
        fixed (byte* p = texture.Pixels)
        {
            id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
        }
        if (id == 0)
        {
            if (reportedBroken.Add(texture.InstanceId))
            {
                EngineLog.Error($"Texture '{texture.Name}' ({texture.Width}x{texture.Height}) could not be uploaded; not drawn");
            }
            return 0;
        }
        var created = new RaylibTexture(this, texture, Describe(id, texture)) { UploadedVersion = texture.Version };
        RL.SetTextureWrap(created.Gpu, TextureWrap.Clamp);
        SetFilter(created, texture.Smooth);
        texture.BackendHandle = created;
        live.Add(created);
        return id;
    }

    private static unsafe void Refresh(RaylibTexture handle, Texture2D texture)
    {
        fixed (byte* p = texture.Pixels)
        {
            if (handle.Gpu.Width == texture.Width && handle.Gpu.Height == texture.Height)
            {
                Rlgl.UpdateTexture(handle.Gpu.Id, 0, 0, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, p);
            }
            else
            {
                Rlgl.UnloadTexture(handle.Gpu.Id);
                uint id = Rlgl.LoadTexture(p, texture.Width, texture.Height, PixelFormat.UncompressedR8G8B8A8, 1);
                handle.Gpu = Describe(id, texture);
                RL.SetTextureWrap(handle.Gpu, TextureWrap.Clamp);
                SetFilter(handle, texture.Smooth);
            }
        }
        handle.UploadedVersion = texture.Version;
    }

    private static void SetFilter(RaylibTexture handle, bool smooth)
    {
        RL.SetTextureFilter(handle.Gpu, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        handle.UploadedSmooth = smooth;
    }

    private static RaylibTexture2D Describe(uint id, Texture2D texture) => new()
    {
        Id = id,
        Width = texture.Width,
        Height = texture.Height,
        Mipmaps = 1,
        Format = PixelFormat.UncompressedR8G8B8A8,
    };

    private void SweepOrphans()
    {
        for (int i = live.Count - 1; i >= 0; i--)
        {
            if (!live[i].Source.TryGetTarget(out _))
            {
                live[i].Dispose();
            }
        }
    }
}
