using System.Numerics;

namespace Crema.Input;

/// <summary>One platform input event as the backend hands it to the <see cref="InputSystem"/>.</summary>
/// <param name="Kind">What happened.</param>
/// <param name="Code">The key, the pointer button or the typed character.</param>
/// <param name="Down">Pressed (key, button) or touch (touch).</param>
/// <param name="Vector">The pointer position (move) or the wheel movement (scroll).</param>
public readonly record struct InputEvent(InputEventKind Kind, int Code, bool Down, Vector2 Vector);
