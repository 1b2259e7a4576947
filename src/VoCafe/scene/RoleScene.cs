using System.Numerics;
using Crema;

namespace Vo;

/// <summary>
/// Every live scene object by id and by kind, and the nearest-object scans through which the
/// scripts pick the next free seat, table or customer. Kinds are bits; a scan's kind argument is
/// a mask. Lives for the process: the in-app restart keeps it.
/// </summary>
public static class RoleScene
{
    public static Dictionary<int, SceneObj> objDict;
    public static Dictionary<int, List<int>> objTypeDict;

    static RoleScene()
    {
        objDict = new Dictionary<int, SceneObj>();
        objTypeDict = new Dictionary<int, List<int>>();
    }

    /// <summary>Registers the object; a duplicate id throws.</summary>
    public static void AddObj(SceneObj sceneObj)
    {
        ArgumentNullException.ThrowIfNull(sceneObj);
        objDict.Add(sceneObj.CID, sceneObj);
        if (!objTypeDict.TryGetValue(sceneObj.objType, out List<int>? ids))
        {
            objTypeDict[sceneObj.objType] = ids = new List<int>();
        }
        ids.Add(sceneObj.CID);
    }

    /// <summary>Unregisters the object; an object of a kind never registered throws.</summary>
    public static void RemoveObj(SceneObj sceneObj)
    {
        ArgumentNullException.ThrowIfNull(sceneObj);
        objDict.Remove(sceneObj.CID);
        objTypeDict[sceneObj.objType].Remove(sceneObj.CID);
    }

    /// <summary>The nearest other object to the registered object <paramref name="srcCID"/>.</summary>
    public static int ScanNearestObj(int srcCID, int objType, int state)
    {
        Vector3 from = objDict[srcCID].Transform.Position;
        return Scan(from, objType, state, new Filter(FilterKind.NotSelf, srcCID, 0));
    }

    /// <summary>The nearest object to <paramref name="transform"/> (which may be its own).</summary>
    public static int ScanNearestObj(Transform transform, int objType, int state) =>
        Scan(PositionOf(transform), objType, state, default);

    /// <summary>The nearest object that shares a movement area with <paramref name="moveTarget"/>.</summary>
    public static int ScanNearestObjByMoveRange(Transform transform, int objType, int state, int moveTarget) =>
        Scan(PositionOf(transform), objType, state, new Filter(FilterKind.MoveRange, 0, moveTarget));

    /// <summary>As <see cref="ScanNearestObjByMoveRange"/>, with the sub-kind equal to <paramref name="subObjType"/>.</summary>
    public static int ScanNearestObjByMoveRangeAndSubObj(Transform transform, int objType, int subObjType, int state, int moveTarget) =>
        Scan(PositionOf(transform), objType, state, new Filter(FilterKind.SubEqual, subObjType, moveTarget));

    /// <summary>As <see cref="ScanNearestObjByMoveRange"/>, with a sub-kind bit of <paramref name="subFunType"/>.</summary>
    public static int ScanNearestObjByMoveRangeWithSubFun(Transform transform, int objType, int subFunType, int state, int moveTarget) =>
        Scan(PositionOf(transform), objType, state, new Filter(FilterKind.SubBits, subFunType, moveTarget));

    private static Vector3 PositionOf(Transform transform)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return transform.Position;
    }

    // Kinds in first-registration order, ids in list order; only a strictly nearer object
    // replaces the best, so ties go to the one met first.
    private static int Scan(Vector3 from, int objType, int state, Filter filter)
    {
        float best = 2147483648f;
        int bestId = 0;
        foreach ((int kind, List<int> ids) in objTypeDict)
        {
            if ((objType & kind) == 0)
            {
                continue;
            }
            foreach (int id in ids)
            {
                if (!objDict.TryGetValue(id, out SceneObj? obj) || CremaObject.IsNull(obj) || (state & ~obj.state) != 0)
                {
                    continue;
                }
                if (!filter.Accepts(obj))
                {
                    continue;
                }
                float d = Vector3.Distance(obj.Transform.Position, from);
                if (d < best)
                {
                    best = d;
                    bestId = id;
                }
            }
        }
        return bestId;
    }

    private enum FilterKind
    {
        None,
        NotSelf,
        MoveRange,
        SubEqual,
        SubBits,
    }

    // A value, not a closure: scans run every frame for many roles and should not allocate.
    private readonly record struct Filter(FilterKind Kind, int Value, int MoveTarget)
    {
        public bool Accepts(SceneObj o) => Kind switch
        {
            FilterKind.NotSelf => o.CID != Value,
            FilterKind.MoveRange => (o.MoveRange & MoveTarget) != 0,
            FilterKind.SubEqual => (o.MoveRange & MoveTarget) != 0 && o.subObjType == Value,
            FilterKind.SubBits => (o.MoveRange & MoveTarget) != 0 && (o.subObjType & Value) != 0,
            _ => true,
        };
    }
}
