using System.Collections;
using System.Numerics;
using Crema;

namespace Vo;

/// <summary>
/// Base of every animation component. Each frame it turns the engine's frame time into an
/// animation step that obeys the global animation clock of <see cref="AnimationTool"/> (pause,
/// time scale, real-time or fixed-step mode), counts its numbered waits down by that step and
/// hands the step to <see cref="OnUpdate"/>. It animates nothing by itself.
/// </summary>
public class TrunkAnimation : Behaviour
{
    /// <summary>Step per frame in fixed-step mode.</summary>
    public float gap = 0.017f;

    /// <summary>Freeze while the animation clock is paused.</summary>
    public bool isReceivePause = true;

    /// <summary>Multiply the step by the clock's time scale.</summary>
    public bool isReceiveTimeScale = true;

    /// <summary>In real-time mode, step by the unscaled frame time.</summary>
    public bool unScaleTimeScale;

    /// <summary>Play whenever the component is enabled.</summary>
    public bool isAutoPlay;

    /// <summary>Play once when the component is created.</summary>
    public bool isPlayAwake;

    /// <summary>Set and cleared by subclasses.</summary>
    protected bool _isPlaying;

    /// <summary>Scratch vector for subclasses.</summary>
    public Vector3 tv3;

    /// <summary>Scratch vector (unused).</summary>
    public Vector2 tv2;

    /// <summary>True once <see cref="OnInit"/> has run.</summary>
    public bool isInit;

    /// <summary>The end-of-frame wait the routines reuse.</summary>
    protected readonly WaitForEndOfFrame waitForEndofFrame = WaitForEndOfFrame.Instance;

    /// <summary>Remaining seconds of each running wait, by id.</summary>
    protected readonly Dictionary<long, float> currentWaitTime = new();

    /// <summary>Ids of the running waits, in start order.</summary>
    protected readonly List<long> keys = new();

    /// <summary>Extra runs of a non-looping animation.</summary>
    public int repeatCout;

    /// <summary>Carried, not used.</summary>
    public double startTime;

    /// <summary>True while playing.</summary>
    public bool isPlaying => _isPlaying;

    /// <summary>Number of waits still counting down.</summary>
    public int WaitCount => keys.Count;

    /// <summary>Starts the animation (nothing at this level).</summary>
    public virtual void Play() { }

    /// <summary>Stops the animation (nothing at this level).</summary>
    public virtual void Stop() { }

    /// <summary>Runs before the component's first frame.</summary>
    public virtual void OnStart() { }

    /// <summary>Runs once, through <see cref="Init"/>.</summary>
    public virtual void OnInit() { }

    /// <summary>Advances by one animation step (nothing at this level).</summary>
    public virtual void OnUpdate(float step) { }

    /// <summary>Sets the number of extra runs.</summary>
    public void SetRepeat(int count) => repeatCout = count;

    /// <summary>Calls <see cref="OnInit"/> once per component.</summary>
    public void Init()
    {
        if (!isInit)
        {
            isInit = true;
            OnInit();
        }
    }

    /// <summary>Frame routine: play, then wait until playing ends.</summary>
    public virtual IEnumerator YieldPlay()
    {
        Play();
        while (_isPlaying)
        {
            yield return waitForEndofFrame;
        }
    }

    /// <summary>Frame routine: wait, without playing, until playing ends.</summary>
    public IEnumerator YiedWaitFinish()
    {
        while (_isPlaying)
        {
            yield return waitForEndofFrame;
        }
    }

    /// <summary>Frame routine: count <paramref name="second"/> seconds down on this component's
    /// animation clock under the id <paramref name="id"/>.</summary>
    public IEnumerator WaitTime(float second, long id)
    {
        if (!currentWaitTime.TryAdd(id, second))
        {
            throw new InvalidOperationException("WaitTime: wait id " + id + " is already running");
        }
        keys.Add(id);
        while (currentWaitTime[id] > 0f)
        {
            yield return waitForEndofFrame;
        }
        keys.Remove(id);
        currentWaitTime.Remove(id);
    }

    /// <summary>The animation step this frame, or -1 when the clock's pause holds this component.</summary>
    public float AnimationStep()
    {
        if (isReceivePause && AnimationTool.isPaused)
        {
            return -1f;
        }
        float s;
        if (AnimationTool.isRealTime)
        {
            s = unScaleTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        }
        else
        {
            s = AnimationTool.isFixedUnRealTime ? Math.Min(gap, Time.DeltaTime) : gap;
        }
        if (isReceiveTimeScale)
        {
            s *= AnimationTool.timeScale;
        }
        return s;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (isPlayAwake)
        {
            bool auto = isAutoPlay;
            isAutoPlay = false;
            try
            {
                Play();
            }
            finally
            {
                isAutoPlay = auto;
            }
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (isAutoPlay)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void Start() => OnStart();

    /// <inheritdoc />
    protected override void Update()
    {
        float s = AnimationStep();
        if (s < 0f)
        {
            return;
        }
        for (int i = 0; i < keys.Count; i++)
        {
            currentWaitTime[keys[i]] -= s;
        }
        OnUpdate(s);
    }
}
