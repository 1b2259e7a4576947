using System.Collections;
using System.Globalization;
using System.Numerics;
using Crema;
using Crema.Rendering;
using Crema.UI;

namespace Vo;

/// <summary>
/// A currency counter: a burst of icons flies from where the coins were earned to the counter,
/// each arrival pulses the counter's icon, and the number then rolls or jumps to its new value.
/// </summary>
public sealed partial class RollAndFly : Behaviour
{
    public Camera? UICamera;
    public Text? text;
    public RectTransform? icon;
    public int rollTimes = 60;
    public int maxCount = 10;
    public Transform? targetNode;
    public Node? flyEndEffect;
    public float effectTime = 1f;
    public string flySound = "";
    public Flying? fly = new();
    public Vector2 origSize;
    public int target;
    public float minStep = 1f;
    public float curValue;
    public float speed;
    public bool isRolling;
    public bool isFlying;
    public int last = int.MinValue;

    /// <summary>Sends icons from world point (x, y, z) to <see cref="targetNode"/> for the new value
    /// <paramref name="target"/>: one per unit gained, at most <see cref="maxCount"/>.</summary>
    public void Fly(int target, float x, float y, float z)
    {
        if (fly is null || targetNode is null)
        {
            return;
        }
        int n = Math.Min(maxCount, target - this.target);
        this.target = target;
        if (n >= 1)
        {
            isFlying = true;
            fly.Play(this, new Vector3(x, y, z), n);
            minStep = fly.count > 0 ? (target - (int)curValue) / fly.count : 0;
        }
    }

    /// <summary>Rolls the number up to <paramref name="target"/>, taking at least <see cref="rollTimes"/> frames.</summary>
    public void Roll(int target)
    {
        this.target = target;
        speed = Math.Max(minStep, (target - curValue) / rollTimes);
        isRolling = true;
    }

    /// <summary>Shows <paramref name="target"/> at once.</summary>
    public void Set(int target)
    {
        isRolling = false;
        this.target = target;
        curValue = target;
        Write(target);
    }

    /// <summary>Pulses the counter's icon; called at every arrival.</summary>
    public void OnReach(bool end)
    {
        if (icon is not null)
        {
            StartRoutine(Pulse());
        }
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (icon is not null)
        {
            origSize = icon.SizeDelta;
        }
        fly?.SetUp(this);
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (isFlying)
        {
            fly?.Kill();
            isFlying = false;
        }
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (isFlying)
        {
            fly?.Update();
            return;
        }
        if (isRolling)
        {
            curValue += speed;
            int shown = (int)curValue;
            if (shown != last)
            {
                Write(shown);
                last = shown;
            }
            if (shown >= target)
            {
                Write(target);
                last = int.MinValue;
                isRolling = false;
                curValue = target;
            }
        }
        else if (target != (int)curValue)
        {
            curValue = target;
            Write(target);
        }
    }

    private void Write(int value)
    {
        if (text is not null)
        {
            text.Content = value.ToString(CultureInfo.InvariantCulture);
        }
    }

    private IEnumerator Pulse()
    {
        const float half = 0.075f;
        for (float t = 0f; t < half; t += Time.DeltaTime)
        {
            icon!.SizeDelta = origSize * float.Lerp(0.8f, 1.2f, t / half);
            yield return null;
        }
        for (float t = 0f; t < half; t += Time.DeltaTime)
        {
            icon!.SizeDelta = origSize * float.Lerp(1.2f, 0.8f, t / half);
            yield return null;
        }
        icon!.SizeDelta = origSize;
    }
}
