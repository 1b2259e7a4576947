using System.Numerics;

namespace Crema.EventSystems;

/// <summary>The state of one pointer button as the event system tracks it, handed to pointer handlers.</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>Creates pointer data for <paramref name="eventSystem"/>.</summary>
    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>Pointer position in screen pixels (origin top-left, y down).</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The button this data is about.</summary>
    public PointerButton Button { get; set; }

    /// <summary>The node the pointer is over (the topmost ray-cast hit), or null.</summary>
    public Node? PointerEnter { get; set; }

    /// <summary>The node that took the current press (its down or click handler), or null.</summary>
    public Node? PointerPress { get; set; }

    /// <summary>The node directly under the pointer at the press, handler or not.</summary>
    public Node? RawPointerPress { get; set; }

    /// <summary>The node that took the previous press.</summary>
    public Node? LastPress { get; set; }

    /// <summary>The node that receives drag events of this press, or null.</summary>
    public Node? PointerDrag { get; set; }

    /// <summary>The ray-cast hit under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>The ray-cast hit at the press.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Nodes the pointer is inside, from the hit up to the root.</summary>
    public List<Node> Hovered { get; } = new();

    /// <summary>Presses in quick succession on the same node (2 for a double click).</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last press, in seconds.</summary>
    public double ClickTime { get; set; }

    /// <summary>True while a release would count as a click (no drag took over).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>True while a drag is running.</summary>
    public bool Dragging { get; set; }

    /// <summary>False lets a drag start on the first move (sliders turn it off).</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>True when the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0f;

    /// <summary>True when the wheel moved this frame.</summary>
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    /// <inheritdoc />
    public override string ToString() =>
        $"{Button} at {Position} enter={PointerEnter?.Name} press={PointerPress?.Name} drag={PointerDrag?.Name} clicks={ClickCount}";
}
