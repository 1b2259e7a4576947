using Raylib_cs;

namespace Crema.Raylib;

/// <summary>A render texture on the card: a framebuffer with a colour texture and an optional depth buffer.</summary>
internal sealed class RaylibRenderTarget
{
    public uint Framebuffer;
    public uint Color;
    public uint Depth;
    public int Width;
    public int Height;
    public PixelFormat Format;
}
