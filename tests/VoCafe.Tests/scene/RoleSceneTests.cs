/*
 * Checks the static registry in RoleScene and the scans that look for the nearest object in it.
 * Creating a SceneObj through the Obj helper registers it by id in objDict and by kind in
 * objTypeDict, and a scan then filters by kind mask, state bits, movement area and sub-kind before
 * comparing distances. A scan answers with an id, or 0 when nothing passes. Because the
 * dictionaries are static, they are cleared before and after each test, and ids can be reused from
 * test to test.
 */
using System.Numerics;
using Crema;
using Crema.Hosting;
using Vo;

namespace VoCafe.Tests.Scene;

/// <summary>The registry of scene objects and its nearest-object scans.</summary>
public sealed class RoleSceneTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Node floor;

    public RoleSceneTests()
    {
        // Creating an object registers it and a duplicate id is refused, so an entry left by an
        // earlier test would make the next creation throw.
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        floor = new Node("Floor");
    }

    public void Dispose()
    {
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        host.Dispose();
    }

    private SceneObj Obj(int cid, int kind, float x, int state = 0, int moveRange = 0, int sub = 0)
    {
        SceneObj o = SceneObj.CreateObj(floor.Transform, cid, kind, x, 0, 0, 0);
        // These filters are set after registration, which works because the scans read them from
        // the object at the time of the call.
        o.state = state;
        o.MoveRange = moveRange;
        o.subObjType = sub;
        return o;
    }

    private static Transform At(float x, float z = 0)
    {
        var n = new Node("probe");
        n.Transform.Position = new Vector3(x, 0, z);
        return n.Transform;
    }

    [Fact]
    public void Equally_distant_objects_go_to_the_kind_registered_first_then_to_the_id_listed_first()
    {
        Obj(10, 2, 3f);   // kind 2 registers first
        Obj(11, 1, -3f);
        Obj(12, 2, -3f);

        // Three objects lie 3 units away. Mask 3 admits kinds 1 and 2; kind 2 was registered first
        // and lists 10 before 12, so 10 wins. Mask 1 leaves 11 alone.
        Assert.Equal(10, RoleScene.ScanNearestObj(At(0), 3, 0));
        Assert.Equal(11, RoleScene.ScanNearestObj(At(0), 1, 0));
    }

    [Theory]
    [InlineData(0, 0, 0)]      // no kind: nothing
    [InlineData(1, 0, 1)]
    [InlineData(2, 0, 2)]
    [InlineData(6, 0, 2)]      // kinds 2 and 4: 2 is nearer
    [InlineData(4, 0, 3)]
    [InlineData(7, 3, 3)]      // state 3 needs both bits
    [InlineData(7, 2, 2)]
    [InlineData(7, 8, 0)]
    public void Kind_masks_and_state_bits_pick_the_object(int kindMask, int state, int expected)
    {
        // Kinds are single bits, so a mask can join them. With mask 7 and state 2, objects 2 and 3
        // both carry the bit and the nearer 2 wins; state 3 leaves object 3.
        Obj(1, 1, 1f, state: 1);
        Obj(2, 2, 2f, state: 2);
        Obj(3, 4, 3f, state: 3);

        Assert.Equal(expected, RoleScene.ScanNearestObj(At(0), kindMask, state));
    }

    [Fact]
    public void The_id_scan_never_returns_the_source_while_the_transform_scan_may()
    {
        SceneObj me = Obj(1, 1, 0f);
        Obj(2, 1, 5f);

        // The source is at distance 0 from itself, so the id form has to leave it out by identity.
        // The transform form knows no id and finds the source's own object.
        Assert.Equal(2, RoleScene.ScanNearestObj(1, 1, 0));
        Assert.Equal(1, RoleScene.ScanNearestObj(me.Transform, 1, 0));
        Assert.Throws<KeyNotFoundException>(() => RoleScene.ScanNearestObj(99, 1, 0));
    }


    [Theory]
    [InlineData("range", 2)]
    [InlineData("sub equal", 3)]
    [InlineData("sub bits", 4)]
    public void Move_range_and_sub_kind_variants_filter_before_distance(string variant, int expected)
    {
        Obj(1, 1, 1f, moveRange: 4, sub: 6);      // nearest, but in another movement area
        Obj(2, 1, 2f, moveRange: 1, sub: 1);
        Obj(3, 1, 3f, moveRange: 3, sub: 6);
        Obj(4, 1, 4f, moveRange: 2, sub: 2 | 8);
        Transform from = At(0);

        // Range mask 3 drops object 1, since 4 & 3 is 0. Object 2 is then nearest, sub-kind equal
        // to 6 leaves object 3, and sub bit 8 leaves object 4, whose value is 10.
        int got = variant switch
        {
            "range" => RoleScene.ScanNearestObjByMoveRange(from, 1, 0, 3),
            "sub equal" => RoleScene.ScanNearestObjByMoveRangeAndSubObj(from, 1, 6, 0, 3),
            _ => RoleScene.ScanNearestObjByMoveRangeWithSubFun(from, 1, 8, 0, 3),
        };
        Assert.Equal(expected, got);
    }

    [Fact]
    public void Distances_are_three_dimensional_and_destroyed_objects_are_skipped()
    {
        SceneObj high = Obj(1, 1, 1f);
        // Measured flat, object 1 would win at 1 unit; its height makes it about 10.05 units away,
        // behind object 2 at 3.
        high.Transform.Position = new Vector3(1, 10, 0);
        SceneObj near = Obj(2, 1, 3f);
        Assert.Equal(2, RoleScene.ScanNearestObj(At(0), 1, 0));

        CremaObject.DestroyImmediate(near.Node);
        Assert.Equal(1, RoleScene.ScanNearestObj(At(0), 1, 0));
    }

    [Fact]
    public void Registration_refuses_duplicates_and_removal_of_an_unknown_kind_throws()
    {
        SceneObj a = Obj(1, 1, 0f);
        Assert.Throws<ArgumentException>(() => RoleScene.AddObj(a));

        RoleScene.RemoveObj(a);
        Assert.Empty(RoleScene.objDict);
        // The kind's own entry outlives its last object: the indexer would throw if the key had
        // gone.
        Assert.Empty(RoleScene.objTypeDict[1]);

        a.objType = 64;
        Assert.Throws<KeyNotFoundException>(() => RoleScene.RemoveObj(a));
    }

    [Fact]
    public void Created_objects_sit_where_asked_under_their_parent()
    {
        // The parent is moved off the origin to show that the coordinates are world ones; taken as
        // local, x would come out as 11.
        floor.Transform.Position = new Vector3(10, 0, 0);
        SceneObj o = SceneObj.CreateObj(floor.Transform, 5, 1, 1, 2, 3, 90);
        Assert.Same(floor.Transform, o.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), o.Transform.Position);
        Assert.Equal(90f, o.Transform.LocalEulerAngles.Y, 3);

        SceneObj zero = SceneObj.CreateObjZero(o.Transform, 6, 2, 7);
        Assert.Equal(o.Transform.Position, zero.Transform.Position);
        Assert.Equal(7, zero.subObjType);
        Assert.Same(zero, RoleScene.objDict[6]);

        SceneRole role = SceneRole.CreateRole(floor.Transform, 7, 1, o.Transform);
        Assert.Equal(o.Transform.Position, role.Transform.Position);
        Assert.Equal(LayerUtil.LayerRole, role.Node.Layer);
    }
}
