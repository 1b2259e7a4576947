using Crema.Text;
using System.Numerics;

namespace Crema.UI;

/// <summary>
/// Text standing in the 3D world at its node: a child label on a world-space canvas, drawn in the
/// cameras' transparent pass like any world canvas, centred on the node and sized so one line is
/// <see cref="CharacterSize"/> world units tall.
/// </summary>
public sealed class TextMesh : Behaviour
{
    private string text = string.Empty;
    private float characterSize = 0.1f;
    private Color color = Color.White;
    private Text? label;

    /// <summary>The text shown.</summary>
    public string Text
    {
        get => text;
        set
        {
            text = value ?? string.Empty;
            Refresh();
        }
    }

    /// <summary>World height of one line of text.</summary>
    public float CharacterSize
    {
        get => characterSize;
        set
        {
            characterSize = Math.Max(0f, value);
            Refresh();
        }
    }

    /// <summary>Colour of the text.</summary>
    public Color Color
    {
        get => color;
        set
        {
            color = value;
            Refresh();
        }
    }

    /// <summary>The label that draws the text (made on first use).</summary>
    public Text Label
    {
        get
        {
            if (label is { IsDestroyed: false })
            {
                return label;
            }
            var node = new Node("Text Mesh Label", Transform);
            node.AddComponent<Canvas>().RenderMode = RenderMode.WorldSpace;
            label = node.AddComponent<Text>();
            label.Alignment = TextAnchor.MiddleCenter;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.VerticalOverflow = VerticalWrapMode.Overflow;
            Refresh();
            return label;
        }
    }

    /// <inheritdoc />
    protected internal override void Awake() => _ = Label;

    private void Refresh()
    {
        if (label is not { IsDestroyed: false } l)
        {
            return;
        }
        l.Content = text;
        l.Color = color;
        RectTransform rt = l.RectTransform;
        rt.SizeDelta = new Vector2(Math.Max(1f, l.PreferredWidth), Math.Max(1f, l.PreferredHeight));
        rt.LocalPosition = Vector3.Zero;
        rt.LocalScale = new Vector3(characterSize / Math.Max(1, l.FontSize));
    }
}
