using RaylibTexture2D = Raylib_cs.Texture2D;

namespace Crema.Raylib;

/// <summary>
/// The graphics-card copy of one engine texture, kept in <see cref="Texture2D.BackendHandle"/>.
/// It unloads only while its renderer's context is alive; after teardown disposing is a no-op.
/// </summary>
internal sealed class RaylibTexture : IDisposable
{
    public RaylibTexture(RaylibRenderer owner, Texture2D source, RaylibTexture2D gpu)
    {
        Owner = owner;
        Source = new WeakReference<Texture2D>(source);
        Gpu = gpu;
    }

    public RaylibRenderer Owner { get; }

    /// <summary>The engine texture; weak so a texture dropped without Destroy is still freed.</summary>
    public WeakReference<Texture2D> Source { get; }

    public RaylibTexture2D Gpu { get; set; }

    /// <summary><see cref="Texture2D.Version"/> of the pixels on the card.</summary>
    public int UploadedVersion { get; set; }

    public bool UploadedSmooth { get; set; }

    public bool IsDisposed { get; private set; }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        Owner.Release(this);
    }
}
