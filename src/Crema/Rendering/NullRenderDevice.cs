using System.Numerics;

namespace Crema.Rendering;

/// <summary>
/// The device of headless runs: it draws nothing and records every pass with its draws, so
/// tests can assert what would be drawn where and in which order. A frame's record replaces the
/// previous one at <see cref="BeginFrame"/>; passes between frames (blits, captures) add to it.
/// Read-back gives the colour the target was last cleared to (transparent when never cleared).
/// It counts live resources so tests can check that what is created is released.
/// </summary>
public sealed class NullRenderDevice : IRenderDevice
{
    private static readonly object Handle = new();
    private readonly List<RecordedPass> passes = new();
    private readonly Dictionary<object, Color> lastClear = new(ReferenceEqualityComparer.Instance);
    private readonly object screenKey = new();
    private RecordedPass? current;
    private bool recordDraws = true;

    /// <inheritdoc />
    public string Name => "null";

    /// <summary>Passes of the current frame (and the ones after it), in order.</summary>
    public IReadOnlyList<RecordedPass> Passes => passes;

    /// <summary>When false only passes are kept, not their draws (benchmarks).</summary>
    public bool RecordDraws
    {
        get => recordDraws;
        set => recordDraws = value;
    }

    /// <summary>Frames begun.</summary>
    public int FrameCount { get; private set; }

    /// <summary>Size of the screen of the current frame.</summary>
    public Vector2 ScreenSize { get; private set; }

    /// <summary>Draw calls since the frame began.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Render targets created and not released.</summary>
    public int LiveTargets { get; private set; }

    /// <summary>Meshes uploaded and not released.</summary>
    public int LiveMeshes { get; private set; }

    /// <summary>Shader variants compiled and not released.</summary>
    public int LiveShaders { get; private set; }

    /// <summary>Shader variants compiled so far, by label.</summary>
    public List<string> CompiledVariants { get; } = new();

    /// <summary>The view set last.</summary>
    public ViewUniforms LastView { get; private set; }

    /// <summary>The passes' names in order.</summary>
    public IEnumerable<string> PassNames => passes.Select(p => p.Name);

    /// <summary>The pass named <paramref name="name"/> (the first of that name).</summary>
    public RecordedPass Pass(string name) =>
        passes.FirstOrDefault(p => p.Name == name) ?? throw new InvalidOperationException(
            $"No pass '{name}'; recorded: {string.Join(", ", passes.Select(p => p.Name))}");

    /// <inheritdoc />
    public void BeginFrame(int screenWidth, int screenHeight)
    {
        passes.Clear();
        FrameCount++;
        DrawCalls = 0;
        ScreenSize = new Vector2(screenWidth, screenHeight);
    }

    /// <inheritdoc />
    public void EndFrame()
    {
    }

    /// <inheritdoc />
    public bool CreateTexture(Texture2D texture) => true;

    /// <inheritdoc />
    public void ReleaseTexture(Texture2D texture)
    {
    }

    /// <inheritdoc />
    public bool CreateRenderTarget(RenderTexture target)
    {
        if (target.DeviceHandle is null)
        {
            target.DeviceHandle = Handle;
            LiveTargets++;
        }
        return true;
    }

    /// <inheritdoc />
    public void ReleaseRenderTarget(RenderTexture target)
    {
        if (target.DeviceHandle is not null)
        {
            target.DeviceHandle = null;
            LiveTargets--;
            lastClear.Remove(target);
        }
    }

    /// <inheritdoc />
    public bool CreateShader(ShaderVariant variant)
    {
        if (variant.DeviceHandle is null)
        {
            variant.DeviceHandle = Handle;
            LiveShaders++;
            CompiledVariants.Add(variant.Label);
        }
        return true;
    }

    /// <inheritdoc />
    public void ReleaseShader(ShaderVariant variant)
    {
        if (variant.DeviceHandle is not null)
        {
            variant.DeviceHandle = null;
            LiveShaders--;
        }
    }

    /// <inheritdoc />
    public bool CreateMesh(Mesh mesh)
    {
        if (mesh.DeviceHandle is null)
        {
            mesh.DeviceHandle = Handle;
            LiveMeshes++;
        }
        return true;
    }

    /// <inheritdoc />
    public void ReleaseMesh(Mesh mesh)
    {
        if (mesh.DeviceHandle is not null)
        {
            mesh.DeviceHandle = null;
            LiveMeshes--;
        }
    }

    /// <inheritdoc />
    public void BeginPass(in RenderPassInfo pass)
    {
        current = new RecordedPass(pass);
        passes.Add(current);
    }

    /// <inheritdoc />
    public void Clear(bool color, bool depth, Color clearColor)
    {
        RecordedPass pass = Open();
        pass.ClearedColor |= color;
        pass.ClearedDepth |= depth;
        if (color)
        {
            pass.ClearColor = clearColor;
            lastClear[(object?)pass.Target ?? screenKey] = clearColor;
        }
    }

    /// <inheritdoc />
    public void SetView(in ViewUniforms view) => LastView = view;

    /// <inheritdoc />
    public void DrawMesh(in MeshDraw draw)
    {
        DrawCalls++;
        RecordedPass pass = Open();
        if (recordDraws)
        {
            pass.Draws.Add(new RecordedDraw(DrawKind.Mesh, draw.Label, draw.State.Material?.Name, draw.State.Variant.Label,
                draw.SubMesh, 1, null, draw.Model.Translation));
        }
    }

    /// <inheritdoc />
    public void DrawQuads(ReadOnlySpan<DrawQuad> quads, MaterialState? material, string label)
    {
        DrawCalls++;
        RecordedPass pass = Open();
        if (recordDraws)
        {
            pass.Draws.Add(new RecordedDraw(DrawKind.Quads, label, material?.Material?.Name, material?.Variant.Label, 0, quads.Length,
                null, new Vector3(quads[0].P0, 0f)));
        }
    }

    /// <inheritdoc />
    public void Blit(Texture? source, MaterialState? state, string label)
    {
        DrawCalls++;
        RecordedPass pass = Open();
        if (recordDraws)
        {
            pass.Draws.Add(new RecordedDraw(DrawKind.Blit, label, state?.Material?.Name, state?.Variant.Label, 0, 1,
                source?.Name, default));
        }
    }

    /// <inheritdoc />
    public void EndPass() => current = null;

    /// <inheritdoc />
    public Texture2D? ReadPixels(RenderTexture? source)
    {
        int w = source?.Width ?? Math.Max(1, (int)ScreenSize.X);
        int h = source?.Height ?? Math.Max(1, (int)ScreenSize.Y);
        Color fill = lastClear.GetValueOrDefault((object?)source ?? screenKey, Color.Clear);
        var texture = new Texture2D(w, h) { Name = (source?.Name ?? "Screen") + " (read back)" };
        (byte r, byte g, byte b, byte a) = fill.ToBytes();
        byte[] px = texture.Pixels;
        for (int i = 0; i < px.Length; i += 4)
        {
            px[i] = r;
            px[i + 1] = g;
            px[i + 2] = b;
            px[i + 3] = a;
        }
        return texture;
    }

    /// <inheritdoc />
    public void Dispose()
    {
    }

    private RecordedPass Open() =>
        current ?? throw new InvalidOperationException("The render server drew outside a pass");
}
