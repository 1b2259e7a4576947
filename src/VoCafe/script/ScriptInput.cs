using Crema;
using Crema.Input;

namespace Vo;

/// <summary>
/// The keyboard and pointer state of this frame for game scripts, which cannot reach the engine's
/// input service themselves. Without an input service (a world that has none) every key reads up
/// and the pointer rests at the origin.
/// </summary>
public static class ScriptInput
{
    private static InputSystem? Input => World.Current.GetService<InputSystem>();

    /// <summary>Whether <paramref name="key"/> is held.</summary>
    public static bool GetKey(Key key) => Input?.GetKey(key) ?? false;

    /// <summary>Whether <paramref name="key"/> went down this frame.</summary>
    public static bool GetKeyDown(Key key) => Input?.GetKeyDown(key) ?? false;

    /// <summary>Whether <paramref name="key"/> went up this frame.</summary>
    public static bool GetKeyUp(Key key) => Input?.GetKeyUp(key) ?? false;

    /// <summary>Whether the primary pointer button (or a finger) is down.</summary>
    public static bool PointerHeld() => Input?.GetPointerButton(0) ?? false;

    /// <summary>Whether the primary pointer button went down this frame.</summary>
    public static bool PointerDown() => Input?.GetPointerButtonDown(0) ?? false;

    /// <summary>The pointer's screen position in pixels, from the top-left corner.</summary>
    public static void GetPointerPosition(out float x, out float y)
    {
        System.Numerics.Vector2 p = Input?.PointerPosition ?? default;
        (x, y) = (p.X, p.Y);
    }
}
