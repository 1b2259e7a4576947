using Crema.Animations;

namespace Vo;

/// <summary>
/// The tween engine of the tween components: a frame animation with one frame per second, so
/// <see cref="FrameAnimation.fframe"/> is the time since the start; after <see cref="delay"/> the
/// blend value follows <see cref="animationCurve"/> over <see cref="duration"/>, once or there and
/// back (<see cref="TweenPlayType.PingPong"/>). Subclasses apply the blend in
/// <see cref="TweenPlayIntervarl"/>.
/// </summary>
public class TTweenAnimation : FrameAnimation
{
    /// <summary>Maps normalised time (0…1) to the blend value; by default an ease-out, 1.7 t − 0.7 t².</summary>
    public AnimationCurve? animationCurve = new(new Keyframe(0f, 0f, 0f, 1.7f), new Keyframe(1f, 1f, 0.3f, 0f));

    /// <summary>Seconds before the tween moves.</summary>
    public float delay;

    /// <summary>Seconds of movement.</summary>
    public float duration = 1f;

    /// <summary>Once, or there and back.</summary>
    public TweenPlayType tweenType = TweenPlayType.Normal;

    /// <summary>When 0 or more, the pose shown whenever the component is enabled.</summary>
    public float startValue = -1f;

    /// <summary>Freezes the tween while true.</summary>
    public bool isPause;

    /// <summary>Current direction.</summary>
    protected bool mClock;

    /// <summary>The single bounce of a non-looping ping-pong has happened.</summary>
    protected bool isPingPong;

    /// <summary>Freezes the tween; clearing <see cref="isPause"/> resumes it.</summary>
    public void Pause() => isPause = true;

    /// <summary>The curve's value at <paramref name="t"/> (0 without a curve).</summary>
    public float Curve(float t) => animationCurve?.Evaluate(t) ?? 0f;

    /// <summary>Prepares a run: one frame per second, the length is delay plus duration.</summary>
    public virtual void TweenLoadFrame()
    {
        isPingPong = false;
        fps = 1f;
        _length = duration + delay;
        mClock = isClock;
    }

    /// <summary>Applies blend value <paramref name="value"/> (nothing here).</summary>
    public virtual void TweenPlayIntervarl(float value) { }

    /// <inheritdoc />
    public override void LoadFrame() => TweenLoadFrame();

    /// <inheritdoc />
    public override void Play(float frame)
    {
        TweenLoadFrame();
        isLoadedFrames = true;
        fframe = isClock ? frame : _length;
        PlayIntervarl();
        _isPlaying = true;
        if (delay > 0f)
        {
            TweenPlayIntervarl(Curve(isClock ? 0f : 1f));
        }
    }

    /// <inheritdoc />
    public override void Stop(int frame) => base.Stop(frame);

    /// <inheritdoc />
    public override void PlayIntervarl()
    {
        float t;
        if (mClock)
        {
            if (fframe < delay)
            {
                return;
            }
            t = fframe - delay;
        }
        else
        {
            if (_length - fframe < delay)
            {
                return;
            }
            t = fframe;
        }
        TweenPlayIntervarl(Curve(duration > 0f ? t / duration : 1f));
    }

    /// <inheritdoc />
    public override void OnUpdate(float step)
    {
        if (isPause || !_isPlaying)
        {
            return;
        }
        if (mClock && fframe >= _length)
        {
            if (tweenType == TweenPlayType.Normal || isPingPong)
            {
                if (!isLoop && repeatCout <= 0)
                {
                    Finish(_length);
                    return;
                }
                fframe -= _length;
                if (!isLoop)
                {
                    repeatCout--;
                }
            }
            else
            {
                fframe = _length;
                mClock = false;
                if (!isLoop)
                {
                    isPingPong = true;
                }
            }
        }
        else if (!mClock && fframe <= 0f)
        {
            if (tweenType == TweenPlayType.Normal || isPingPong)
            {
                if (!isLoop && repeatCout <= 0)
                {
                    Finish(0f);
                    return;
                }
                fframe += _length;
                if (!isLoop)
                {
                    repeatCout--;
                }
            }
            else
            {
                fframe = 0f;
                mClock = true;
                if (!isLoop)
                {
                    isPingPong = true;
                }
            }
        }
        intervalCallBack?.Invoke(this);
        PlayIntervarl();
        fframe += mClock ? step : -step;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (isAutoPlay)
        {
            Play();
        }
        if (startValue >= 0f)
        {
            fframe = startValue;
            TweenPlayIntervarl(Curve(startValue));
        }
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        animationCurve = null;
    }

    private void Finish(float at)
    {
        fframe = at;
        PlayIntervarl();
        _isPlaying = false;
        finishedCallBack?.Invoke(this);
    }
}
