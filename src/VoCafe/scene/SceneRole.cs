using System.Numerics;
using Crema;

namespace Vo;

/// <summary>A scene object that walks: it owns a <see cref="MoveComponment"/>, lives on the role
/// layer and shows its model at <see cref="Scale"/> thousandths.</summary>
public sealed class SceneRole : SceneObj
{
    public float speed;
    public MoveComponment? moveComponment;
    public SceneRoleBindPoint? sceneRoleBindPoint;

    /// <summary>Walking speed; also the agent's once the movement is set up.</summary>
    public float Speed
    {
        get => speed;
        set
        {
            speed = value;
            if (moveComponment?.navMeshAgent is { } agent)
            {
                agent.Speed = value;
            }
        }
    }

    /// <summary>Model scale in thousandths.</summary>
    public int Scale { get; set; }

    /// <summary>Creates a role at a world position facing <paramref name="dir"/> degrees, on the
    /// role layer, and registers it.</summary>
    public static SceneRole CreateRole(Transform? parent, int cid, int objType, float x, float y, float z, float dir) =>
        Create<SceneRole>(parent, cid, objType, new Vector3(x, y, z), Rotations.FromEuler(new Vector3(0f, dir, 0f)), OnRoleLayer);

    /// <summary>Creates a role placed like <paramref name="target"/>, on the role layer, and registers it.</summary>
    public static SceneRole CreateRole(Transform? parent, int cid, int objType, Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Create<SceneRole>(parent, cid, objType, target.Position, target.Rotation, OnRoleLayer);
    }

    /// <summary>Sets speed, model path and scale, then the movement.</summary>
    public void Init(float speed, string path, int scale)
    {
        Speed = speed;
        this.path = path;
        Scale = scale;
        InitComponents();
    }

    /// <inheritdoc />
    public override void InitComponents()
    {
        moveComponment = new MoveComponment(this);
        moveComponment.Init();
        componmentList.Add(moveComponment);
    }

    /// <inheritdoc />
    public override void InitModel(Transform transform)
    {
        base.InitModel(transform);
        float s = Scale / 1000f;
        transform.LocalScale = new Vector3(s, s, s);
        sceneRoleBindPoint = transform.Node.GetComponent<SceneRoleBindPoint>();
    }

    private static void OnRoleLayer(Node node) => LayerUtil.SetLayer(node, LayerUtil.LayerRole);
}
