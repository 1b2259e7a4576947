using System.Numerics;
using System.Runtime.CompilerServices;
using Crema;

namespace Vo;

// World and local transform values as numbers. Each public operation is a one-line front of the
// shared readers and writers below, which the raw Lua functions call as well.
public static partial class ObjectExtends
{
    /// <summary>The world position; zeros when missing.</summary>
    public static void GetPosition(object? target, out float x, out float y, out float z) => Get(target, TransformValue.Position, out x, out y, out z);

    /// <summary>Sets the world position.</summary>
    public static void SetPosition(object? target, float x, float y, float z) => Set(target, TransformValue.Position, x, y, z);

    /// <summary>Sets x of the world position.</summary>
    public static void SetPositionX(object? target, float v) => SetAxis(target, TransformValue.Position, 0, v);

    /// <summary>Sets y of the world position.</summary>
    public static void SetPositionY(object? target, float v) => SetAxis(target, TransformValue.Position, 1, v);

    /// <summary>Sets z of the world position.</summary>
    public static void SetPositionZ(object? target, float v) => SetAxis(target, TransformValue.Position, 2, v);

    /// <summary>The local position; zeros when missing.</summary>
    public static void GetLocalPosition(object? target, out float x, out float y, out float z) => Get(target, TransformValue.LocalPosition, out x, out y, out z);

    /// <summary>Sets the local position.</summary>
    public static void SetLocalPosition(object? target, float x, float y, float z) => Set(target, TransformValue.LocalPosition, x, y, z);

    /// <summary>Sets x of the local position.</summary>
    public static void SetLocalPositionX(object? target, float v) => SetAxis(target, TransformValue.LocalPosition, 0, v);

    /// <summary>Sets y of the local position.</summary>
    public static void SetLocalPositionY(object? target, float v) => SetAxis(target, TransformValue.LocalPosition, 1, v);

    /// <summary>Sets z of the local position.</summary>
    public static void SetLocalPositionZ(object? target, float v) => SetAxis(target, TransformValue.LocalPosition, 2, v);

    /// <summary>The world Euler angles (degrees); zeros when missing.</summary>
    public static void GetEulerAngles(object? target, out float x, out float y, out float z) => Get(target, TransformValue.EulerAngles, out x, out y, out z);

    /// <summary>Sets the world Euler angles (degrees).</summary>
    public static void SetEulerAngles(object? target, float x, float y, float z) => Set(target, TransformValue.EulerAngles, x, y, z);

    /// <summary>Sets x of the world Euler angles (degrees).</summary>
    public static void SetEulerAnglesX(object? target, float v) => SetAxis(target, TransformValue.EulerAngles, 0, v);

    /// <summary>Sets y of the world Euler angles (degrees).</summary>
    public static void SetEulerAnglesY(object? target, float v) => SetAxis(target, TransformValue.EulerAngles, 1, v);

    /// <summary>Sets z of the world Euler angles (degrees).</summary>
    public static void SetEulerAnglesZ(object? target, float v) => SetAxis(target, TransformValue.EulerAngles, 2, v);

    /// <summary>The local Euler angles (degrees); zeros when missing.</summary>
    public static void GetLocalEulerAngles(object? target, out float x, out float y, out float z) => Get(target, TransformValue.LocalEulerAngles, out x, out y, out z);

    /// <summary>Sets the local Euler angles (degrees).</summary>
    public static void SetLocalEulerAngles(object? target, float x, float y, float z) => Set(target, TransformValue.LocalEulerAngles, x, y, z);

    /// <summary>Sets x of the local Euler angles (degrees).</summary>
    public static void SetLocalEulerAnglesX(object? target, float v) => SetAxis(target, TransformValue.LocalEulerAngles, 0, v);

    /// <summary>Sets y of the local Euler angles (degrees).</summary>
    public static void SetLocalEulerAnglesY(object? target, float v) => SetAxis(target, TransformValue.LocalEulerAngles, 1, v);

    /// <summary>Sets z of the local Euler angles (degrees).</summary>
    public static void SetLocalEulerAnglesZ(object? target, float v) => SetAxis(target, TransformValue.LocalEulerAngles, 2, v);

    /// <summary>The world forward direction; zeros when missing.</summary>
    public static void GetForward(object? target, out float x, out float y, out float z) => Get(target, TransformValue.Forward, out x, out y, out z);

    /// <summary>The world (lossy) scale; zeros when missing.</summary>
    public static void GetScale(object? target, out float x, out float y, out float z) => Get(target, TransformValue.LossyScale, out x, out y, out z);

    /// <summary>The local scale; zeros when missing.</summary>
    public static void GetLocalScale(object? target, out float x, out float y, out float z) => Get(target, TransformValue.LocalScale, out x, out y, out z);

    /// <summary>Sets the local scale.</summary>
    public static void SetLocalScale(object? target, float x, float y, float z) => Set(target, TransformValue.LocalScale, x, y, z);

    /// <summary>Sets a uniform local scale.</summary>
    public static void SetLocalScale(object? target, float size) => Set(target, TransformValue.LocalScale, size, size, size);

    /// <summary>Sets x of the local scale.</summary>
    public static void SetLocalScaleX(object? target, float v) => SetAxis(target, TransformValue.LocalScale, 0, v);

    /// <summary>Sets y of the local scale.</summary>
    public static void SetLocalScaleY(object? target, float v) => SetAxis(target, TransformValue.LocalScale, 1, v);

    /// <summary>Sets z of the local scale.</summary>
    public static void SetLocalScaleZ(object? target, float v) => SetAxis(target, TransformValue.LocalScale, 2, v);

    internal static void Get(object? target, TransformValue which, out float x, out float y, out float z)
    {
        Vector3 v = TransformOf(target) is { } t ? Read(t, which) : Vector3.Zero;
        x = v.X;
        y = v.Y;
        z = v.Z;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static void Set(object? target, TransformValue which, float x, float y, float z)
    {
        if (TransformOf(target) is { } t)
        {
            Write(t, which, new Vector3(x, y, z));
        }
    }

    // Reads the current vector once and replaces one component.
    internal static void SetAxis(object? target, TransformValue which, int axis, float value)
    {
        if (TransformOf(target) is not { } t)
        {
            return;
        }
        Vector3 v = Read(t, which);
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        Write(t, which, v);
    }

    private static Vector3 Read(Transform t, TransformValue which) => which switch
    {
        TransformValue.Position => t.Position,
        TransformValue.LocalPosition => t.LocalPosition,
        TransformValue.EulerAngles => t.EulerAngles,
        TransformValue.LocalEulerAngles => t.LocalEulerAngles,
        TransformValue.LocalScale => t.LocalScale,
        TransformValue.LossyScale => t.LossyScale,
        _ => t.Forward,
    };

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Write(Transform t, TransformValue which, Vector3 v)
    {
        switch (which)
        {
            case TransformValue.Position: t.Position = v; break;
            case TransformValue.LocalPosition: t.LocalPosition = v; break;
            case TransformValue.EulerAngles: t.EulerAngles = v; break;
            case TransformValue.LocalEulerAngles: t.LocalEulerAngles = v; break;
            case TransformValue.LocalScale: t.LocalScale = v; break;
        }
    }
}

/// The transform vectors the number operations read and write.
internal enum TransformValue
{
    Position,
    LocalPosition,
    EulerAngles,
    LocalEulerAngles,
    LocalScale,
    LossyScale,
    Forward,
}
