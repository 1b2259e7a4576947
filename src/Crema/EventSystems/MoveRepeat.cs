using Crema.Input;

namespace Crema.EventSystems;

/// <summary>
/// Turns the arrow keys into navigation moves with key repeat: a key that went down moves at once
/// (Up, Down, Left, Right tested in this order); while it stays held it moves again after
/// <see cref="RepeatDelay"/> and then every <see cref="RepeatInterval"/> seconds. A newly pressed
/// key takes over from the held one. Times are the caller's (unscaled) clock.
/// </summary>
public sealed class MoveRepeat
{
    private static readonly Key[] Arrows = [Key.Up, Key.Down, Key.Left, Key.Right];
    private static readonly MoveDirection[] Directions = [MoveDirection.Up, MoveDirection.Down, MoveDirection.Left, MoveDirection.Right];

    private int held = -1;
    private double nextAt;

    /// <summary>Seconds a key is held before it repeats.</summary>
    public float RepeatDelay { get; set; } = 0.5f;

    /// <summary>Seconds between repeats once repeating.</summary>
    public float RepeatInterval { get; set; } = 0.1f;

    /// <summary>The move of this frame at time <paramref name="now"/>, or <see cref="MoveDirection.None"/>.</summary>
    public MoveDirection Next(InputSystem input, double now)
    {
        ArgumentNullException.ThrowIfNull(input);
        for (int i = 0; i < Arrows.Length; i++)
        {
            if (input.GetKeyDown(Arrows[i]))
            {
                held = i;
                nextAt = now + RepeatDelay;
                return Directions[i];
            }
        }
        if (held < 0 || !input.GetKey(Arrows[held]))
        {
            held = -1;
            return MoveDirection.None;
        }
        if (now < nextAt)
        {
            return MoveDirection.None;
        }
        // A long frame repeats once, not in a burst.
        nextAt += RepeatInterval;
        if (nextAt <= now)
        {
            nextAt = now + RepeatInterval;
        }
        return Directions[held];
    }

    /// <summary>Forgets the held key (after focus loss, say).</summary>
    public void Reset() => held = -1;
}
