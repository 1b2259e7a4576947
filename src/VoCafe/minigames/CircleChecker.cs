using System.Numerics;

namespace CoffeePainter;

/// <summary>
/// Recognises stirring: touches inside a ring around <see cref="CenterPoint"/> that keep turning
/// one way. Each accepted sample reports a rotation step proportional to the frame time.
/// </summary>
public sealed class CircleChecker
{
    public bool bIsClockWise;
    public float fGestureRadius = 1f;
    public float fGestureRadiusFix;
    public float fRotateFactor = 500f;

    /// <summary>World position of the circle's centre.</summary>
    public Vector3 CenterPoint;

    private Vector3 _v3LastStarPoint;
    private readonly float _fSampleDisThreshold = 0.1f;
    private readonly List<Vector3> _inputGesturePhases = new();
    private float _fTotalRotate;
    private bool cacheGesturing;

    /// <summary>Anticlockwise stirring inside a ring of radius 1.</summary>
    public CircleChecker()
    {
    }

    /// <summary>A checker with its own direction, ring and factor.</summary>
    public CircleChecker(bool bIsClockWise, float fGestureRadius, float fGestureRadiusFix, float fRotateFactor)
    {
        this.bIsClockWise = bIsClockWise;
        this.fGestureRadius = fGestureRadius;
        this.fGestureRadiusFix = fGestureRadiusFix;
        this.fRotateFactor = fRotateFactor;
    }

    /// <summary>Rotation accumulated by the accepted samples, wrapped to 0 beyond ±360.</summary>
    public float TotalRotate => _fTotalRotate;

    /// <summary>Samples of the current gesture.</summary>
    internal int SampleCount => _inputGesturePhases.Count;

    /// <summary>Feeds this frame's touch; true when it continues a turn the accepted way, with the
    /// rotation step in <paramref name="angle"/>.</summary>
    public bool UpdateCircle(bool isGesturing, Vector3 point, out float angle) =>
        UpdateCircle(isGesturing, point, Crema.Time.DeltaTime, out angle);

    internal bool UpdateCircle(bool isGesturing, Vector3 point, float deltaTime, out float angle)
    {
        angle = 0f;
        if (isGesturing != cacheGesturing)
        {
            cacheGesturing = isGesturing;
            if (!isGesturing)
            {
                _inputGesturePhases.Clear();
                return false;
            }
            _v3LastStarPoint = point;
        }
        else if (!cacheGesturing)
        {
            return false;
        }

        float d = Vector3.Distance(CenterPoint, point);
        if (d >= fGestureRadius + fGestureRadiusFix || d <= fGestureRadiusFix)
        {
            _inputGesturePhases.Clear();
            return false;
        }
        Vector3 m = point - _v3LastStarPoint;
        if (m.LengthSquared() <= _fSampleDisThreshold * _fSampleDisThreshold)
        {
            return false;
        }
        _inputGesturePhases.Add(m * 10f);
        if (_inputGesturePhases.Count < 2)
        {
            return false;
        }
        Vector3 c = _inputGesturePhases[^1];
        Vector3 q = _inputGesturePhases[^2];
        float s = c.Z * q.X - c.X * q.Z;
        if (Vector3.Dot(c, q) <= 0f || s == 0f || (s > 0f && !bIsClockWise) || (s < 0f && bIsClockWise))
        {
            _inputGesturePhases.Clear();
            return false;
        }
        float step = fRotateFactor * deltaTime;
        angle = s > 0f ? -step : step;
        _v3LastStarPoint = point;
        _fTotalRotate += angle;
        if (Math.Abs(_fTotalRotate) > 360f)
        {
            _fTotalRotate = 0f;
        }
        return true;
    }
}
