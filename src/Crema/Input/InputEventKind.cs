namespace Crema.Input;

/// <summary>What a platform input event is about.</summary>
public enum InputEventKind : byte
{
    /// <summary>A key went down or up (<see cref="InputEvent.Code"/> is the <see cref="Key"/>).</summary>
    Key,

    /// <summary>A pointer button went down or up (<see cref="InputEvent.Code"/>: 0 left, 1 right, 2 middle).</summary>
    Button,

    /// <summary>The pointer moved to <see cref="InputEvent.Vector"/> (screen pixels).</summary>
    Move,

    /// <summary>The pointer became a touch or a mouse (<see cref="InputEvent.Down"/>: touch).</summary>
    Touch,

    /// <summary>The wheel turned by <see cref="InputEvent.Vector"/>.</summary>
    Scroll,

    /// <summary>A character was typed (<see cref="InputEvent.Code"/> is the UTF-16 unit).</summary>
    Text,
}
