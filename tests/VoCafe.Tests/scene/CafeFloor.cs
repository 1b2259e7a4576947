using System.Numerics;
using Crema;
using Crema.Hosting;
using Crema.Navigation;
using Crema.Physics;
using Vo;

namespace VoCafe.Tests.Scene;

/// <summary>
/// A headless world with a 20 × 20 floor made by a box source tag and the run-time builder, as
/// the café scene is authored; roles are made through the framework's own calls. The static
/// registries and slots of the floor are cleared before and after.
/// </summary>
internal sealed class CafeFloor : IDisposable
{
    public CafeFloor(bool withBuilder = true)
    {
        Clear();
        Host.World.Timing.FixedDeltaTime = 1f / 30f;
        Root = new Node("Cafe");
        Floor = Tag("Floor", new Vector3(0, -0.1f, 0), new Vector3(20, 0.2f, 20));
        if (withBuilder)
        {
            Builder = new Node("NavMesh", Root.Transform).AddComponent<VoNavMeshBuilder>();
        }
    }

    public HeadlessHost Host { get; } = new();

    public Node Root { get; }

    public VoNavMeshSourceTag Floor { get; }

    public VoNavMeshBuilder? Builder { get; }

    public VoNavMeshSourceTag Tag(string name, Vector3 position, Vector3 size, int area = NavMesh.WalkableArea)
    {
        var node = new Node(name, Root.Transform);
        node.Transform.Position = position;
        VoNavMeshSourceTag tag = node.AddComponent<VoNavMeshSourceTag>();
        tag.rectSize = size;
        tag.area = area;
        return tag;
    }

    /// <summary>A role standing at (x, 0, z) with a body collider, its movement set up.</summary>
    public SceneRole Role(int cid, float x, float z = 0f, float speed = 3.5f)
    {
        SceneRole role = SceneRole.CreateRole(Root.Transform, cid, 1, x, 0, z, 0);
        CapsuleCollider body = role.Node.AddComponent<CapsuleCollider>();
        body.Center = new Vector3(0, 1, 0);
        body.Radius = 0.3f;
        role.Init(speed, "Models/Customer", 1000);
        return role;
    }

    public void Frames(int n) => Host.RunFrames(n);

    /// <summary>Steps frames until <paramref name="done"/> holds, at most <paramref name="limit"/>.</summary>
    public int Until(Func<bool> done, int limit = 600)
    {
        for (int i = 0; i < limit; i++)
        {
            if (done())
            {
                return i;
            }
            Host.Step();
        }
        throw new Xunit.Sdk.XunitException($"not reached within {limit} frames");
    }

    public void Dispose()
    {
        Host.Dispose();
        Clear();
    }

    private static void Clear()
    {
        RoleScene.objDict.Clear();
        RoleScene.objTypeDict.Clear();
        MoveComponment.randomPriorityList = null;
        MoveComponment.OnMoveOver = null;
        VoNavMeshBuilder.OnGetNavMeshSourcesEvent = null;
        VoNavMeshBuilder.OnUpdateNavMeshEvent = null;
        VoNavMeshBuilder.m_Operation = null;
        VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerEnterEvent = null;
        VoSceneRoleTriggerEvent.luaVoSceneRoleTriggerExitEvent = null;
        SceneObj.LuaLoadModelOverCallBack = null;
        SceneObj.GetRoleToStrFunc = null;
    }
}
