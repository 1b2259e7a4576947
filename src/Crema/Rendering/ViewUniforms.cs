using System.Numerics;

namespace Crema.Rendering;

/// <summary>The built-in uniforms that hold for every draw of a view.</summary>
public struct ViewUniforms
{
    /// <summary>World to clip space (row vectors).</summary>
    public Matrix4x4 ViewProjection;

    /// <summary>Clip to world space.</summary>
    public Matrix4x4 InverseViewProjection;

    /// <summary>Camera position in world space.</summary>
    public Vector3 CameraPosition;

    /// <summary>Direction the main light travels.</summary>
    public Vector3 LightDirection;

    /// <summary>Main light colour times intensity (black without a light).</summary>
    public Vector4 LightColor;

    /// <summary>Ambient colour.</summary>
    public Vector4 Ambient;

    /// <summary>(time, delta, frame, 0).</summary>
    public Vector4 Time;

    /// <summary>A view for full-screen passes: clip space is world space.</summary>
    public static ViewUniforms FullScreen(Vector4 time) => new()
    {
        ViewProjection = Matrix4x4.Identity,
        InverseViewProjection = Matrix4x4.Identity,
        Time = time,
    };
}
