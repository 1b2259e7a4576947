using System.Numerics;

namespace Crema.Navigation;

/// <summary>
/// Steps every agent of a world together: first each works out where it wants to go, then each
/// picks, from a fixed fan of candidate velocities, the one that best balances keeping to its
/// wish against the time until it would touch a neighbour (using the neighbours' velocities of
/// the previous step, so the order of agents does not change the outcome), then all move.
/// </summary>
internal sealed class Crowd
{
    private const float Horizon = 1.5f;
    private const float RepathInterval = 0.5f;
    private const int MaxNeighbours = 8;
    private const int Directions = 16;
    private readonly NavigationServer server;
    private readonly List<NavMeshAgent> agents = new();
    private readonly int[] near = new int[MaxNeighbours];
    private readonly float[] nearDistance = new float[MaxNeighbours];
    // Non-carving obstacles of this step as discs on the ground (x, z, radius).
    private readonly List<Vector3> discs = new();
    private static readonly Vector2[] Fan = MakeFan();
    // A small cost per step of turn, a little more to the right: two agents meeting head on
    // both turn to their own left instead of mirroring each other.
    private static readonly float[] FanBias = MakeFanBias();

    public Crowd(NavigationServer server)
    {
        this.server = server;
    }

    public int Count => agents.Count;

    public void Add(NavMeshAgent agent)
    {
        if (agent.Slot >= 0)
        {
            return;
        }
        agent.Slot = agents.Count;
        agents.Add(agent);
        Vector3 forward = agent.Transform.Forward;
        agent.Yaw = MathF.Atan2(forward.X, forward.Z);
        Place(agent, agent.Transform.Position, 2f);
    }

    public void Remove(NavMeshAgent agent)
    {
        if (agent.Slot < 0)
        {
            return;
        }
        // Keep the order of the others: avoidance ties are resolved by it.
        agents.RemoveAt(agent.Slot);
        for (int i = agent.Slot; i < agents.Count; i++)
        {
            agents[i].Slot = i;
        }
        agent.Slot = -1;
    }

    /// <summary>Snaps the agent to the mesh near <paramref name="point"/>. When no mesh is near,
    /// a warp leaves the agent where it was; otherwise the agent stands at the point, off the mesh.</summary>
    public bool Place(NavMeshAgent agent, Vector3 point, float reach, bool warp = false)
    {
        NavSurface? s = server.SurfaceAt(point, agent.AreaMask, reach, out _, out Vector3 nearest);
        if (s is null && warp)
        {
            return false;
        }
        agent.Mesh = null;
        foreach (NavMeshData data in server.Meshes)
        {
            if (ReferenceEquals(data.Surface, s))
            {
                agent.Mesh = data;
            }
        }
        agent.Position = s is null ? point : nearest;
        agent.PlacedVersion = agent.Mesh?.Version ?? 0;
        Write(agent);
        return s is not null;
    }

    /// <summary>Picks up a move of the node made outside the agent.</summary>
    public void Resync(NavMeshAgent agent)
    {
        // A rebuild or a new cut may have taken the ground from under the agent: snap again.
        if (agent.Transform.Position != agent.LastWritten || agent.Mesh is null || agent.Mesh.Surface is null ||
            agent.Mesh.Version != agent.PlacedVersion)
        {
            Place(agent, agent.Transform.Position, 2f);
        }
    }

    public void Step(float dt)
    {
        if (dt <= 0f)
        {
            return;
        }
        discs.Clear();
        foreach (NavMeshObstacle o in server.Obstacles)
        {
            if (!o.Carving)
            {
                o.Footprint(out Vector3 c, out Vector3 e);
                discs.Add(new Vector3(c.X, c.Z, o.Shape == NavMeshObstacleShape.Box ? MathF.Sqrt(e.X * e.X + e.Z * e.Z) : e.X));
            }
        }
        foreach (NavMeshAgent a in agents)
        {
            Resync(a);
            if (a.HasPath && a.Mesh is not null && (a.Mesh.Version != a.MeshVersion || (a.RepathTimer += dt) >= RepathInterval))
            {
                a.Replan();
            }
            a.DesiredVelocity = Desire(a, dt);
        }
        for (int i = 0; i < agents.Count; i++)
        {
            NavMeshAgent a = agents[i];
            a.Chosen = a.ObstacleAvoidance ? Avoid(i) : a.DesiredVelocity;
        }
        foreach (NavMeshAgent a in agents)
        {
            Move(a, dt);
        }
    }

    private static Vector3 Desire(NavMeshAgent a, float dt)
    {
        if (!a.HasPath || a.IsStopped || !a.IsOnNavMesh)
        {
            return Vector3.Zero;
        }
        NavMeshPath path = a.PathBuffer;
        int last = path.CornerCount - 1;
        float reach = MathF.Max(0.05f, a.Speed * dt);
        while (a.Corner < last && Flat(path.Buffer[a.Corner] - a.Position).Length() <= reach)
        {
            a.Corner++;
        }
        float remaining = a.RemainingDistance;
        if (remaining <= MathF.Max(a.StoppingDistance, 1e-3f))
        {
            return Vector3.Zero;
        }
        Vector3 to = Flat(path.Buffer[a.Corner] - a.Position);
        float distance = to.Length();
        if (distance < 1e-6f)
        {
            return Vector3.Zero;
        }
        float speed = a.Speed;
        if (a.AutoBraking && a.Corner == last)
        {
            // The speed from which braking at full deceleration stops at the stopping distance.
            speed = MathF.Min(speed, MathF.Sqrt(2f * a.Acceleration * MathF.Max(0f, remaining - a.StoppingDistance)));
            // ...and never overshoot within one step.
            speed = MathF.Min(speed, (remaining - a.StoppingDistance) / dt);
        }
        return to / distance * MathF.Max(0f, speed);
    }

    private Vector3 Avoid(int index)
    {
        NavMeshAgent a = agents[index];
        Vector3 desired = a.DesiredVelocity;
        int count = FindNeighbours(index);
        if (count == 0 && discs.Count == 0)
        {
            return desired;
        }
        float maxSpeed = MathF.Max(a.Speed, 1e-3f);
        Vector2 want = new(desired.X, desired.Z);
        Vector2 self = new(a.Velocity.X, a.Velocity.Z);
        Vector2 best = want;
        float bestScore = Score(a, want, want, self, count, maxSpeed);
        if (bestScore <= 0f)
        {
            return desired;
        }
        float baseAngle = want.LengthSquared() > 1e-8f ? MathF.Atan2(want.Y, want.X) : MathF.Atan2(self.Y, self.X);
        float cos = MathF.Cos(baseAngle), sin = MathF.Sin(baseAngle);
        Span<float> speeds = [maxSpeed, maxSpeed * 0.5f, maxSpeed * 0.2f];
        foreach (float s in speeds)
        {
            for (int i = 0; i < Fan.Length; i++)
            {
                Vector2 f = Fan[i];
                var v = new Vector2(f.X * cos - f.Y * sin, f.X * sin + f.Y * cos) * s;
                float score = Score(a, v, want, self, count, maxSpeed) + FanBias[i];
                if (score < bestScore)
                {
                    bestScore = score;
                    best = v;
                }
            }
        }
        if (Score(a, Vector2.Zero, want, self, count, maxSpeed) < bestScore)
        {
            best = Vector2.Zero;
        }
        return new Vector3(best.X, 0f, best.Y);
    }

    /// <summary>Penalty of a candidate velocity: distance from the wish, plus the worst
    /// "time to touch" penalty among neighbours, weighted by who gives way.</summary>
    private float Score(NavMeshAgent a, Vector2 v, Vector2 want, Vector2 self, int count, float maxSpeed)
    {
        float score = Vector2.Distance(v, want) / maxSpeed;
        float worst = 0f;
        Vector2 p0 = new(a.Position.X, a.Position.Z);
        for (int k = 0; k < count; k++)
        {
            NavMeshAgent b = agents[near[k]];
            // Both are assumed to share the turn. A more important neighbour (lower value) counts
            // double; a less important one is only minded shortly before touching, so it is the
            // one that steps aside.
            Vector2 other = new(b.Velocity.X, b.Velocity.Z);
            Vector2 relative = 2f * v - self - other;
            float t = TimeToTouch(new Vector2(b.Position.X, b.Position.Z) - p0, relative, a.Radius + b.Radius);
            float penalty = b.AvoidancePriority < a.AvoidancePriority ? 2f * Penalty(t, Horizon)
                : b.AvoidancePriority == a.AvoidancePriority ? Penalty(t, Horizon) : Penalty(t, Horizon * 0.3f);
            worst = MathF.Max(worst, penalty);
        }
        foreach (Vector3 disc in discs)
        {
            Vector2 to = new Vector2(disc.X, disc.Y) - p0;
            if (to.Length() <= maxSpeed * Horizon + disc.Z + a.Radius)
            {
                worst = MathF.Max(worst, Penalty(TimeToTouch(to, v, a.Radius + disc.Z), Horizon));
            }
        }
        return score + worst;
    }

    private static float Penalty(float timeToTouch, float horizon) => timeToTouch >= horizon ? 0f : 3f * (1f - timeToTouch / horizon);

    /// <summary>When a disc at the origin moving at <paramref name="v"/> first touches a disc at
    /// <paramref name="p"/> (combined radius <paramref name="r"/>); overlapping discs touch now
    /// unless the move takes them apart.</summary>
    private static float TimeToTouch(Vector2 p, Vector2 v, float r)
    {
        float c = p.LengthSquared() - r * r;
        float b = Vector2.Dot(p, v);
        if (c < 0f)
        {
            return b > 0f ? 0f : float.PositiveInfinity;
        }
        float a = v.LengthSquared();
        if (b <= 0f || a < 1e-10f)
        {
            return float.PositiveInfinity;
        }
        float disc = b * b - a * c;
        return disc <= 0f ? float.PositiveInfinity : (b - MathF.Sqrt(disc)) / a;
    }

    /// <summary>The nearest agents (up to <see cref="MaxNeighbours"/>) within reach of the horizon.</summary>
    private int FindNeighbours(int index)
    {
        NavMeshAgent a = agents[index];
        float range = a.Speed * Horizon + a.Radius;
        int count = 0;
        for (int j = 0; j < agents.Count; j++)
        {
            if (j == index)
            {
                continue;
            }
            NavMeshAgent b = agents[j];
            float d = Flat(b.Position - a.Position).Length() - b.Radius;
            if (d > range || MathF.Abs(b.Position.Y - a.Position.Y) > MathF.Max(a.Height, b.Height))
            {
                continue;
            }
            // Insertion into a short sorted list (by distance, then order).
            int k = count < MaxNeighbours ? count++ : MaxNeighbours;
            if (k == MaxNeighbours && d >= nearDistance[MaxNeighbours - 1])
            {
                continue;
            }
            if (k == MaxNeighbours)
            {
                k = MaxNeighbours - 1;
            }
            while (k > 0 && nearDistance[k - 1] > d)
            {
                near[k] = near[k - 1];
                nearDistance[k] = nearDistance[k - 1];
                k--;
            }
            near[k] = j;
            nearDistance[k] = d;
        }
        return count;
    }

    private static void Move(NavMeshAgent a, float dt)
    {
        if (!a.IsOnNavMesh || a.Mesh!.Surface is not { } s)
        {
            a.Velocity = Vector3.Zero;
            return;
        }
        Vector3 change = a.Chosen - a.Velocity;
        float most = a.Acceleration * dt;
        if (change.Length() > most)
        {
            change = Vector3.Normalize(change) * most;
        }
        Vector3 v = a.Velocity + change;
        if (v.LengthSquared() < 1e-10f)
        {
            a.Velocity = Vector3.Zero;
            return;
        }
        Vector3 from = a.Position;
        Vector3 step = v * dt;
        // Slide along edges: the whole step, else each axis on its own.
        if (!TryStand(s, a, from + step, out Vector3 to))
        {
            if (TryStand(s, a, from + new Vector3(step.X, 0f, 0f), out to))
            {
                v.Z = 0f;
            }
            else if (TryStand(s, a, from + new Vector3(0f, 0f, step.Z), out to))
            {
                v.X = 0f;
            }
            else
            {
                to = from;
                v = Vector3.Zero;
            }
        }
        a.Position = to;
        a.Velocity = new Vector3(v.X, 0f, v.Z);
        Turn(a, v, dt);
        Write(a);
    }

    private static bool TryStand(NavSurface s, NavMeshAgent a, Vector3 point, out Vector3 standing)
    {
        int p = s.Locate(point, a.AreaMask, s.Grid.AgentClimb);
        standing = p >= 0 ? new Vector3(point.X, s.HeightAt(p, point.X, point.Z), point.Z) : point;
        return p >= 0;
    }

    private static void Turn(NavMeshAgent a, Vector3 v, float dt)
    {
        if (v.X * v.X + v.Z * v.Z < 1e-6f)
        {
            return;
        }
        float target = MathF.Atan2(v.X, v.Z);
        float delta = MathF.IEEERemainder(target - a.Yaw, 2f * MathF.PI);
        float most = a.AngularSpeed * MathF.PI / 180f * dt;
        a.Yaw += Math.Clamp(delta, -most, most);
        a.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), a.Yaw);
    }

    private static void Write(NavMeshAgent a)
    {
        a.Transform.Position = a.Position;
        a.LastWritten = a.Transform.Position;
    }

    private static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    private static float[] MakeFanBias()
    {
        var bias = new float[Directions];
        for (int i = 1; i < Directions; i++)
        {
            bias[i] = 0.01f * ((i + 1) / 2) + (i % 2 == 0 ? 0.02f : 0f);
        }
        return bias;
    }

    /// <summary>Directions relative to the wish: straight on, then alternating left and right
    /// in 22.5° steps, so ties keep the smallest turn (and turn left first).</summary>
    private static Vector2[] MakeFan()
    {
        var fan = new Vector2[Directions];
        fan[0] = Vector2.UnitX;
        for (int i = 1; i < Directions; i++)
        {
            int step = (i + 1) / 2;
            float angle = (i % 2 == 1 ? 1f : -1f) * step * 2f * MathF.PI / Directions;
            fan[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        }
        return fan;
    }
}
