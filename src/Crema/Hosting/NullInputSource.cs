using System.Numerics;
using Crema.Input;

namespace Crema.Hosting;

/// <summary>
/// The headless backend's input: nothing arrives by itself, but tests and automation can post
/// events the way a platform delivers them between two frames (<see cref="KeyDown"/>,
/// <see cref="ButtonUp"/>, …). They travel the same way as a window's events: collected, fed in
/// order, applied by the input system one change per key or button per frame.
/// </summary>
public sealed class NullInputSource : IInputSource
{
    private readonly List<Action<InputSystem>> posted = new();

    /// <summary>A key went down.</summary>
    public void KeyDown(Key key) => posted.Add(i => i.QueueKey(key, true));

    /// <summary>A key went up.</summary>
    public void KeyUp(Key key) => posted.Add(i => i.QueueKey(key, false));

    /// <summary>A key was tapped: down and up before the next frame.</summary>
    public void KeyTap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    /// <summary>The pointer moved to <paramref name="position"/> (screen pixels).</summary>
    public void Move(Vector2 position) => posted.Add(i => i.QueuePointerPosition(position));

    /// <summary>A pointer button went down (0 left, 1 right, 2 middle).</summary>
    public void ButtonDown(int button = 0) => posted.Add(i => i.QueuePointerButton(button, true));

    /// <summary>A pointer button went up.</summary>
    public void ButtonUp(int button = 0) => posted.Add(i => i.QueuePointerButton(button, false));

    /// <summary>A quick click at <paramref name="position"/>: move, press and release before the next frame.</summary>
    public void QuickClick(Vector2 position, int button = 0)
    {
        Move(position);
        ButtonDown(button);
        ButtonUp(button);
    }

    /// <summary>Characters typed.</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (char c in text)
        {
            posted.Add(i => i.QueueText(c));
        }
    }

    /// <summary>The wheel turned.</summary>
    public void Wheel(Vector2 delta) => posted.Add(i => i.QueueScroll(delta));

    /// <inheritdoc />
    public void Poll()
    {
    }

    /// <inheritdoc />
    public void Feed(InputSystem input)
    {
        foreach (Action<InputSystem> e in posted)
        {
            e(input);
        }
        posted.Clear();
    }
}
