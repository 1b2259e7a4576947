/*
 * Exercises the static AnimationTool effects on plain nodes. An effect puts a tween component such
 * as ScaleAnimation or AlphaAnimation on the node at once and then needs stepped frames to play,
 * so tests inspect the component first and the final node state after enough frames. At the
 * default 1/30 second a frame, 10 frames cover a 0.2 second effect and 15 cover 0.3.
 */
using System.Numerics;
using Crema;
using Crema.UI;
using Vo;

namespace VoCafe.Tests.animation;

/// <summary>The one-line effects, run as routines on the tool's host.</summary>
public sealed class AnimationToolTests : AnimationWorld
{
    [Fact]
    public void Show_with_alpha_activates_an_inactive_node_and_ends_at_full_alpha()
    {
        var node = new Node("panel");
        CanvasGroup group = node.AddComponent<CanvasGroup>();
        node.SetActive(false);
        AnimationTool.ShowObjectWithAlpha(node, 0.3f);
        Assert.True(node.ActiveSelf);
        Frames(15);
        Assert.Equal(1f, group.Alpha, 4);
    }

    [Fact]
    public void Hide_with_scale_ends_inactive_with_the_start_scale_restored()
    {
        var node = new Node("panel");
        AnimationTool.HideObjectWithScale(node, 0.3f, 1f, 0f);
        // Three frames are 0.1 of the 0.3 seconds, so the node is caught shrinking and still
        // active. At the end it is inactive with its scale back at 1 rather than 0, so that
        // activating it again shows it at full size.
        Frames(3);
        Assert.True(node.ActiveSelf);
        Assert.True(node.Transform.LocalScale.X < 1f);
        Frames(15);
        Assert.False(node.ActiveSelf);
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
    }

    [Fact]
    public void YieldScale_from_minus_one_starts_at_the_current_scale_with_z_at_one()
    {
        var node = new Node("cup");
        node.Transform.LocalScale = new Vector3(0.8f, 0.8f, 0.3f);
        // The target comes before the start value, and a start of -1 means the current scale. Only
        // x and y are taken from the node: its z of 0.3 becomes 1 in the start value.
        AnimationTool.instance.StartRoutine(AnimationTool.YieldScale(node, 0.2f, 1.5f, -1f));
        ScaleAnimation s = node.GetComponent<ScaleAnimation>()!;
        Assert.Equal(new Vector3(0.8f, 0.8f, 1f), s.from);
        Frames(10);
        Assert.Equal(new Vector3(1.5f, 1.5f, 1f), node.Transform.LocalScale);
    }

    [Fact]
    public void Scale_takes_the_target_first()
    {
        var node = new Node("cup");
        AnimationTool.Scale(node, 0.2f, 2f, 1f);
        Assert.Equal(new Vector3(1f, 1f, 1f), node.GetComponent<ScaleAnimation>()!.from);
        Frames(10);
        Assert.Equal(new Vector3(2f, 2f, 1f), node.Transform.LocalScale);
    }

    [Fact]
    public void Destroy_with_alpha_destroys_and_effects_on_a_missing_node_do_nothing()
    {
        var node = new Node("toast");
        node.AddComponent<CanvasGroup>();
        AnimationTool.DestroyObjectWithAlpha(node, 0.2f);
        Frames(10);
        Assert.True(node.IsDestroyed);
        // The node is already destroyed here, and the next call passes null. The frames at the end
        // give a routine that was started by mistake the chance to throw.
        AnimationTool.ShowObjectWithAlpha(node, 0.2f);
        AnimationTool.HideObjectWithScale(null, 0.2f, 1f, 0f);
        AnimationTool.Alpha(node, 1f, 0f, 1f);
        Frames(2);
    }

    [Fact]
    public void Alpha_plays_at_once_without_activating_and_several_effects_share_one_tween()
    {
        var node = new Node("n");
        CanvasGroup group = node.AddComponent<CanvasGroup>();
        node.SetActive(false);
        // Unlike ShowObjectWithAlpha, Alpha leaves the node inactive but still adds its tween
        // component. The later show must reuse that component, since two of them would both write
        // the group's alpha.
        AnimationTool.Alpha(node, 0.2f, 1f, 0.5f);
        Assert.False(node.ActiveSelf);
        Assert.Single(node.GetComponents<AlphaAnimation>());
        node.SetActive(true);
        AnimationTool.ShowObjectWithAlpha(node, 0.2f);
        Assert.Single(node.GetComponents<AlphaAnimation>());
        Frames(10);
        Assert.Equal(1f, group.Alpha, 4);
        // These two take effect immediately, so no frame is stepped before the checks.
        AnimationTool.TranslateTo(node, 1, 2, 3);
        AnimationTool.RotateTo(node.Transform, new Vector3(0, 90, 0));
        Assert.Equal(new Vector3(1, 2, 3), node.Transform.LocalPosition);
        Assert.Equal(90f, node.Transform.LocalEulerAngles.Y, 3);
    }
}
