using System.Numerics;
using Core;
using Crema;

namespace Vo;

/// <summary>
/// One scene object (customer, staff, pet, furniture, food spot) on its own node, known to the
/// scripts by an id, with its pooled model as a child. Components in <see cref="componmentList"/>
/// are driven every frame.
/// </summary>
public class SceneObj : Behaviour
{
    public const string PoolName = "SceneObj";

    /// <summary>Told the id of an object whose model finished loading.</summary>
    public static Action<int>? LuaLoadModelOverCallBack;

    /// <summary>The scripts' "GetObjToStr", looked up on first use.</summary>
    public static Func<int, string>? GetRoleToStrFunc;

    public List<BaseComponment> componmentList;
    public IModelAnimator? animator;
    public int CID;
    public string path = string.Empty;
    public Node? model;
    public string? strAnim;
    public int objType = 1;
    public int subObjType;
    public int state;

    public SceneObj()
    {
        componmentList = new List<BaseComponment>();
    }

    /// <summary>Bits of the movement areas the object belongs to.</summary>
    public int MoveRange { get; set; }

    /// <summary>Creates an object at a world position facing <paramref name="dir"/> degrees about
    /// the vertical, under <paramref name="parent"/>, and registers it.</summary>
    public static SceneObj CreateObj(Transform? parent, int cid, int objType, float x, float y, float z, float dir) =>
        Create<SceneObj>(parent, cid, objType, new Vector3(x, y, z), Rotations.FromEuler(new Vector3(0f, dir, 0f)), null);

    /// <summary>Creates an object placed like <paramref name="target"/>, and registers it.</summary>
    public static SceneObj CreateObj(Transform? parent, int cid, int objType, Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Create<SceneObj>(parent, cid, objType, target.Position, target.Rotation, null);
    }

    /// <summary>Creates an object at the parent's origin with the given sub-kind, and registers it.</summary>
    public static SceneObj CreateObjZero(Transform? parent, int cid, int objType, int subObjType)
    {
        var node = new Node("SceneObj_" + cid, parent);
        node.Transform.LocalPosition = Vector3.Zero;
        node.Transform.LocalEulerAngles = Vector3.Zero;
        node.Transform.LocalScale = Vector3.One;
        SceneObj obj = node.AddComponent<SceneObj>();
        obj.CID = cid;
        obj.objType = objType;
        obj.subObjType = subObjType;
        RoleScene.AddObj(obj);
        return obj;
    }

    /// <summary>Returns the model to the pool and destroys the object's node at the end of the
    /// frame. The scripts unregister it with <see cref="RoleScene.RemoveObj"/> themselves.</summary>
    public static void RemoveObj(SceneObj? sceneObj)
    {
        if (CremaObject.IsNull(sceneObj))
        {
            return;
        }
        if (!CremaObject.IsNull(sceneObj!.model))
        {
            ScenePools.Models().Despawn(sceneObj.model!.Transform);
        }
        sceneObj.model = null;
        Destroy(sceneObj.Node);
    }

    /// <summary>Stores the model path and sets up the components.</summary>
    public void Init(string path)
    {
        this.path = path;
        InitComponents();
    }

    public virtual void InitComponents()
    {
    }

    /// <summary>Spawns the model from the pool under this object; when it arrives it is set up
    /// and the scripts are told.</summary>
    public void LoadModel()
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error($"SceneObj {CID}: no model path");
            return;
        }
        ScenePools.Models().Spawn(path, Transform, ModelArrived);
    }

    /// <summary>Takes the model's animator and replays the last animation asked for.</summary>
    public virtual void InitModel(Transform transform)
    {
        animator = transform.Node.GetComponent<IModelAnimator>();
        if (strAnim is not null)
        {
            PlayAnim(strAnim);
        }
    }

    /// <summary>Remembers <paramref name="anim"/> and cross-fades the model to it.</summary>
    public void PlayAnim(string anim)
    {
        strAnim = anim;
        animator?.CrossFade(anim, 0.05f);
    }

    /// <summary>The scripts' debugging text for object <paramref name="cid"/>.</summary>
    public static string? GetLuaDataToStr(int cid)
    {
        if (GetRoleToStrFunc is null && LumeManager.HasInstance)
        {
            GetRoleToStrFunc = LumeManager.Instance.GetLuaEnv()?.GetGlobal<Func<int, string>>("GetObjToStr");
        }
        return GetRoleToStrFunc?.Invoke(cid);
    }

    /// <inheritdoc />
    protected override void Update()
    {
        for (int i = 0; i < componmentList.Count; i++)
        {
            componmentList[i].Update();
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        foreach (BaseComponment c in componmentList.ToArray())
        {
            c.OnDestroy();
        }
    }

    private protected static T Create<T>(Transform? parent, int cid, int objType, Vector3 position, Quaternion rotation, Action<Node>? beforeRegister)
        where T : SceneObj, new()
    {
        var node = new Node(typeof(T).Name + "_" + cid);
        node.Transform.Position = position;
        node.Transform.Rotation = rotation;
        T obj = node.AddComponent<T>();
        node.Transform.SetParent(parent, true);
        obj.CID = cid;
        obj.objType = objType;
        beforeRegister?.Invoke(node);
        RoleScene.AddObj(obj);
        return obj;
    }

    private void ModelArrived(Transform? spawned)
    {
        if (spawned is null)
        {
            return;
        }
        if (IsDestroyed)
        {
            ScenePools.Models().Despawn(spawned);
            return;
        }
        model = spawned.Node;
        InitModel(spawned);
        if (LuaLoadModelOverCallBack is null)
        {
            return;
        }
        try
        {
            LuaLoadModelOverCallBack(CID);
        }
        catch (Exception e)
        {
            ScriptCallbackFailure.Log($"{nameof(LuaLoadModelOverCallBack)} (object {CID})", e);
        }
    }
}
