using System.Numerics;
using Crema;
using Crema.Rendering;
using Crema.UI;

namespace EngineUtils;

/// <summary>
/// Screen ↔ world through a scene camera, in screen pixels with the origin at the top-left (as
/// input and the UI use). The camera looks along its transform's forward axis. Orthographic
/// cameras use their size; the engine's camera has no field of view yet, so perspective ones
/// use 60° vertically.
/// </summary>
internal static class CameraProjection
{
    private const float PerspectiveFieldOfView = 60f;

    public static Ray ScreenPointToRay(Camera camera, Vector2 screen)
    {
        Frame(camera, out Rect rect, out float aspect, out float halfHeight, out Transform t);
        float displayHeight = CanvasSystem.DisplayOf(camera.Node.World).Height;
        float u = (screen.X - rect.X) / rect.Width * 2f - 1f;
        float v = (displayHeight - screen.Y - rect.Y) / rect.Height * 2f - 1f;
        Vector3 forward = t.Forward, right = t.Right, up = t.Up;
        if (camera.Orthographic)
        {
            return new Ray(t.Position + right * (u * halfHeight * aspect) + up * (v * halfHeight), forward);
        }
        return new Ray(t.Position, Vector3.Normalize(forward + right * (u * halfHeight * aspect) + up * (v * halfHeight)));
    }

    public static Vector2 WorldToScreenPoint(Camera camera, Vector3 world)
    {
        Frame(camera, out Rect rect, out float aspect, out float halfHeight, out Transform t);
        float displayHeight = CanvasSystem.DisplayOf(camera.Node.World).Height;
        Vector3 local = Vector3.Transform(world - t.Position, Quaternion.Inverse(t.Rotation));
        float depth = camera.Orthographic ? 1f : MathF.Max(local.Z, 1e-6f);
        float u = local.X / (depth * halfHeight * aspect);
        float v = local.Y / (depth * halfHeight);
        float px = rect.X + (u + 1f) / 2f * rect.Width;
        float py = rect.Y + (v + 1f) / 2f * rect.Height;
        return new Vector2(px, displayHeight - py);
    }

    private static void Frame(Camera camera, out Rect rect, out float aspect, out float halfHeight, out Transform t)
    {
        ArgumentNullException.ThrowIfNull(camera);
        rect = camera.PixelRect;
        aspect = rect.Height > 0f ? rect.Width / rect.Height : 1f;
        halfHeight = camera.Orthographic ? camera.OrthographicSize : MathF.Tan(PerspectiveFieldOfView * MathF.PI / 360f);
        t = camera.Transform;
    }
}
