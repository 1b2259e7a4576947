/*
 * Drives the café floor's classes through Lua chunks and checks the effects from C#. The
 * constructor builds a floor with its navigation mesh builder and hands the café's transform to
 * Lua as the global Cafe, under which the chunks create roles and seats. Walks, triggers and
 * spawns finish in later frames, so those chunks leave their result in a Lua global which the test
 * polls through FramePump. Registries, callbacks and pools are static and outlive a test, hence
 * the clearing at both ends.
 */
using System.Numerics;
using Crema;
using Crema.Physics;
using Crema.Pooling;
using Vo;
using VoCafe.Tests.Script;

namespace VoCafe.Tests.Scene;

/// <summary>Each script-facing class of the café floor called from Lua, as the game's scripts do.</summary>
public sealed class FloorFromLuaTests : IDisposable
{
    private readonly ScriptHost s = new();
    private readonly Node cafe;

    public FloorFromLuaTests()
    {
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        MoveComponment.randomPriorityList = null;
        // Source tags and the builder hook themselves into static events, so old subscribers have
        // to go before the new floor is made below.
        VoNavMeshBuilder.OnGetNavMeshSourcesEvent = null;
        VoNavMeshBuilder.m_Operation = null;
        PoolDirectory.Release();
        s.World.Timing.FixedDeltaTime = 1f / 30f;
        cafe = new Node("Cafe");
        var floor = new Node("Floor", cafe.Transform);
        // The box is 0.2 high and centred at -0.1, which puts its top at y = 0, the height where
        // roles and seats are placed.
        floor.Transform.Position = new Vector3(0, -0.1f, 0);
        floor.AddComponent<VoNavMeshSourceTag>().rectSize = new Vector3(20, 0.2f, 20);
        new Node("NavMesh", cafe.Transform).AddComponent<VoNavMeshBuilder>();
        s.Env.Set("Cafe", cafe.Transform);
    }

    public void Dispose()
    {
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        MoveComponment.OnMoveOver = null;
        VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerEnterEvent = null;
        PoolDirectory.Release();
        s.Dispose();
    }

    /// <summary>
    /// Gives the chunk's first return value, or null when it returns nothing.
    /// </summary>
    private object? Lua(string chunk) => s.Env.DoString(chunk).FirstOrDefault();

    [Fact]
    public void A_customer_is_created_walks_to_the_nearest_free_seat_and_the_script_hears_of_its_arrival()
    {
        // The guest at (4, -2) is about 4.1 from seat 100 at (3, 2) and about 8.1 from seat 101 at
        // (-3, 2). Only seat 100 is given state 1, the state the scan asks for, so it is both the
        // nearest and the matching one.
        Lua("""
            local V = CS.Vo
            Arrived = nil
            V.MoveComponment.OnMoveOver = function(id, x, z) Arrived = string.format('%d %.1f %.1f', id, x, z) end
            V.SceneObj.CreateObj(Cafe, 100, 2, 3, 0, 2, 0).state = 1
            V.SceneObj.CreateObj(Cafe, 101, 2, -3, 0, 2, 0)
            Guest = V.SceneRole.CreateRole(Cafe, 1, 1, 4, 0, -2, 180)
            Guest:Init(3.0, 'Models/Customer', 1000)
            local seat = V.RoleScene.ScanNearestObj(Guest.Transform, 2, 1)
            local chair = V.RoleScene.objDict[seat].Transform.Position
            Guest.moveComponment:Move(chair.X, chair.Y, chair.Z)
            """);
        // The condition steps the host itself before reading the global, which the chunk set to
        // nil, so a value can only come from the callback.
        FramePump.Until(s.Host, () => { s.Host.Step(); return s.Eval("Arrived") is not null; }, "the arrival");

        // The callback reports the target's x and z, not where the role stopped, so the text is
        // exact although a role may halt up to 0.2 away.
        Assert.Equal("1 3.0 2.0", s.Eval("Arrived"));
        Assert.Equal(LayerUtil.LayerRole, RoleScene.objDict[1].Node.Layer);
    }

    [Fact]
    public void Scripts_read_random_and_nearby_points_and_bits_from_the_run_time_services()
    {
        // The nearby point lies 1 short of the target on the role's side: from (-4, 0, 0) towards
        // (4, 0, 0) that is x = 3. UpdateState(0, 1, 1) sets bit 1 of zero and gives 2. The clock
        // is compared inside Lua, so only a boolean comes back.
        var r = s.Env.DoString("""
            local R = CS.Vo.RuntimeExtention
            local x, y, z = R.GetNavMeshRandomPosByArea('0')
            local role = CS.Vo.SceneRole.CreateRole(Cafe, 2, 1, -4, 0, 0, 0)
            role:Init(3.0, 'Models/Customer', 1000)
            local nx, ny, nz = R.GetNavMeshNearbyPos(role.moveComponment.navMeshAgent, 1, 4, 0, 0)
            return x, z, nx, nz, R.CheckState(5, 3), R.UpdateState(0, 1, 1), R.IntToBytesStr(5), R.GetSystemTime() > 1.7e9
            """);

        Assert.InRange(Convert.ToDouble(r[0]), -10, 10);
        Assert.InRange(Convert.ToDouble(r[1]), -10, 10);
        Assert.Equal(3.0, Convert.ToDouble(r[2]), 2);
        Assert.Equal(0.0, Convert.ToDouble(r[3]), 2);
        Assert.Equal([true, 2L, "101", true], r[4..]);
    }

    [Fact]
    public void A_door_zone_tells_the_script_when_a_guest_walks_in()
    {
        // The zone spans x from -0.5 to 0.5, z from -3 to 3 and y from 0 to 2. The guest's
        // straight walk from x = -3 to x = 3 therefore has to pass through it.
        var door = new Node("Door", cafe.Transform);
        door.Transform.Position = new Vector3(0, 1, 0);
        BoxCollider box = door.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(1, 2, 6);
        door.AddComponent<VoSceneRoleTriggerEvent>().triggerType = VoSceneRoleTriggerEvent.TriggerType.door;

        // The guest gets a capsule collider because the zone can only detect a body. The expected
        // "1:9" joins the door's numeric trigger type and the role's id.
        Lua("""
            CS.Vo.VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerEnterEvent = function(kind, id) Entered = kind .. ':' .. id end
            local guest = CS.Vo.SceneRole.CreateRole(Cafe, 9, 1, -3, 0, 0, 0)
            guest.Node:AddComponent(typeof(CS.Crema.Physics.CapsuleCollider))
            guest:Init(3.0, 'Models/Customer', 1000)
            guest.moveComponment:Move(3, 0, 0)
            """);
        FramePump.Until(s.Host, () => { s.Host.Step(); return s.Eval("Entered") is not null; }, "the door");

        Assert.Equal("1:9", s.Eval("Entered"));
    }

    [Fact]
    public void Scripts_ask_the_builder_for_a_rebuild_set_layers_and_clip_walks_on_rectangles()
    {
        // Contains accepts (2, 0), so the 2 acts as a half width. The segment coming from x = -5
        // meets the left side at -2, and the point returned lies 0.1 outside it, at -2.1.
        var r = s.Env.DoString("""
            CS.Vo.VoNavMeshBuilder.OnUpdateNavMeshEvent()
            local table = CS.Crema.Node('Table')
            CS.Vo.LayerUtil.SetLayer(table, CS.Vo.LayerUtil.LayerSceneObj)
            local V2 = CS.Crema.Vector2
            local rect = CS.EngineUtils.WorldRectX.FromCenterPos(V2(0, 0), 2, 1)
            local ok, point = rect:GetLineNearCrossPoint(V2(-5, 0), V2(5, 0))
            return CS.Vo.LayerUtil.GetLayer(table), rect:Contains(V2(2, 0)), ok, point.x, CS.Vo.LayerUtil.RoleMask
            """);

        // No frame runs after the chunk, so the request is still seen as a raised flag, before the
        // builder can act on it.
        Assert.True(cafe.GetComponentInChildren<VoNavMeshBuilder>()!.bUpdateNavMesh);
        // Fractions are rounded to three places because -2.1 has no exact binary form; integers
        // and booleans pass through unchanged. 512 is 1 << 9, the bit of the role layer.
        Assert.Equal([7L, true, true, -2.1, 512L], r.Select(v => v is float f ? Math.Round(f, 3) : v is double d ? Math.Round(d, 3) : v));
    }

    [Fact]
    public void Scripts_spawn_a_pooled_cup_under_a_tray_and_send_it_back()
    {
        s.Resources.Write("Props/Cup.template.json", """{ "name": "Cup" }""");
        // The cup gets its pool item before it is put under the tray. The tray is created bare, so
        // the DisposablesBehaviour found on it below, holding one entry, comes from that
        // parenting.
        s.Env.DoString("""
            local pool = CS.Crema.Pooling.PoolDirectory.Pools:Create('Cups')
            Tray = CS.Crema.Node('Tray')
            pool:Spawn('Props/Cup', nil, function(cup)
                Item = CS.Engine.Runtime.DisposablePoolItem.AddDisposablePoolItem(cup, 'Cups')
                cup:SetParent(Tray.Transform)
            end)
            """);
        FramePump.Until(s.Host, () => s.Eval("Item") is not null, "the cup");

        Assert.Equal(1L, s.Eval("Tray:GetComponent(typeof(CS.Engine.Runtime.DisposablesBehaviour)).eventAll.Count"));
        s.Env.DoString("Item:Despawn()");

        Assert.Equal(1, PoolDirectory.Pools["Cups"]!.ParkedCount);
    }

    [Fact]
    public void Eight_customers_walk_from_the_door_to_eight_free_seats_around_each_other()
    {
        // Seats stand at x = -6, -2, 2 and 6 in rows z = 3 and z = 6. Each guest sets its seat's
        // state to 0 before the next one scans for state 1, so no seat is given out twice. Seats
        // use ids 100 to 107 and guests 1 to 8, since both share objDict.
        s.Env.DoString("""
            local V = CS.Vo
            Seated = {}
            V.MoveComponment.OnMoveOver = function(id, x, z) Seated[#Seated + 1] = id end
            for i = 0, 7 do
                local x = -6 + (i % 4) * 4
                local z = i < 4 and 3 or 6
                V.SceneObj.CreateObj(Cafe, 100 + i, 2, x, 0, z, 0).state = 1
            end
            for i = 1, 8 do
                local guest = V.SceneRole.CreateRole(Cafe, i, 1, -1.5 + (i % 4), 0, -8 + (i // 4), 0)
                guest:Init(2.5, 'Models/Customer', 1000)
                local seat = V.RoleScene.objDict[V.RoleScene.ScanNearestObj(guest.Transform, 2, 1)]
                seat.state = 0
                local p = seat.Transform.Position
                guest.moveComponment:Move(p.x, p.y, p.z)
            end
            """);
        FramePump.Until(s.Host, () => { s.Host.Step(); return Convert.ToInt64(s.Eval("#Seated")) == 8; }, "eight seated customers", realSeconds: 60);

        var seats = RoleScene.objDict.Values.Where(o => o.objType == 2).ToList();
        Assert.All(seats, seat => Assert.Equal(0, seat.state));
        foreach (SceneObj guest in RoleScene.objDict.Values.Where(o => o.objType == 1))
        {
            Vector3 at = guest.Transform.Position;
            // The limit of 0.2 is the arrival radius on the ground plane, so height is left out of
            // both points.
            Assert.Contains(seats, seat => Vector2.Distance(new Vector2(at.X, at.Z), new Vector2(seat.Transform.Position.X, seat.Transform.Position.Z)) <= 0.2f);
        }
    }
}
