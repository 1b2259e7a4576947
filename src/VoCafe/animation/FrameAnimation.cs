using System.Collections;

namespace Vo;

/// <summary>
/// Counts a fractional frame position at <see cref="fps"/> frames per second of animation time,
/// forward or backward, wrapping or stopping at the ends, with loop and repeat settings; calls back
/// at whole-frame steps and at the end, and asks its subclass to show the frame at
/// <see cref="fframe"/> (<see cref="PlayIntervarl"/>). A subclass loads its frames and sets
/// <see cref="length"/> in <see cref="LoadFrame"/>; scripts may set <see cref="length"/> directly.
/// </summary>
public class FrameAnimation : TrunkAnimation
{
    /// <summary>Called when the position has moved by a whole frame.</summary>
    public Action<FrameAnimation>? intervalCallBack;

    /// <summary>Called when a non-looping run ends.</summary>
    public Action<FrameAnimation>? finishedCallBack;

    /// <summary>Frames per second of animation time.</summary>
    public float fps = 30f;

    /// <summary>True: forward; false: backward.</summary>
    public bool isClock = true;

    /// <summary>Number of frames (read through <see cref="length"/>).</summary>
    protected float _length;

    /// <summary>Repeat for ever.</summary>
    public bool isLoop;

    /// <summary>Current position in frames.</summary>
    public float fframe;

    /// <summary>The frames were loaded.</summary>
    public bool isLoadedFrames;

    /// <summary>A load is in progress.</summary>
    public bool isLoading;

    /// <summary>Position at the last interval callback.</summary>
    public float prevIntFrame;

    /// <summary>Number of frames; reading it loads the frames first.</summary>
    public float length
    {
        get
        {
            EnsureLoaded();
            return _length;
        }
        set => _length = value;
    }

    /// <summary>The whole frame the position is in (truncated toward zero).</summary>
    public int currentFrame => (int)fframe;

    /// <summary>The next whole frame in the play direction.</summary>
    public int GetNextIntFrame()
    {
        int whole = (int)fframe;
        return isClock ? Math.Min(whole + 1, (int)length - 1) : Math.Max(whole, 0);
    }

    /// <summary>The current whole frame: truncated forward, floored backward.</summary>
    public int GetFixedIntCurrentFrame() => isClock ? (int)fframe : (int)MathF.Floor(fframe);

    /// <summary>Makes sure the frames are loaded.</summary>
    public void InitFrame() => EnsureLoaded();

    /// <summary>Forgets the loaded frames; the next use loads them again.</summary>
    public void ReloadFrame()
    {
        isLoadedFrames = false;
        isLoading = false;
    }

    /// <summary>Loads the frames and sets <see cref="length"/> (nothing here).</summary>
    public virtual void LoadFrame() { }

    /// <summary>Shows the frame at <see cref="fframe"/> (nothing here).</summary>
    public virtual void PlayIntervarl() { }

    /// <inheritdoc />
    public override void Play() => Play(0f);

    /// <summary>Starts playing at <paramref name="frame"/> (counted from the end when backward).</summary>
    public virtual void Play(float frame)
    {
        EnsureLoaded();
        float l = _length;
        if (l <= 0f)
        {
            return;
        }
        if (!isClock)
        {
            frame = l - frame - 1f;
        }
        _isPlaying = true;
        fframe = frame % l;
        prevIntFrame = fframe - 1f;
        PlayIntervarl();
    }

    /// <inheritdoc />
    public override void Stop() => Stop(0);

    /// <summary>Stops and shows <paramref name="frame"/>.</summary>
    public virtual void Stop(int frame)
    {
        _isPlaying = false;
        fframe = frame;
        ShowFrame(frame);
    }

    /// <summary>Shows <paramref name="frame"/> without playing.</summary>
    public void ShowFrame(float frame)
    {
        EnsureLoaded();
        fframe = frame;
        PlayIntervarl();
    }

    /// <summary>Frame routine: play from <paramref name="frame"/>, then wait until playing ends.</summary>
    public IEnumerator YieldPlay(float frame)
    {
        Play(frame);
        while (_isPlaying)
        {
            yield return waitForEndofFrame;
        }
    }

    /// <inheritdoc />
    public override void OnUpdate(float step)
    {
        if (!_isPlaying)
        {
            return;
        }
        EnsureLoaded();
        float l = _length;
        if (isClock && fframe >= l)
        {
            if (!isLoop && repeatCout <= 0)
            {
                Stop((int)l - 1);
                finishedCallBack?.Invoke(this);
                return;
            }
            while (fframe >= l && l > 0f)
            {
                fframe -= l;
                prevIntFrame -= l;
            }
            if (!isLoop)
            {
                repeatCout--;
            }
        }
        else if (!isClock && fframe < 0f)
        {
            if (!isLoop && repeatCout <= 0)
            {
                Stop(0);
                finishedCallBack?.Invoke(this);
                return;
            }
            while (fframe < 0f && l > 0f)
            {
                fframe += l;
                prevIntFrame += l;
            }
            if (!isLoop)
            {
                repeatCout--;
            }
        }
        if (intervalCallBack is not null && MathF.Abs(fframe - prevIntFrame) >= 1f)
        {
            intervalCallBack(this);
            prevIntFrame = (int)fframe;
        }
        PlayIntervarl();
        fframe += isClock ? fps * step : -fps * step;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        intervalCallBack = null;
        finishedCallBack = null;
    }

    private void EnsureLoaded()
    {
        if (isLoadedFrames || isLoading)
        {
            return;
        }
        isLoadedFrames = true;
        isLoading = true;
        try
        {
            LoadFrame();
        }
        finally
        {
            isLoading = false;
        }
    }
}
