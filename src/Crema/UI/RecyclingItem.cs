namespace Crema.UI;

/// <summary>
/// The root of a recycling view's item template and of every item made from it. The view sets
/// the index the item shows and hands it back to its template's pool when it scrolls out.
/// </summary>
public class RecyclingItem : Behaviour
{
    /// <summary>The item index shown, -1 while pooled.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>The name of the template it was made from (its node's name on the template).</summary>
    public string TemplateName { get; internal set; } = string.Empty;

    /// <summary>The view that made it.</summary>
    public RecyclingView? ParentView { get; internal set; }

    /// <summary>Anything the game keeps with the item (a script table, say).</summary>
    public object? UserData { get; set; }

    /// <summary>Read by the keyboard navigation: after this item is selected by navigation, press
    /// the button that encloses the selection.</summary>
    public bool autoPointerClick;

    /// <summary>Read by the keyboard navigation of grids: how many items before the selected one
    /// stay visible when the grid scrolls to it.</summary>
    public int showIndex = 1;

    /// <summary>The item's rectangle.</summary>
    public RectTransform RectTransform => (RectTransform)Transform;
}
