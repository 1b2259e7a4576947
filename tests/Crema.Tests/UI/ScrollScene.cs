/*
 * Builds the scroll views that the scrolling and recycling tests share. AddScrollView makes a
 * viewport with a content child, and AddList puts a recycling list on top of it, registers the
 * templates and fills it through InitView. Both work inside the caller's UiScene, which keeps
 * ownership of the nodes.
 */
using System.Numerics;
using Crema.UI;

namespace Crema.Tests.UI;

/// <summary>Scroll views for tests: a viewport at a screen rectangle with a content child.</summary>
internal static class ScrollScene
{
    public static ScrollRect AddScrollView(UiScene ui, string name, float x, float y, float w, float h,
        Vector2 contentSize, Transform? parent = null)
    {
        Image view = ui.AddImage(name, x, y, w, h, parent);
        var content = new Node("Content", view.Transform);
        var crt = content.AddComponent<RectTransform>();
        // Anchors and pivot at the top-left corner make AnchoredPosition zero at the start of the
        // content.
        crt.SetLayout(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), contentSize, Vector2.Zero);
        var scroll = view.Node.AddComponent<ScrollRect>();
        scroll.Content = crt;
        return scroll;
    }

    /// <summary>A vertical recycling list in a 300 × 200 viewport whose source fills items of the
    /// template "Row" (40 high) and records each request.</summary>
    public static RecyclingListView AddList(UiScene ui, List<int> requests, int count, params (string Name, float Height)[] templates)
    {
        ScrollRect scroll = AddScrollView(ui, "List", 0, 0, 300, 200, new Vector2(300, 0));
        scroll.Horizontal = false;
        var list = scroll.Node.AddComponent<RecyclingListView>();
        if (templates.Length == 0)
        {
            templates = [("Row", 40)];
        }
        foreach ((string tname, float height) in templates)
        {
            var t = new Node(tname, scroll.Transform);
            UiScene.Place(t, 0, 0, 300, height);
            t.AddComponent<Image>();
            list.ItemTemplates.Add(t.AddComponent<RecyclingItem>());
        }
        string first = templates[0].Name;
        // Comes after the templates are registered, because InitView already calls the source.
        // With two templates, even indices take the first and odd ones the second.
        list.InitView(count, (v, i) =>
        {
            requests.Add(i);
            return v.NewItem(templates.Length > 1 && i % 2 == 1 ? templates[1].Name : first);
        });
        return list;
    }
}
