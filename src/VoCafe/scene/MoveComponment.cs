using System.Numerics;
using Crema;
using Crema.Navigation;

namespace Vo;

/// <summary>
/// A role's walking: owns its navigation agent and carving obstacle, starts and stops moves,
/// sees the arrival (within 0.2 on the ground plane) and tells the scripts.
/// </summary>
public sealed class MoveComponment : BaseComponment
{
    /// <summary>Told (role id, target x, target z) when a role arrives.</summary>
    public static Action<int, float, float>? OnMoveOver;

    /// <summary>Free avoidance priorities, filled with 1…99 on first use.</summary>
    public static List<int>? randomPriorityList;

    private const float ArrivalDistance = 0.2f;

    public MoveType moveType;
    public NavMeshAgent? navMeshAgent;
    public NavMeshObstacle? navMeshObstacle;
    public bool moveState;
    public Vector3 moveTargetPos;
    public Vector3 sceneRolePos;

    public MoveComponment(SceneRole sceneRole) : base(sceneRole)
    {
        moveTargetPos = Vector3.Zero;
        sceneRolePos = Vector3.Zero;
    }

    /// <summary>The agent's avoidance priority as drawn from the free list (0 for an agent the
    /// node already had).</summary>
    public int Priority { get; set; }

    /// <summary>Takes the next free avoidance priority; 99 once all are in use.</summary>
    public static int GetRandomPriority()
    {
        if (randomPriorityList is null)
        {
            randomPriorityList = new List<int>(99);
            for (int i = 1; i <= 99; i++)
            {
                randomPriorityList.Add(i);
            }
        }
        if (randomPriorityList.Count == 0)
        {
            return 99;
        }
        int p = randomPriorityList[0];
        randomPriorityList.RemoveAt(0);
        return p;
    }

    /// <inheritdoc />
    public override void Init()
    {
        Node node = sceneRole.Node;
        navMeshAgent = node.GetComponent<NavMeshAgent>();
        if (navMeshAgent is null)
        {
            navMeshAgent = node.AddComponent<NavMeshAgent>();
            Priority = GetRandomPriority();
            navMeshAgent.Radius = 0.5f;
            navMeshAgent.AngularSpeed = 220f;
            navMeshAgent.StoppingDistance = 0.15f;
            navMeshAgent.AreaMask = 1;
            navMeshAgent.Speed = sceneRole.Speed;
            navMeshAgent.AvoidancePriority = Priority;
        }
        navMeshAgent.Enabled = false;
        navMeshObstacle = node.GetComponent<NavMeshObstacle>();
        if (navMeshObstacle is null)
        {
            navMeshObstacle = node.AddComponent<NavMeshObstacle>();
            navMeshObstacle.Shape = NavMeshObstacleShape.Capsule;
            navMeshObstacle.Radius = 0.5f;
            navMeshObstacle.Height = 1f;
            navMeshObstacle.Center = new Vector3(0f, 0.5f, 0f);
            navMeshObstacle.Carving = true;
        }
        navMeshObstacle.Enabled = false;
    }

    /// <summary>Walks to (x, y, z).</summary>
    public void Move(float x, float y, float z) => Move(new Vector3(x, y, z));

    /// <summary>Walks to <paramref name="position"/>.</summary>
    public void Move(Vector3 position)
    {
        moveState = true;
        moveType = MoveType.navMesh;
        moveTargetPos = position;
        if (navMeshAgent is not null && !navMeshAgent.IsDestroyed)
        {
            navMeshAgent.Enabled = true;
            navMeshAgent.IsStopped = false;
            navMeshAgent.SetDestination(position);
        }
        if (navMeshObstacle is not null && !navMeshObstacle.IsDestroyed)
        {
            navMeshObstacle.Enabled = false;
        }
    }

    /// <summary>Walks to the world position of <paramref name="target"/>.</summary>
    public void Move(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Move(target.Position);
    }

    /// <summary>Records a move that something else carries out; no arrival is reported for it.</summary>
    public void DoMoveAndRotate(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        moveState = true;
        moveType = MoveType.transition;
        moveTargetPos = target.Position;
    }

    /// <summary>Stops a walk under way; with the agent already off it does nothing.</summary>
    public void StopMove()
    {
        if (navMeshAgent is null || navMeshAgent.IsDestroyed || !navMeshAgent.Enabled)
        {
            return;
        }
        moveState = false;
        navMeshAgent.IsStopped = true;
        navMeshAgent.Enabled = false;
    }

    /// <summary>Sets the areas the agent may walk on.</summary>
    public void UpdateNavMeshArea(int areaMask)
    {
        if (navMeshAgent is not null)
        {
            navMeshAgent.AreaMask = areaMask;
        }
    }

    /// <summary>Sets the agent's radius (narrow passages make roles slimmer).</summary>
    public void UpdateNavmeshRadius(float radius)
    {
        if (navMeshAgent is not null)
        {
            navMeshAgent.Radius = radius;
        }
    }

    /// <inheritdoc />
    public override void Update()
    {
        if (moveState && moveType == MoveType.navMesh)
        {
            CheckArrival();
        }
    }

    /// <inheritdoc />
    public override void OnDestroy() => randomPriorityList?.Add(Priority);

    private void CheckArrival()
    {
        Vector3 p = sceneRole.Transform.Position;
        sceneRolePos = new Vector3(p.X, moveTargetPos.Y, p.Z);
        if (Vector3.Distance(sceneRolePos, moveTargetPos) > ArrivalDistance)
        {
            return;
        }
        moveState = false;
        StopMove();
        if (OnMoveOver is null)
        {
            return;
        }
        try
        {
            OnMoveOver(sceneRole.CID, moveTargetPos.X, moveTargetPos.Z);
        }
        catch (Exception e)
        {
            ScriptCallbackFailure.Log($"{nameof(OnMoveOver)} (role {sceneRole.CID})", e);
        }
    }
}
