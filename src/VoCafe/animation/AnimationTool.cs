using System.Collections;
using System.Numerics;
using Crema;
using EngineUtils;

namespace Vo;

/// <summary>
/// One-line show, hide and destroy effects (fades and scales) through the tween components, waits
/// on the animation clock, and the global animation clock itself (pause, time scale, real-time or
/// fixed-step mode) that every animation component obeys. The effects run as frame routines on
/// the tool's host node from the singleton registry; a scene change ends them with the host.
/// </summary>
public class AnimationTool : TrunkAnimation, ISington
{
    /// <summary>Carried, not read.</summary>
    public static bool isAutoBite = true;

    /// <summary>Factor on the step of components that receive the time scale.</summary>
    public static float timeScale = 1f;

    /// <summary>Carried, not read.</summary>
    public static float realtimeSinceStartup;

    /// <summary>True: the step is the frame time; false: a fixed step per frame.</summary>
    public static bool isRealTime = true;

    /// <summary>In fixed-step mode, cap the fixed step at the frame time.</summary>
    public static bool isFixedUnRealTime;

    /// <summary>Components that receive the pause do not advance while true.</summary>
    public static bool isPaused;

    /// <summary>Last id handed out by <see cref="Wait"/>.</summary>
    public static long waitId;

    /// <summary>The tool's host, made on first use.</summary>
    public static AnimationTool instance => SingtonMng.GetMono<AnimationTool>();

    /// <inheritdoc />
    public void SingtonInit() { }

    /// <summary>Puts the clock back to its start-up state (real time, no pause, scale 1).</summary>
    public static void ResetClock()
    {
        timeScale = 1f;
        isRealTime = true;
        isFixedUnRealTime = false;
        isPaused = false;
    }

    /// <summary>Frame routine: wait <paramref name="time"/> seconds on the animation clock.</summary>
    public static IEnumerator Wait(float time)
    {
        long id = ++waitId;
        AnimationTool host = instance;
        yield return host.StartRoutine(host.WaitTime(time, id));
    }

    /// <summary>Sets the local position at once.</summary>
    public static void TranslateTo(Transform? t, Vector3 p)
    {
        if (t is not null && !t.IsDestroyed)
        {
            t.LocalPosition = p;
        }
    }

    /// <summary>Sets the node's local position at once.</summary>
    public static void TranslateTo(Node? o, Vector3 p) => TranslateTo(Live(o)?.Transform, p);

    /// <summary>Sets the node's local position at once, from numbers.</summary>
    public static void TranslateTo(Node? o, float x, float y, float z) => TranslateTo(o, new Vector3(x, y, z));

    /// <summary>Sets the local Euler angles at once.</summary>
    public static void RotateTo(Transform? t, Vector3 p)
    {
        if (t is not null && !t.IsDestroyed)
        {
            t.LocalEulerAngles = p;
        }
    }

    /// <summary>Sets the node's local Euler angles at once.</summary>
    public static void RotateTo(Node? o, Vector3 p) => RotateTo(Live(o)?.Transform, p);

    /// <summary>Sets the node's local Euler angles at once, from numbers.</summary>
    public static void RotateTo(Node? o, float x, float y, float z) => RotateTo(o, new Vector3(x, y, z));

    /// <summary>Fades now, from frame 0, without a routine and without activating.</summary>
    public static void Alpha(Node? o, float duration, float from, float to)
    {
        if (Live(o) is not { } node)
        {
            return;
        }
        AlphaAnimation a = CheckComponent<AlphaAnimation>(node);
        a.Stop(0);
        a.from = from;
        a.to = to;
        a.duration = duration;
        a.Play(0f);
    }

    /// <summary>Frame routine form of a fade.</summary>
    public static IEnumerator YieldAlpha(Node? o, float duration, float from, float to)
    {
        if (Live(o) is not { } node)
        {
            yield break;
        }
        AlphaAnimation a = AlphaTween(node, from, to, duration);
        yield return instance.StartRoutine(a.YieldPlay());
    }

    /// <summary>Starts <see cref="YieldScale"/> on the host: note the target scale comes first.</summary>
    public static void Scale(Node? o, float duration, float to, float from) => OnHost(YieldScale(o, duration, to, from));

    /// <summary>Frame routine: a uniform scale tween in x and y; a <paramref name="from"/> of exactly -1
    /// starts from the node's current x scale.</summary>
    public static IEnumerator YieldScale(Node? o, float duration, float to, float from)
    {
        if (Live(o) is not { } node)
        {
            yield break;
        }
        if (from == -1f)
        {
            from = node.Transform.LocalScale.X;
        }
        ScaleAnimation s = ScaleTween(node, from, to, duration);
        yield return instance.StartRoutine(s.YieldPlay());
    }

    /// <summary>Activates and fades in.</summary>
    public static void ShowObjectWithAlpha(Node? o, float duration) => OnHost(YieldShowObjectWithAlpha(o, duration));

    /// <summary>Fades out, then deactivates.</summary>
    public static void HideObjectWithAlpha(Node? o, float duration) => OnHost(YieldHideObjectWithAlpha(o, duration));

    /// <summary>Fades out, then destroys the node.</summary>
    public static void DestroyObjectWithAlpha(Node? o, float duration) => OnHost(YieldDestroyObjectWithAlpha(o, duration));

    /// <summary>Activates and scales from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void ShowObjectWithScale(Node? o, float duration, float from, float to) => OnHost(YieldShowObjectWithScale(o, duration, from, to));

    /// <summary>Scales, deactivates, then puts the scale back to <paramref name="from"/>.</summary>
    public static void HideObjectWithScale(Node? o, float duration, float from, float to) => OnHost(YieldHideObjectWithScale(o, duration, from, to));

    /// <summary>Scales, then destroys the node.</summary>
    public static void DestroyObjectWithScale(Node? o, float duration, float from, float to) => OnHost(YieldDestroyObjectWithScale(o, duration, from, to));

    /// <summary>Frame routine of <see cref="ShowObjectWithAlpha"/>.</summary>
    public static IEnumerator YieldShowObjectWithAlpha(Node? o, float duration) =>
        Live(o) is { } node ? YieldPlayNShow(AlphaTween(node, 0f, 1f, duration)) : Empty();

    /// <summary>Frame routine of <see cref="HideObjectWithAlpha"/>.</summary>
    public static IEnumerator YieldHideObjectWithAlpha(Node? o, float duration) =>
        Live(o) is { } node ? YieldPlayNHide(AlphaTween(node, 1f, 0f, duration)) : Empty();

    /// <summary>Frame routine of <see cref="DestroyObjectWithAlpha"/>.</summary>
    public static IEnumerator YieldDestroyObjectWithAlpha(Node? o, float duration) =>
        Live(o) is { } node ? YieldPlayNDestroy(AlphaTween(node, 1f, 0f, duration)) : Empty();

    /// <summary>Frame routine of <see cref="ShowObjectWithScale"/>.</summary>
    public static IEnumerator YieldShowObjectWithScale(Node? o, float duration, float from, float to) =>
        Live(o) is { } node ? YieldPlayNShow(ScaleTween(node, from, to, duration)) : Empty();

    /// <summary>Frame routine of <see cref="HideObjectWithScale"/>.</summary>
    public static IEnumerator YieldHideObjectWithScale(Node? o, float duration, float from, float to)
    {
        if (Live(o) is not { } node)
        {
            yield break;
        }
        yield return instance.StartRoutine(YieldPlayNHide(ScaleTween(node, from, to, duration)));
        if (!node.IsDestroyed)
        {
            node.Transform.LocalScale = new Vector3(from, from, 1f);
        }
    }

    /// <summary>Frame routine of <see cref="DestroyObjectWithScale"/>.</summary>
    public static IEnumerator YieldDestroyObjectWithScale(Node? o, float duration, float from, float to) =>
        Live(o) is { } node ? YieldPlayNDestroy(ScaleTween(node, from, to, duration)) : Empty();

    /// <summary>Frame routine: activate the node, play <paramref name="script"/> and wait for it.</summary>
    public static IEnumerator YieldPlayNShow(TrunkAnimation? script)
    {
        if (script is null || script.IsDestroyed)
        {
            yield break;
        }
        script.Node.SetActive(true);
        yield return instance.StartRoutine(script.YieldPlay());
    }

    /// <summary>Frame routine: activate, play and wait, then deactivate the node.</summary>
    public static IEnumerator YieldPlayNHide(TrunkAnimation? script)
    {
        if (script is null || script.IsDestroyed)
        {
            yield break;
        }
        script.Node.SetActive(true);
        yield return instance.StartRoutine(script.YieldPlay());
        if (!script.IsDestroyed)
        {
            script.Node.SetActive(false);
        }
    }

    /// <summary>Frame routine: activate, play and wait, then destroy the node.</summary>
    public static IEnumerator YieldPlayNDestroy(TrunkAnimation? script)
    {
        if (script is null || script.IsDestroyed)
        {
            yield break;
        }
        script.Node.SetActive(true);
        yield return instance.StartRoutine(script.YieldPlay());
        if (!script.IsDestroyed)
        {
            Destroy(script.Node);
        }
    }

    /// <summary>The node's component of type <typeparamref name="T"/>, added when it has none.</summary>
    public static T CheckComponent<T>(Node o) where T : Component, new() => o.GetComponent<T>() ?? o.AddComponent<T>();

    private static AlphaAnimation AlphaTween(Node node, float from, float to, float duration)
    {
        AlphaAnimation a = CheckComponent<AlphaAnimation>(node);
        a.from = from;
        a.to = to;
        a.duration = duration;
        return a;
    }

    private static ScaleAnimation ScaleTween(Node node, float from, float to, float duration)
    {
        ScaleAnimation s = CheckComponent<ScaleAnimation>(node);
        s.from = new Vector3(from, from, 1f);
        s.to = new Vector3(to, to, 1f);
        s.duration = duration;
        return s;
    }

    private static void OnHost(IEnumerator routine) => instance.StartRoutine(routine);

    private static Node? Live(Node? o) => o is null || o.IsDestroyed ? null : o;

    private static IEnumerator Empty()
    {
        yield break;
    }
}
