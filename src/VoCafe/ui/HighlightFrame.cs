using System.Numerics;
using Crema;
using Crema.UI;

namespace Vo;

/// <summary>The highlight drawn around the selected control when no template is set: four thin
/// strips on the edges of a rectangle that the navigation sizes to the control. It never catches
/// the pointer.</summary>
internal static class HighlightFrame
{
    public const float Thickness = 4f;
    public static readonly Color FrameColor = new(1f, 0.82f, 0.2f, 1f);

    public static Node Create()
    {
        var root = new Node("SelectFrame") { Layer = 5 };
        var rt = root.AddComponent<RectTransform>();
        rt.SetLayout(new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f), new Vector2(100, 100), Vector2.Zero);
        Strip(root, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, Thickness));
        Strip(root, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, Thickness));
        Strip(root, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(Thickness, 0));
        Strip(root, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(Thickness, 0));
        return root;
    }

    private static void Strip(Node root, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        var node = new Node(name, root.Transform) { Layer = 5 };
        node.AddComponent<RectTransform>().SetLayout(min, max, pivot, size, Vector2.Zero);
        Image image = node.AddComponent<Image>();
        image.Color = FrameColor;
        image.RaycastTarget = false;
    }
}
