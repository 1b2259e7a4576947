using Crema;
using Crema.Diagnostics;
using Crema.Rendering;

namespace Vo;

/// <summary>Scene photos for the scripts: one camera rendered on its own into a shared texture
/// that every call reuses (the next photo overwrites it).</summary>
public static class LuaCallCSUtils
{
    /// <summary>What <see cref="TakeScenePhoto(Camera)"/> renders into, kept per world.</summary>
    private sealed class PhotoState
    {
        public RenderTexture? Target;
        public Texture2D? Photo;
    }

    /// <summary>Renders <paramref name="targetCamera"/> into the shared texture, made at the screen's
    /// size on first use and kept at that size afterwards; null (after a log line) when it cannot.</summary>
    public static Texture2D? TakeScenePhoto(Camera targetCamera)
    {
        PhotoState state = WorldState<PhotoState>.OfCurrent(nameof(LuaCallCSUtils));
        int w = state.Target?.Width ?? Math.Max(1, Screen.Width);
        int h = state.Target?.Height ?? Math.Max(1, Screen.Height);
        return TakeScenePhoto(targetCamera, w, h);
    }

    /// <summary>Renders <paramref name="targetCamera"/> into the shared texture at
    /// <paramref name="width"/> × <paramref name="height"/> (remade when the size differs).</summary>
    public static Texture2D? TakeScenePhoto(Camera targetCamera, int width, int height)
    {
        if (CremaObject.IsNull(targetCamera))
        {
            EngineLog.Error("TakeScenePhoto: the camera is missing");
            return null;
        }
        if (width <= 0 || height <= 0 || width > 8192 || height > 8192)
        {
            EngineLog.Error($"TakeScenePhoto: a photo of {width}x{height} cannot be taken (1 to 8192 pixels a side)");
            return null;
        }
        if (RenderServer.Current is not { } server)
        {
            EngineLog.Error("TakeScenePhoto: this world draws nothing (no render server)");
            return null;
        }
        PhotoState state = WorldState<PhotoState>.OfCurrent(nameof(LuaCallCSUtils));
        if (state.Target is null || state.Target.IsDestroyed || state.Target.Width != width || state.Target.Height != height)
        {
            state.Target?.Release();
            state.Target = new RenderTexture(width, height, 24, RenderTextureFormat.Rgba8, "Scene photo target");
        }
        if (state.Photo is null || state.Photo.IsDestroyed)
        {
            state.Photo = new Texture2D(width, height) { Name = "Scene photo" };
        }

        CameraRenderType renderType = targetCamera.RenderType;
        bool wasActive = targetCamera.Node.ActiveSelf;
        RenderTexture? previous = targetCamera.TargetTexture;
        targetCamera.RenderType = CameraRenderType.Base;
        if (!wasActive)
        {
            targetCamera.Node.SetActive(true);
        }
        targetCamera.TargetTexture = state.Target;
        try
        {
            server.RenderCamera(targetCamera);
            Texture2D? pixels = server.ReadPixels(state.Target);
            if (pixels is null)
            {
                EngineLog.Error($"TakeScenePhoto: the picture of camera '{targetCamera.Name}' could not be read back");
                return state.Photo;
            }
            // A photo has no transparency: alpha is opaque everywhere.
            byte[] rgba = pixels.Pixels;
            for (int i = 3; i < rgba.Length; i += 4)
            {
                rgba[i] = 255;
            }
            state.Photo.Reinitialize(width, height, rgba);
            CremaObject.DestroyImmediate(pixels);
            return state.Photo;
        }
        finally
        {
            // The camera's own target (usually none) comes back rather than being cleared.
            targetCamera.TargetTexture = previous;
            targetCamera.RenderType = renderType;
            if (!wasActive)
            {
                targetCamera.Node.SetActive(false);
            }
        }
    }
}
