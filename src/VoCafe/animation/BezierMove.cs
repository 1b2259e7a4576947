using System.Numerics;
using Crema;
using Crema.Diagnostics;

namespace Vo;

/// <summary>
/// Flies its node along an arc to a target at constant speed along the arc, optionally facing its
/// direction of travel, and calls back on arrival. The arc is a quadratic Bézier curve whose
/// control point sits a fraction along the straight line, raised by a height at an angle about the
/// world forward axis (or a cubic one when four way points are set). The path is sampled into
/// <see cref="BezierMoveTimeStep"/> sections of equal arc length.
/// </summary>
public class BezierMove : Behaviour
{
    /// <summary>Called on arrival.</summary>
    public Action? onBezierMoveOver;

    /// <summary>True while moving.</summary>
    public bool moveState;

    /// <summary>Seconds since the move started.</summary>
    public float passTime;

    /// <summary>Speed (units per second) in <see cref="BezierMoveCalculateType.Speed"/> mode.</summary>
    public float _curMoveSpeed;

    /// <summary>The node that places the middle control point.</summary>
    public Transform? auxiliaryObj;

    /// <summary>How the duration is found.</summary>
    public BezierMoveCalculateType bezierMoveCalculateType = BezierMoveCalculateType.Time;

    /// <summary>Seconds the move takes.</summary>
    public float BezierMoveTime;

    /// <summary>Number of equal-length sections of the sampled path.</summary>
    public int BezierMoveTimeStep = 50;

    /// <summary>Index of the current section.</summary>
    public int bezierLineItem = 1;

    /// <summary>Control points (3 or 4).</summary>
    public List<Vector3> _bezierWayPoint = new();

    /// <summary>The sampled path, <see cref="BezierMoveTimeStep"/> + 1 points.</summary>
    public List<Vector3> bezierLinePointList = new();

    /// <summary>Turn the node toward the next path point while moving.</summary>
    public bool UpdateLineLookAt = true;

    /// <summary>The node's position at the previous update.</summary>
    public Vector3 lastPoint;

    /// <summary>Starts a move from the node's world position to the target.</summary>
    public void InitData(float target_x, float target_y, float target_z, int angle, float auxiliaryPoint, float auxiliaryHeight, float time, Action? callBack)
    {
        if (auxiliaryObj is null || auxiliaryObj.IsDestroyed)
        {
            auxiliaryObj = new Node("BezierAuxiliary").Transform;
        }
        Vector3 s = Transform.Position;
        var target = new Vector3(target_x, target_y, target_z);
        float dist = Vector3.Distance(s, target);
        Vector3 dir = dist > 0f ? (target - s) / dist : Vector3.Zero;
        auxiliaryObj.Position = s + dir * (dist * auxiliaryPoint);
        auxiliaryObj.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, angle * MathF.PI / 180f);
        auxiliaryObj.Position += auxiliaryObj.Up * auxiliaryHeight;
        _bezierWayPoint.Clear();
        _bezierWayPoint.Add(s);
        _bezierWayPoint.Add(auxiliaryObj.Position);
        _bezierWayPoint.Add(target);
        BezierMoveTime = time;
        CreateBezierCurve();
        onBezierMoveOver = callBack;
        moveState = true;
    }

    /// <summary>Builds <see cref="bezierLinePointList"/> from the way points.</summary>
    public void CreateBezierCurve()
    {
        List<Vector3> w = _bezierWayPoint;
        BezierCurve curve;
        if (w.Count == 4)
        {
            curve = BezierCurve.Cubic(w[0], w[1], w[2], w[3]);
        }
        else if (w.Count == 3)
        {
            curve = BezierCurve.Quadratic(w[0], w[1], w[2]);
        }
        else
        {
            EngineLog.Error("_bezierWayPoint count error");
            return;
        }
        float[] table = curve.DistanceTable(20);
        float l = table[^1];
        if (bezierMoveCalculateType == BezierMoveCalculateType.Speed)
        {
            BezierMoveTime = l / _curMoveSpeed;
        }
        int n = Math.Max(1, BezierMoveTimeStep);
        bezierLinePointList.Clear();
        float d = 0f;
        float sectionLength = l / n;
        for (int i = 0; i <= n; i++)
        {
            bezierLinePointList.Add(curve.Evaluate(BezierCurve.ParameterAtDistance(table, d)));
            d += sectionLength;
        }
    }

    /// <summary>Puts every field back to its initial state (the auxiliary node is forgotten, not destroyed).</summary>
    public void OnReset()
    {
        moveState = false;
        passTime = 0f;
        _curMoveSpeed = 0f;
        auxiliaryObj = null;
        bezierMoveCalculateType = BezierMoveCalculateType.Time;
        BezierMoveTime = 0f;
        BezierMoveTimeStep = 50;
        bezierLineItem = 1;
        _bezierWayPoint.Clear();
        bezierLinePointList.Clear();
        onBezierMoveOver = null;
        UpdateLineLookAt = true;
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!moveState)
        {
            return;
        }
        List<Vector3> points = bezierLinePointList;
        if (points.Count < 2)
        {
            return;
        }
        passTime += Time.DeltaTime;
        int n = points.Count - 1;
        float u = BezierMoveTime > 0f ? passTime / BezierMoveTime * n : float.PositiveInfinity;
        if (float.IsNaN(u))
        {
            u = 0f;
        }
        int k = u >= n ? n : (int)MathF.Floor(u);
        bezierLineItem = k;
        if (k < n)
        {
            lastPoint = Transform.Position;
            if (UpdateLineLookAt)
            {
                LookAt(points[k + 1]);
            }
            Transform.Position = points[k] + (points[k + 1] - points[k]) * Math.Clamp(u - k, 0f, 1f);
            return;
        }
        if (UpdateLineLookAt)
        {
            LookAt(points[n]);
        }
        Transform.Position = points[n];
        bezierLineItem = n - 1;
        passTime = 0f;
        moveState = false;
        if (auxiliaryObj is not null && !auxiliaryObj.IsDestroyed)
        {
            CremaObject.Destroy(auxiliaryObj.Node);
        }
        auxiliaryObj = null;
        onBezierMoveOver?.Invoke();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (auxiliaryObj is not null && !auxiliaryObj.IsDestroyed)
        {
            CremaObject.Destroy(auxiliaryObj.Node);
        }
        auxiliaryObj = null;
        onBezierMoveOver = null;
    }

    private void LookAt(Vector3 point)
    {
        Vector3 forward = point - Transform.Position;
        if (forward.LengthSquared() > 1e-12f)
        {
            Transform.Rotation = Rotations.LookRotation(forward, new Vector3(0f, 1f, 0f));
        }
    }
}
