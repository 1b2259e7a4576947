/*
 * Checks what a restart of the script world does to the static delegates and pending spawns of the
 * café floor. Slots filled from Lua must be empty afterwards, and a spawn still loading must lose
 * its callback, while delegates that C# components registered must stay. The theory pairs a Lua
 * assignment with a slot name, which Read turns into the delegate held at that moment.
 */
using Crema.Pooling;
using Engine.Runtime;
using Vo;
using VoCafe.Tests.Script;

namespace VoCafe.Tests.Scene;

/// <summary>The script slots of the café floor are filled from Lua as a game script does, and a
/// restart of the script world empties each of them.</summary>
public sealed class FloorSlotsRestartTests : IDisposable
{
    private readonly ScriptHost s = new();

    public void Dispose()
    {
        PoolDirectory.Release();
        s.Dispose();
    }

    /// <summary>
    /// Each row needs a matching arm in Read; a name without one throws there, so a misspelt row
    /// fails instead of passing unnoticed.
    /// </summary>
    public static TheoryData<string, string> Slots => new()
    {
        { "CS.Vo.SceneObj.LuaLoadModelOverCallBack = function(id) end", "SceneObj.LuaLoadModelOverCallBack" },
        { "CS.Vo.SceneObj.GetRoleToStrFunc = function(id) return '' end", "SceneObj.GetRoleToStrFunc" },
        { "CS.Vo.MoveComponment.OnMoveOver = function(id, x, z) end", "MoveComponment.OnMoveOver" },
        { "CS.Vo.VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerEnterEvent = function(t, id) end", "VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerEnterEvent" },
        { "CS.Vo.VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerExitEvent = function(t, id) end", "VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerExitEvent" },
        { "CS.Vo.VoNavMeshBuilder.OnUpdateNavMeshEvent = function() end", "VoNavMeshBuilder.OnUpdateNavMeshEvent" },
        { "CS.Crema.Pooling.PoolDirectory.OnSpawned = function(pool, path, node) end", "PoolDirectory.OnSpawned" },
    };

    private static Delegate? Read(string slot) => slot switch
    {
        "SceneObj.LuaLoadModelOverCallBack" => SceneObj.LuaLoadModelOverCallBack,
        "SceneObj.GetRoleToStrFunc" => SceneObj.GetRoleToStrFunc,
        "MoveComponment.OnMoveOver" => MoveComponment.OnMoveOver,
        "VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerEnterEvent" => VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerEnterEvent,
        "VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerExitEvent" => VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerExitEvent,
        "VoNavMeshBuilder.OnUpdateNavMeshEvent" => VoNavMeshBuilder.OnUpdateNavMeshEvent,
        "PoolDirectory.OnSpawned" => PoolDirectory.OnSpawned,
        _ => throw new ArgumentException(slot),
    };

    [Theory]
    [MemberData(nameof(Slots))]
    public void A_restart_empties_the_slot(string assign, string slot)
    {
        s.Env.DoString(assign);
        // Proves that the Lua assignment reached the slot; without it, the null check after the
        // restart would also pass for a slot that was never filled.
        Assert.NotNull(Read(slot));

        s.Lume.Restart();

        Assert.Null(Read(slot));
    }

    [Fact]
    public void A_restart_drops_the_spawn_callback_of_a_model_still_loading_and_parks_the_model()
    {
        s.Resources.Write("Models/Cat.template.json", """{ "name": "Cat" }""");
        s.Env.DoString("""
            CS.Crema.Pooling.PoolDirectory.Pools:Create('Props'):Spawn('Models/Cat', nil, function(t) error('must not run') end)
            """);
        SpawnPool pool = PoolDirectory.Pools["Props"]!;

        // No frame runs between the spawn request and the restart, so the model is still loading.
        // The three frames after it let the load finish, and the model then lands in the pool with
        // nobody to receive it.
        s.Lume.Restart();
        s.Frames(3);

        // Parked, not handed out: the dropped callback never ran.
        Assert.Equal(1, pool.ParkedCount);
        Assert.Equal(0, pool.SpawnedCount);
        Assert.Empty(s.Errors);
    }

    [Fact]
    public void A_restart_keeps_the_builders_own_request_and_the_source_tags_collectors()
    {
        // Leaves this test's tag as the only collector, so the invocation list can be compared
        // with exactly one target.
        VoNavMeshBuilder.OnGetNavMeshSourcesEvent = null;
        var builder = new Crema.Node("NavMesh").AddComponent<VoNavMeshBuilder>();
        var tag = new Crema.Node("Floor").AddComponent<VoNavMeshSourceTag>();

        s.Lume.Restart();

        Assert.Equal([tag], VoNavMeshBuilder.OnGetNavMeshSourcesEvent!.GetInvocationList().Select(d => d.Target));
        Assert.Same(builder, VoNavMeshBuilder.OnUpdateNavMeshEvent!.Target);
    }
}
