/*
 * Checks that LayerUtil assigns a layer to a whole node tree, reads layers back, and keeps each
 * mask in step with its layer number. The tree test needs a live host for its nodes; the mask test
 * only compares constants.
 */
using Crema;
using Crema.Hosting;
using Vo;

namespace VoCafe.Tests.Scene;

public sealed class LayerUtilTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void SetLayer_reaches_inactive_descendants_and_GetLayer_reads_zero_for_missing_nodes()
    {
        var role = new Node("Role");
        var hidden = new Node("Hat", role.Transform);
        hidden.SetActive(false);
        var deep = new Node("Feather", hidden.Transform);

        LayerUtil.SetLayer(role.Transform, LayerUtil.LayerRole);

        Assert.All(new[] { role, hidden, deep }, n => Assert.Equal(9, LayerUtil.GetLayer(n)));
        CremaObject.DestroyImmediate(deep);
        // The variable still refers to an object here, so this covers a destroyed node, and the
        // next line a true null.
        Assert.Equal(0, LayerUtil.GetLayer(deep));
        Assert.Equal(0, LayerUtil.GetLayer((Node?)null));
    }

    [Fact]
    public void Each_mask_is_the_single_bit_of_its_layer()
    {
        (int Layer, int Mask)[] pairs =
        [
            (LayerUtil.LayerWater, LayerUtil.WaterMask), (LayerUtil.LayerUI, LayerUtil.UIMask),
            (LayerUtil.LayerNavMesh, LayerUtil.NavMeshMask), (LayerUtil.LayerSceneObj, LayerUtil.SceneObjMask),
            (LayerUtil.LayerFloor, LayerUtil.FloorMask), (LayerUtil.LayerRole, LayerUtil.RoleMask),
            (LayerUtil.LayerWorldUI, LayerUtil.WorldUIMask), (LayerUtil.LayerPostProcessing, LayerUtil.PostProcessingMask),
            (LayerUtil.LayerMakeCoffeeBack, LayerUtil.MakeCoffeeBackMask), (LayerUtil.LayerUnre, LayerUtil.UnreMask),
            (LayerUtil.LayerTrigger, LayerUtil.TriggerMask),
        ];
        // The pairs must stay in ascending layer order, as they are compared with 4 to 14 in
        // sequence. Layer 9, for example, needs mask 512.
        Assert.Equal(Enumerable.Range(4, 11), pairs.Select(p => p.Layer));
        Assert.All(pairs, p => Assert.Equal(1 << p.Layer, p.Mask));
    }
}
