/*
 * Follows a scene object's model through its life: Init names the resource, LoadModel fetches it
 * through the pool, the scripts are told the object's id, and RemoveObj returns the model for
 * reuse. A small template written into the test resources provides the model, with a recording
 * animator on it. Loading may take several frames, so tests pump the host until the model is
 * there. The registry, the pool and the script callbacks are static and are reset around each
 * test.
 */
using System.Numerics;
using Crema;
using Crema.Pooling;
using Vo;
using VoCafe.Tests.Script;

namespace VoCafe.Tests.Scene;

/// <summary>Scene objects' models: spawned from the pool through the asset façade, set up, told
/// to the scripts, and handed back.</summary>
public sealed class SceneObjModelTests : IDisposable
{
    private readonly ScriptHost s = new();

    public SceneObjModelTests()
    {
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        MoveComponment.randomPriorityList = null;
        PoolDirectory.Release();
        // The second component is the nested Moves class below, named with a plus sign as
        // reflection writes nested types. Renaming or moving that class breaks this template.
        s.Resources.Write("Models/Customer.template.json", """
            { "name": "Customer", "components": [ { "type": "Vo.SceneRoleBindPoint" }, { "type": "VoCafe.Tests.Scene.SceneObjModelTests+Moves" } ],
              "children": [ { "name": "Head" } ] }
            """);
    }

    public void Dispose()
    {
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        // These static delegates can hold functions of the Lua environment, so they are dropped
        // before the script host is disposed.
        SceneObj.LuaLoadModelOverCallBack = null;
        SceneObj.GetRoleToStrFunc = null;
        PoolDirectory.Release();
        s.Dispose();
    }

    /// <summary>A stand-in animator that records the cross-fades it is asked for.</summary>
    public sealed class Moves : Behaviour, IModelAnimator
    {
        public List<string> Fades { get; } = new();

        public void CrossFade(string stateName, float normalizedTransitionDuration) =>
            Fades.Add($"{stateName}@{normalizedTransitionDuration}");
    }

    private void UntilLoaded(SceneObj obj) => FramePump.Until(s.Host, () => obj.model is not null, "the model");

    [Fact]
    public void A_role_model_arrives_scaled_with_its_bind_points_replays_the_animation_and_the_scripts_hear_of_it()
    {
        s.Env.DoString("Loaded = {} CS.Vo.SceneObj.LuaLoadModelOverCallBack = function(id) Loaded[#Loaded + 1] = id end");
        SceneRole role = SceneRole.CreateRole(null, 31, 1, 0, 0, 0, 0);
        role.Init(2f, "Models/Customer", 1500);
        // No model exists yet, so the request has to be remembered and played on arrival. The
        // single Walk fade below shows that it is replayed once.
        role.PlayAnim("Walk");

        role.LoadModel();
        UntilLoaded(role);

        Node model = role.model!;
        Assert.Same(role.Transform, model.Transform.Parent);
        // Init's last argument is a scale in thousandths: 1500 gives 1.5 on each axis.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), model.Transform.LocalScale);
        Assert.Same(model.GetComponent<SceneRoleBindPoint>(), role.sceneRoleBindPoint);
        Assert.Equal(["Walk@0.05"], model.GetComponent<Moves>()!.Fades);
        // Lua integers come back as 64-bit values, hence the long literal.
        Assert.Equal(31L, s.Eval("Loaded[1]"));

        role.PlayAnim("Sit");
        Assert.Equal(["Walk@0.05", "Sit@0.05"], model.GetComponent<Moves>()!.Fades);
    }

    [Fact]
    public void RemoveObj_parks_the_model_for_the_next_object_and_destroys_the_object_at_the_end_of_the_frame()
    {
        SceneObj chair = SceneObj.CreateObj(null, 1, 2, 3, 0, 0, 0);
        chair.Init("Models/Customer");
        chair.LoadModel();
        UntilLoaded(chair);
        Node model = chair.model!;

        SceneObj.RemoveObj(chair);
        // Removal takes effect at the end of the frame, so the object is still alive here and gone
        // after one step. Its model must outlive it, inactive, in the pool.
        Assert.False(chair.IsDestroyed);
        s.Frames(1);
        Assert.True(chair.IsDestroyed);
        Assert.False(model.IsDestroyed);
        Assert.False(model.ActiveSelf);

        SceneObj next = SceneObj.CreateObj(null, 2, 2, 0, 0, 0, 0);
        next.Init("Models/Customer");
        next.LoadModel();
        // No frame is pumped before this check: a parked model is handed over within LoadModel
        // itself and switched on again.
        Assert.Same(model, next.model);
        Assert.True(model.ActiveSelf);
    }

    [Fact]
    public void A_missing_model_leaves_the_object_without_one_and_tells_nobody()
    {
        int told = 0;
        SceneObj.LuaLoadModelOverCallBack = _ => told++;
        SceneObj cat = SceneObj.CreateObj(null, 5, 4, 0, 0, 0, 0);
        cat.Init("Models/NoSuchCat");

        cat.LoadModel();
        // There is no arrival to wait for, so a fixed number of frames gives a late callback the
        // chance to show itself.
        s.Frames(5);

        Assert.Null(cat.model);
        Assert.Equal(0, told);
    }

    [Fact]
    public void GetLuaDataToStr_asks_the_scripts_GetObjToStr_and_keeps_it()
    {
        s.Env.DoString("function GetObjToStr(id) return 'customer ' .. id end");
        Assert.Equal("customer 8", SceneObj.GetLuaDataToStr(8));
        // The script function is looked up on demand and stays in the static field, which is why
        // Dispose has to clear it.
        Assert.NotNull(SceneObj.GetRoleToStrFunc);
    }
}
