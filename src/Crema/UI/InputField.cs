using System.Numerics;
using System.Text;
using Crema.EventSystems;
using Crema.Input;
using Crema.Platform;

namespace Crema.UI;

/// <summary>
/// A one-line text box. Selecting it starts editing: typed characters (any script, Chinese
/// included, as the input layer delivers them) go in at the caret, replacing the selection; the
/// arrows, Home and End move the caret (with Shift they extend the selection); Backspace and
/// Delete remove; Ctrl+A selects all, Ctrl+C/X/V copy, cut and paste through the clipboard.
/// Enter submits and ends the edit, Escape ends it with the text it had when editing began,
/// leaving the field ends it as it is. The caret and the selection are drawn as images over
/// the text.
/// </summary>
public sealed class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    private readonly StringBuilder text = new();
    private string textAtStart = string.Empty;
    private string shown = string.Empty;
    private int caret;
    private int anchor;
    private bool focused;
    private Image? caretImage;
    private Image? selectionImage;

    /// <summary>Listeners called with the text after each change.</summary>
    public UIEvent<string> OnValueChanged { get; } = new("InputField.OnValueChanged");

    /// <summary>Listeners called with the text when editing ends (Enter, Escape, or leaving the field).</summary>
    public UIEvent<string> OnEndEdit { get; } = new("InputField.OnEndEdit");

    /// <summary>Listeners called with the text when Enter is pressed.</summary>
    public UIEvent<string> OnSubmit { get; } = new("InputField.OnSubmit");

    /// <summary>The text component that shows the text.</summary>
    public UI.Text? TextComponent { get; set; }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Most characters the text may hold; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    /// <summary>Whether the text is shown or masked.</summary>
    public InputContentType ContentType { get; set; }

    /// <summary>The character a password shows for each character.</summary>
    public char AsteriskChar { get; set; } = '*';

    /// <summary>True refuses edits (the text can still be selected and copied).</summary>
    public bool ReadOnly { get; set; }

    /// <summary>Seconds per caret blink.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    /// <summary>Colour of the caret.</summary>
    public Color CaretColor { get; set; } = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>Colour of the selection highlight.</summary>
    public Color SelectionColor { get; set; } = new(0.66f, 0.8f, 1f, 0.75f);

    /// <summary>True while the field is being edited.</summary>
    public bool IsFocused => focused;

    /// <summary>The text.</summary>
    public string Text
    {
        get => text.ToString();
        set
        {
            string v = Limit(value ?? string.Empty);
            if (string.Equals(v, Text, StringComparison.Ordinal))
            {
                return;
            }
            text.Clear().Append(v);
            caret = Math.Min(caret, text.Length);
            anchor = Math.Min(anchor, text.Length);
            Changed();
        }
    }

    /// <summary>The caret's position (characters before it).</summary>
    public int CaretPosition
    {
        get => caret;
        set => caret = anchor = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>Where the selection starts (the caret is its other end).</summary>
    public int SelectionAnchorPosition
    {
        get => anchor;
        set => anchor = Math.Clamp(value, 0, text.Length);
    }

    /// <summary>The selected text, empty when there is none.</summary>
    public string SelectedText => text.ToString(Math.Min(caret, anchor), Math.Abs(caret - anchor));

    /// <summary>Starts editing without waiting for the selection.</summary>
    public void ActivateInputField()
    {
        if (focused || !IsInteractable())
        {
            return;
        }
        focused = true;
        textAtStart = Text;
        caret = anchor = text.Length;
        UpdateVisuals();
    }

    /// <summary>Ends editing, keeping the text.</summary>
    public void DeactivateInputField() => EndEdit(keep: true);

    /// <inheritdoc />
    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    /// <inheritdoc />
    public override void OnDeselect(BaseEventData eventData)
    {
        EndEdit(keep: true);
        base.OnDeselect(eventData);
    }

    /// <inheritdoc />
    public override void OnMove(AxisEventData eventData)
    {
        // While editing the arrows move the caret, not the selection between widgets.
        if (!focused)
        {
            base.OnMove(eventData);
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        ActivateInputField();
        if (TextComponent is { } t && RectTransformUtility.ScreenPointToLocalPointInRectangle(t.RectTransform, eventData.Position, out Vector2 local))
        {
            CaretPosition = IndexAt(local.X);
            UpdateVisuals();
        }
    }

    /// <inheritdoc />
    public void OnUpdateSelected(BaseEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (!focused || Node.World.GetService<InputSystem>() is not { } input)
        {
            return;
        }
        eventData.Use();
        bool ctrl = input.GetKey(Key.LeftControl) || input.GetKey(Key.RightControl);
        bool shift = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        if (input.GetKeyDown(Key.Escape))
        {
            EndEdit(keep: false);
            return;
        }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.KeypadEnter))
        {
            OnSubmit.Invoke(Text);
            EndEdit(keep: true);
            return;
        }
        if (ctrl)
        {
            Shortcuts(input);
        }
        else
        {
            for (int i = 0; i < input.TypedText.Count; i++)
            {
                char c = input.TypedText[i];
                if (!char.IsControl(c))
                {
                    Insert(c.ToString());
                }
            }
        }
        if (input.GetKeyDown(Key.Backspace))
        {
            Delete(backwards: true);
        }
        if (input.GetKeyDown(Key.Delete))
        {
            Delete(backwards: false);
        }
        if (input.GetKeyDown(Key.Left))
        {
            MoveCaret(StepBack(caret), shift);
        }
        if (input.GetKeyDown(Key.Right))
        {
            MoveCaret(StepForward(caret), shift);
        }
        if (input.GetKeyDown(Key.Home))
        {
            MoveCaret(0, shift);
        }
        if (input.GetKeyDown(Key.End))
        {
            MoveCaret(text.Length, shift);
        }
        UpdateVisuals();
    }

    /// <inheritdoc />
    protected internal override void Awake()
    {
        base.Awake();
        TextComponent ??= GetComponentInChildren<UI.Text>();
    }

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        EndEdit(keep: true);
        base.OnDisable();
    }

    /// <inheritdoc />
    protected internal override void LateUpdate()
    {
        if (focused)
        {
            UpdateVisuals();
        }
    }

    private void Shortcuts(InputSystem input)
    {
        IClipboard? clipboard = Node.World.GetService<IClipboard>();
        if (input.GetKeyDown(Key.A))
        {
            anchor = 0;
            caret = text.Length;
        }
        if ((input.GetKeyDown(Key.C) || input.GetKeyDown(Key.X)) && ContentType != InputContentType.Password && caret != anchor)
        {
            clipboard?.SetText(SelectedText);
            if (input.GetKeyDown(Key.X) && !ReadOnly)
            {
                Insert(string.Empty);
            }
        }
        if (input.GetKeyDown(Key.V) && clipboard is not null)
        {
            // One line: line breaks in what is pasted become spaces.
            Insert(clipboard.GetText().Replace("\r\n", " ", StringComparison.Ordinal).Replace('\n', ' ').Replace('\r', ' '));
        }
    }

    private void Insert(string s)
    {
        if (ReadOnly)
        {
            return;
        }
        int start = Math.Min(caret, anchor);
        int removed = Math.Abs(caret - anchor);
        int room = CharacterLimit > 0 ? CharacterLimit - (text.Length - removed) : int.MaxValue;
        if (room <= 0 && removed == 0)
        {
            return;
        }
        if (s.Length > room)
        {
            s = s[..Math.Max(0, room)];
            // Never keep half of a surrogate pair.
            if (s.Length > 0 && char.IsHighSurrogate(s[^1]))
            {
                s = s[..^1];
            }
        }
        if (removed == 0 && s.Length == 0)
        {
            return;
        }
        text.Remove(start, removed).Insert(start, s);
        caret = anchor = start + s.Length;
        Changed();
    }

    private void Delete(bool backwards)
    {
        if (ReadOnly)
        {
            return;
        }
        if (caret != anchor)
        {
            Insert(string.Empty);
            return;
        }
        if (backwards && caret > 0)
        {
            anchor = StepBack(caret);
            Insert(string.Empty);
        }
        else if (!backwards && caret < text.Length)
        {
            anchor = StepForward(caret);
            Insert(string.Empty);
        }
    }

    private void MoveCaret(int to, bool extend)
    {
        if (!extend && caret != anchor)
        {
            // An arrow without Shift collapses the selection to its end in that direction.
            to = to < caret ? Math.Min(caret, anchor) : Math.Max(caret, anchor);
        }
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend)
        {
            anchor = caret;
        }
    }

    private int StepBack(int at) =>
        at >= 2 && char.IsSurrogatePair(text[at - 2], text[at - 1]) ? at - 2 : Math.Max(0, at - 1);

    private int StepForward(int at) =>
        at + 1 < text.Length && char.IsSurrogatePair(text[at], text[at + 1]) ? at + 2 : Math.Min(text.Length, at + 1);

    private string Limit(string s) => CharacterLimit > 0 && s.Length > CharacterLimit ? s[..CharacterLimit] : s;

    private void Changed()
    {
        OnValueChanged.Invoke(Text);
        UpdateVisuals();
    }

    private void EndEdit(bool keep)
    {
        if (!focused)
        {
            return;
        }
        focused = false;
        if (!keep)
        {
            text.Clear().Append(textAtStart);
            caret = anchor = text.Length;
            OnValueChanged.Invoke(Text);
        }
        UpdateVisuals();
        OnEndEdit.Invoke(Text);
    }

    private void UpdateVisuals()
    {
        string display = ContentType == InputContentType.Password ? new string(AsteriskChar, text.Length) : Text;
        if (!string.Equals(display, shown, StringComparison.Ordinal))
        {
            shown = display;
        }
        if (TextComponent is { IsDestroyed: false } t)
        {
            t.Content = shown;
        }
        if (Placeholder is { IsDestroyed: false } p)
        {
            p.Enabled = text.Length == 0;
        }
        UpdateCaret();
    }

    private void UpdateCaret()
    {
        if (TextComponent is not { IsDestroyed: false } t)
        {
            return;
        }
        caretImage ??= MakeOverlay(t, "Caret", CaretColor);
        selectionImage ??= MakeOverlay(t, "Selection", SelectionColor);
        float blink = CaretBlinkRate > 0 ? (float)(Node.World.Timing.UnscaledTime % CaretBlinkRate) / CaretBlinkRate : 0f;
        bool hasSelection = caret != anchor;
        caretImage.Node.SetActive(focused && !hasSelection && blink < 0.5f);
        selectionImage.Node.SetActive(focused && hasSelection);
        if (!focused)
        {
            return;
        }
        t.Rebuild();
        Rect r = t.RectTransform.Rect;
        float x = XOf(caret);
        if (hasSelection)
        {
            float x0 = XOf(Math.Min(caret, anchor));
            float x1 = XOf(Math.Max(caret, anchor));
            Place(selectionImage, x0, x1 - x0, r);
        }
        else
        {
            Place(caretImage, x, 2f, r);
        }
    }

    private static void Place(Image image, float x, float width, Rect r)
    {
        RectTransform rt = image.RectTransform;
        // Anchored at the text's centre, so the glyphs' local x is measured from there.
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f);
        rt.Pivot = new Vector2(0, 0.5f);
        rt.SizeDelta = new Vector2(MathF.Max(1f, width), r.Height * 0.8f);
        rt.AnchoredPosition = new Vector2(x - r.Center.X, 0);
    }

    private static Image MakeOverlay(UI.Text t, string name, Color color)
    {
        var node = new Node(name, t.Transform) { Layer = t.Node.Layer };
        node.AddComponent<RectTransform>();
        Image image = node.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    // The caret's x in the text's local units: the left edge of the first glyph at or after the
    // index, else the right edge of the last glyph, else the text's left edge.
    private float XOf(int index)
    {
        if (TextComponent is not { } t)
        {
            return 0f;
        }
        ReadOnlySpan<Crema.Text.PositionedGlyph> glyphs = t.Generator.Glyphs;
        for (int i = 0; i < glyphs.Length; i++)
        {
            if (glyphs[i].CharIndex >= index)
            {
                return glyphs[i].Min.X;
            }
        }
        return glyphs.Length > 0 ? glyphs[^1].Max.X : t.RectTransform.Rect.XMin;
    }

    private int IndexAt(float x)
    {
        if (TextComponent is not { } t)
        {
            return text.Length;
        }
        t.Rebuild();
        foreach (Crema.Text.PositionedGlyph g in t.Generator.Glyphs)
        {
            if (x < (g.Min.X + g.Max.X) / 2f)
            {
                return Math.Min(g.CharIndex, text.Length);
            }
        }
        return text.Length;
    }
}
