using System.Numerics;
using Crema.EventSystems;

namespace Crema.UI;

/// <summary>
/// A choice among text options: the caption shows the chosen one; a click or submit opens a list
/// of one button per option below the drop-down, and choosing one sets <see cref="Value"/>, calls
/// <see cref="OnValueChanged"/> and closes the list (a click on the drop-down again closes it).
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler, ISubmitHandler
{
    private readonly List<string> options = new();
    private int value;
    private Node? list;
    private Text? caption;

    /// <summary>Listeners called with the new index when the choice changes.</summary>
    public UIEvent<int> OnValueChanged { get; } = new("Dropdown.OnValueChanged");

    /// <summary>The options, in order.</summary>
    public IReadOnlyList<string> Options => options;

    /// <summary>The text that shows the chosen option.</summary>
    public Text? CaptionText
    {
        get => caption;
        set
        {
            caption = value;
            RefreshShownValue();
        }
    }

    /// <summary>Index of the chosen option (0 when there are none); set values are clamped.</summary>
    public int Value
    {
        get => value;
        set
        {
            int v = options.Count == 0 ? 0 : Math.Clamp(value, 0, options.Count - 1);
            if (v == this.value)
            {
                return;
            }
            this.value = v;
            RefreshShownValue();
            OnValueChanged.Invoke(v);
        }
    }

    /// <summary>True while the option list is open.</summary>
    public bool IsExpanded => list is { IsDestroyed: false };

    /// <summary>Appends an option.</summary>
    public void AddOption(string text)
    {
        options.Add(text ?? string.Empty);
        RefreshShownValue();
    }

    /// <summary>Removes every option.</summary>
    public void ClearOptions()
    {
        options.Clear();
        value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text in <see cref="CaptionText"/>.</summary>
    public void RefreshShownValue()
    {
        if (caption is { IsDestroyed: false })
        {
            caption.Content = value < options.Count ? options[value] : string.Empty;
        }
    }

    /// <summary>Opens the list below the drop-down, one button a row as tall as the drop-down.</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        float row = Math.Max(1f, (Node.Transform as RectTransform)?.Rect.Height ?? 30f);
        list = new Node("Dropdown List", Node.Transform);
        RectTransform area = list.AddComponent<Image>().RectTransform;
        area.SetLayout(Vector2.Zero, new Vector2(1f, 0f), new Vector2(0.5f, 1f), new Vector2(0f, row * options.Count), Vector2.Zero);
        for (int i = 0; i < options.Count; i++)
        {
            var item = new Node("Item " + i + ": " + options[i], list.Transform);
            Image background = item.AddComponent<Image>();
            background.RectTransform.SetLayout(new Vector2(0f, 1f), Vector2.One, new Vector2(0.5f, 1f), new Vector2(0f, row), new Vector2(0f, -row * i));
            Button button = item.AddComponent<Button>();
            button.TargetGraphic = background;
            var label = new Node("Item Label", item.Transform);
            Text text = label.AddComponent<Text>();
            text.RectTransform.Stretch();
            text.Content = options[i];
            text.Color = Color.Black;
            int index = i;
            button.OnClick.AddListener(() =>
            {
                Value = index;
                Hide();
            });
        }
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        if (list is not null)
        {
            Destroy(list);
            list = null;
        }
    }

    /// <inheritdoc />
    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left)
        {
            return;
        }
        if (IsExpanded)
        {
            Hide();
        }
        else
        {
            Show();
        }
    }

    /// <inheritdoc />
    public void OnSubmit(BaseEventData eventData) => Show();

    /// <inheritdoc />
    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }
}
