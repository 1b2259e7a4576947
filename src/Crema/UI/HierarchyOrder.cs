/*
 * Orders two transforms by lifting the deeper one to the other's depth, then climbing both in step
 * until they share a parent, where sibling index or, for roots of different scenes, scene index
 * decides.
 */
namespace Crema.UI;

/// <summary>Compares two transforms by where they come in a depth-first walk of the scenes:
/// an ancestor before its descendants, siblings by index, scenes in load order (persistent last).</summary>
internal static class HierarchyOrder
{
    public static int Compare(Transform a, Transform b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }
        int da = DepthOf(a);
        int db = DepthOf(b);
        Transform x = a;
        Transform y = b;
        for (int d = da; d > db; d--)
        {
            x = x.Parent!;
        }
        for (int d = db; d > da; d--)
        {
            y = y.Parent!;
        }
        if (ReferenceEquals(x, y))
        {
            // The lifted nodes met, so one transform is the other's ancestor and the deeper one
            // sorts later: depths 3 and 1 give 1.
            return da > db ? 1 : -1;
        }
        // At equal depth both reach a null parent together, so the climb stops at the roots at the
        // latest.
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        if (x.Parent is null && !ReferenceEquals(x.Node.Scene, y.Node.Scene))
        {
            return SceneIndex(x.Node).CompareTo(SceneIndex(y.Node));
        }
        return x.GetSiblingIndex().CompareTo(y.GetSiblingIndex());
    }

    private static int DepthOf(Transform t)
    {
        int d = 0;
        for (Transform? p = t.Parent; p is not null; p = p.Parent)
        {
            d++;
        }
        return d;
    }

    private static int SceneIndex(Node n)
    {
        IReadOnlyList<Scene> loaded = n.World.Scenes.Loaded;
        for (int i = 0; i < loaded.Count; i++)
        {
            if (ReferenceEquals(loaded[i], n.Scene))
            {
                return i;
            }
        }
        // A scene not in the loaded list sorts after the listed ones; two different unlisted
        // scenes compare as 0.
        return int.MaxValue;
    }
}
