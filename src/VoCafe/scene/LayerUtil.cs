using Crema;

namespace Vo;

/// <summary>The layers the café's content is authored on, their masks, and setting a layer on a
/// whole subtree.</summary>
public static class LayerUtil
{
    public const int LayerWater = 4;
    public const int LayerUI = 5;
    public const int LayerNavMesh = 6;
    public const int LayerSceneObj = 7;
    public const int LayerFloor = 8;
    public const int LayerRole = 9;
    public const int LayerWorldUI = 10;
    public const int LayerPostProcessing = 11;
    public const int LayerMakeCoffeeBack = 12;
    public const int LayerUnre = 13;
    public const int LayerTrigger = 14;

    public static int WaterMask;
    public static int UIMask;
    public static int NavMeshMask;
    public static int SceneObjMask;
    public static int FloorMask;
    public static int RoleMask;
    public static int WorldUIMask;
    public static int PostProcessingMask;
    public static int MakeCoffeeBackMask;
    public static int UnreMask;
    public static int TriggerMask;

    static LayerUtil()
    {
        WaterMask = 1 << LayerWater;
        UIMask = 1 << LayerUI;
        NavMeshMask = 1 << LayerNavMesh;
        SceneObjMask = 1 << LayerSceneObj;
        FloorMask = 1 << LayerFloor;
        RoleMask = 1 << LayerRole;
        WorldUIMask = 1 << LayerWorldUI;
        PostProcessingMask = 1 << LayerPostProcessing;
        MakeCoffeeBackMask = 1 << LayerMakeCoffeeBack;
        UnreMask = 1 << LayerUnre;
        TriggerMask = 1 << LayerTrigger;
    }

    /// <summary>Puts the node and every descendant, inactive ones included, on <paramref name="layer"/>.</summary>
    public static void SetLayer(Node? node, int layer)
    {
        if (CremaObject.IsNull(node))
        {
            return;
        }
        node!.Layer = layer;
        foreach (Transform child in node.Transform.Children)
        {
            SetLayer(child.Node, layer);
        }
    }

    /// <summary>As <see cref="SetLayer(Node?, int)"/> for the component's node.</summary>
    public static void SetLayer(Component? component, int layer)
    {
        if (!CremaObject.IsNull(component))
        {
            SetLayer(component!.Node, layer);
        }
    }

    /// <summary>The node's layer; 0 for a missing node.</summary>
    public static int GetLayer(Node? node) => CremaObject.IsNull(node) ? 0 : node!.Layer;

    /// <summary>The layer of the component's node; 0 for a missing one.</summary>
    public static int GetLayer(Component? component) => CremaObject.IsNull(component) ? 0 : component!.Node.Layer;
}
