namespace Crema.Rendering;

/// <summary>
/// A texture the graphics card draws into: a camera's target, a full-screen pass's source or
/// destination, or a picture shown in the UI. Its card memory exists between
/// <see cref="Create"/> and <see cref="Release"/> (or destruction); rows count from the top like
/// every other texture, so it samples the right way up.
/// </summary>
public sealed class RenderTexture : Texture
{
    private readonly int width;
    private readonly int height;

    /// <summary>Describes a target; nothing is allocated until <see cref="Create"/>.</summary>
    public RenderTexture(int width, int height, int depthBits = 24, RenderTextureFormat format = RenderTextureFormat.Rgba8, string name = "")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"Render texture size must be positive, got {width}x{height}");
        }
        if (depthBits is not (0 or 16 or 24))
        {
            throw new ArgumentOutOfRangeException(nameof(depthBits), $"Depth must be 0, 16 or 24 bits, got {depthBits}");
        }
        this.width = width;
        this.height = height;
        DepthBits = depthBits;
        Format = format;
        Name = name;
    }

    /// <inheritdoc />
    public override int Width => width;

    /// <inheritdoc />
    public override int Height => height;

    /// <summary>Bits of the depth buffer; 0 for none.</summary>
    public int DepthBits { get; }

    /// <summary>Colour format.</summary>
    public RenderTextureFormat Format { get; }

    /// <summary>True between <see cref="Create"/> and <see cref="Release"/>.</summary>
    public bool IsCreated => Device is not null;

    /// <summary>Slot for the device's target.</summary>
    public object? DeviceHandle { get; set; }

    /// <summary>The device holding the target.</summary>
    internal IRenderDevice? Device { get; private set; }

    /// <summary>The server frame in which a temporary target was last handed out.</summary>
    internal int LastUsedFrame { get; set; }

    /// <summary>Allocates the target on the current world's render server; true when it exists afterwards.</summary>
    public bool Create()
    {
        if (IsCreated)
        {
            return true;
        }
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Render texture '{Name}' was destroyed");
        }
        RenderServer server = RenderServer.Current
            ?? throw new InvalidOperationException($"Render texture '{Name}': the world has no render server");
        return CreateOn(server.Device);
    }

    /// <summary>Frees the target's card memory; the description stays and <see cref="Create"/> works again.</summary>
    public void Release()
    {
        Device?.ReleaseRenderTarget(this);
        Device = null;
        DeviceHandle = null;
    }

    internal bool CreateOn(IRenderDevice device)
    {
        if (!device.CreateRenderTarget(this))
        {
            return false;
        }
        Device = device;
        return true;
    }

    internal override void DestroyCore()
    {
        Release();
        base.DestroyCore();
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({width}x{height} {Format}, depth {DepthBits})";
}
