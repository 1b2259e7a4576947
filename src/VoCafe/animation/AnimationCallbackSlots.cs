using Crema;
using Crema.Animations;
using Crema.Tweening;
using VoCafe.Script.Binding;

namespace Vo;

/// <summary>
/// The script functions held by animation: tween callbacks (start, update, step, complete, kill)
/// the callbacks of the animation components and particle pulls, and the event callbacks of legacy animations. When the script world stops they are released
/// first, so nothing calls into it, and then every tween is killed.
/// </summary>
internal static class AnimationCallbackSlots
{
    public static void ReleaseAll()
    {
        if (!World.HasCurrent)
        {
            return;
        }
        var tweens = new List<Tween>();
        TweenRunner.Current.GetPlaying(tweens);
        for (int i = 0; i < tweens.Count; i++)
        {
            Tween t = tweens[i];
            if (t is Sequence s)
            {
                s.GetTweens(tweens);
            }
            Release(t);
        }
        TweenRunner.Current.KillAll();
        foreach (Node root in World.Current.Scenes.AllRoots())
        {
            foreach (FrameAnimation a in root.GetComponentsInChildren<FrameAnimation>(true))
            {
                LuaCallback.Release(ref a.intervalCallBack);
                LuaCallback.Release(ref a.finishedCallBack);
            }
            foreach (BezierMove b in root.GetComponentsInChildren<BezierMove>(true))
            {
                LuaCallback.Release(ref b.onBezierMoveOver);
            }
            foreach (ParMove p in root.GetComponentsInChildren<ParMove>(true))
            {
                LuaCallback.Release(ref p.mOnPlayEnd);
            }
            foreach (Animation a in root.GetComponentsInChildren<Animation>(true))
            {
                LuaCallback.Release(ref a.onEvent);
            }
        }
    }

    private static void Release(Tween t)
    {
        Action? start = t.OnStart, update = t.OnUpdate, step = t.OnStepComplete, complete = t.OnComplete, kill = t.OnKill;
        t.ClearCallbacks();
        LuaCallback.Release(start);
        LuaCallback.Release(update);
        LuaCallback.Release(step);
        LuaCallback.Release(complete);
        LuaCallback.Release(kill);
    }
}
