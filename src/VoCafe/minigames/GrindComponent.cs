using System.Numerics;
using Crema;
using Crema.Input;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

/// <summary>
/// The grinder's handle gesture: while recording, the angle the pointer sweeps around the
/// rectangle's pivot between frames turns the target and is reported to the script, as long as
/// the pointer keeps turning the required way inside the rectangle.
/// </summary>
public sealed class GrindComponent : Behaviour
{
    public bool IsClockWise;
    public float Speed = 1f;

    private RectTransform? _rectTransform;
    private Camera? _uiCamera;
    private Transform? _objRotateTarget;
    private Action<float>? _rotateCallback;
    private bool _recording;
    private bool _bGesturing;
    private readonly List<Vector3> _inputGesturePhases = new();
    private float _fTotalRotate;
    private Vector2 _lastPos;
    private Vector2 _cachePos;

    /// <summary>Script hook for the pointer going down.</summary>
    public Action? OnMouseDown;

    /// <summary>Script hook for the pointer going up.</summary>
    public Action? OnMouseUp;

    /// <summary>Accumulated rotation in degrees, wrapped to 0 beyond ±360.</summary>
    public float TotalRotate => _fTotalRotate;

    /// <summary>Starts measuring: turns <paramref name="rotateTarget"/> and reports to <paramref name="rotateCallback"/>.</summary>
    public void StartRecord(Transform? rotateTarget, Camera? camera, Action<float>? rotateCallback)
    {
        _objRotateTarget = rotateTarget;
        _uiCamera = camera;
        _rotateCallback = rotateCallback;
        _recording = true;
        _fTotalRotate = 0f;
    }

    /// <summary>Stops measuring and drops the pointer hooks.</summary>
    public void StopRecord()
    {
        _recording = false;
        OnMouseDown = null;
        OnMouseUp = null;
    }

    public void SetMouseDownCallback(Action? callback) => OnMouseDown = callback;

    public void SetMouseUpCallback(Action? callback) => OnMouseUp = callback;

    /// <summary>The UI camera given to <see cref="StartRecord"/>.</summary>
    public Camera? UICamera => _uiCamera;

    /// <summary>Stores the screen point in the rectangle's local space; true when it lies inside
    /// (right and top edges excluded).</summary>
    public bool InRectRange(Vector2 screenPoint)
    {
        RectTransform? rt = _rectTransform ?? GetComponent<RectTransform>();
        if (rt is null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, out Vector2 local))
        {
            return false;
        }
        _cachePos = local;
        Rect r = rt.Rect;
        return local.X >= r.XMin && local.X < r.XMax && local.Y >= r.YMin && local.Y < r.YMax;
    }

    private Action? releaseCallbacks;

    internal Action<float>? RotateCallback => _rotateCallback;

    /// <inheritdoc />
    protected override void Awake()
    {
        _rectTransform = GetComponent<RectTransform>();
        releaseCallbacks = () =>
        {
            MinigameScriptCallbacks.Empty(ref OnMouseDown);
            MinigameScriptCallbacks.Empty(ref OnMouseUp);
            MinigameScriptCallbacks.Empty(ref _rotateCallback);
        };
        MinigameScriptCallbacks.Register(releaseCallbacks);
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (releaseCallbacks is not null)
        {
            MinigameScriptCallbacks.Unregister(releaseCallbacks);
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        InputSystem? input = Node.World.GetService<InputSystem>();
        if (input is null)
        {
            return;
        }
        if (input.GetPointerButtonDown(0))
        {
            _bGesturing = true;
            OnMouseDown?.Invoke();
            if (!_bGesturing)
            {
                ClearStroke();
                return;
            }
        }
        else
        {
            if (input.GetPointerButtonUp(0))
            {
                _bGesturing = false;
                if (OnMouseUp is null)
                {
                    ClearStroke();
                    return;
                }
                OnMouseUp();
            }
            if (!_bGesturing)
            {
                ClearStroke();
                return;
            }
        }
        if (!_recording || !InRectRange(input.PointerPosition))
        {
            ClearStroke();
            return;
        }
        Measure(_cachePos, Time.DeltaTime);
    }

    /// <summary>One measured frame at local position <paramref name="local"/>: the increment it
    /// turned the target by (0 when the motion only seeds or was rejected).</summary>
    internal float Measure(Vector2 local, float deltaTime)
    {
        float d = 0f;
        if (local != _lastPos)
        {
            _inputGesturePhases.Add(new Vector3(local, 0f));
            if (_inputGesturePhases.Count >= 2)
            {
                Vector3 p = _inputGesturePhases[^2];
                Vector3 q = _inputGesturePhases[^1];
                float lengths = p.Length() * q.Length();
                float dot = Vector3.Dot(p, q);
                float a = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(dot / lengths, -1f, 1f)) * 57.29578f;
                float z = Vector3.Cross(q, p).Z;
                if (dot <= 0f || z == 0f || (z > 0f && !IsClockWise) || (z < 0f && IsClockWise))
                {
                    ClearStroke();
                }
                else
                {
                    d = a * deltaTime * Speed;
                    _fTotalRotate += d;
                    _rotateCallback?.Invoke(Math.Abs(d));
                    if (_objRotateTarget is not null)
                    {
                        _objRotateTarget.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, d * MathF.PI / 180f);
                    }
                    if (Math.Abs(_fTotalRotate) > 360f)
                    {
                        _fTotalRotate = 0f;
                    }
                }
            }
        }
        _lastPos = local;
        return d;
    }

    internal int StrokePoints => _inputGesturePhases.Count;

    private void ClearStroke() => _inputGesturePhases.Clear();
}
