/*
 * Checks a small two-joint skinned model and the Animator that plays it. The model has two clips:
 * Move, 2 s long, which slides the root and turns the tip, and Rest, 1 s long, which leaves the
 * root at 0. Tests start a state with Play or CrossFade, advance it with Animator.Step or through
 * the host's world update, and then read the joint poses, the skinned mesh or the state names.
 * Durations and offsets given to Play, CrossFade and transitions are fractions of a state's
 * length, whereas Step takes seconds.
 */
using System.Numerics;
using Crema.Animations;
using Crema.Hosting;
using Crema.Rendering;

namespace Crema.Tests.Animations;

/// <summary>Skinned models from glTF and the animator: sampled poses, skinning, cross-fades, transitions, lengths.</summary>
public sealed class AnimatorTests : IDisposable
{
    private static readonly Quaternion Quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    private readonly HeadlessHost host = new();
    /// <summary>
    /// The last argument is asked for files outside the model; throwing there proves that this one
    /// is self-contained.
    /// </summary>
    private readonly SkinnedModel model = GltfSkinnedModelReader.Read(SkinnedModelFixture.Arm(), "Arm", "Arm.glb", _ => throw new FileNotFoundException());
    private readonly Node node = new("Arm");
    private readonly Animator animator;

    public AnimatorTests()
    {
        // Keeps long host steps from being cut short.
        host.World.Timing.MaximumDeltaTime = 10f;
        animator = node.AddComponent<Animator>();
        // Once the model is set, the animator has states named after the clips and the node has a
        // mesh renderer; the tests use both without adding them.
        animator.Model = model;
    }

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Looks the joint up by name and reads the pose as it is at the moment of the call, so step
    /// the animator first.
    /// </summary>
    private JointPose Joint(string name) => animator.Pose[model.Skeleton.IndexOf(name)];

    [Fact]
    public void The_reader_puts_parents_first_with_bind_matrices_and_clips()
    {
        Assert.Equal(["Root", "Tip"], model.Skeleton.Names);
        // A parent stands before its child, so one forward pass over the joints can build their
        // world transforms; -1 marks a joint without a parent.
        Assert.Equal([-1, 0], model.Skeleton.Parents);
        // The inverse bind matrix moves by -1 in y because the tip sits at y = 1 in the bind pose.
        Assert.Equal(new Vector3(0, -1, 0), model.Skeleton.InverseBind[1].Translation);
        Assert.Equal(["Move", "Rest"], model.Clips.Select(c => c.Name));
        Assert.Equal([2f, 1f], model.Clips.Select(c => c.Length));
        JointChannel turn = model.FindClip("Move")!.Channels.Single(c => c.Path == JointChannelPath.Rotation);
        Assert.Equal((1, ChannelInterpolation.Step), (turn.Joint, turn.Interpolation));
    }

    /// <summary>
    /// The root moves one unit a second up to 2. The rotation is stepped: nothing at 0.99 s, the
    /// full quarter turn from 1 s on.
    /// </summary>
    [Theory]
    [InlineData(0.0f, 0.0f, false)]
    [InlineData(0.5f, 0.5f, false)]
    [InlineData(0.99f, 0.99f, false)]
    [InlineData(1.0f, 1.0f, true)]
    [InlineData(1.5f, 1.5f, true)]
    [InlineData(3.0f, 2.0f, true)] // after the last key the last value holds
    public void Channels_sample_linear_translation_and_stepped_rotation(float time, float rootX, bool turned)
    {
        JointPose[] pose = model.Skeleton.RestPose();
        model.FindClip("Move")!.Sample(time, pose);
        Assert.Equal(rootX, pose[0].Translation.X, 4);
        // A quaternion and its negative are the same rotation, so the sign of the dot product is
        // dropped before comparing.
        Assert.Equal(turned ? 1f : 0f, MathF.Abs(Quaternion.Dot(pose[1].Rotation, Quarter)) > 0.999f ? 1f : 0f);
    }

    [Fact]
    public void The_mesh_renderer_gets_a_mesh_skinned_into_the_engine_space()
    {
        Mesh mesh = node.GetComponent<MeshRenderer>()!.Mesh!;
        animator.Play("Move", 0.75f); // 1.5 s: root at x = 2 * 0.75, tip turned a quarter about Z
        // A step of zero applies the pose and skins the mesh without moving the time.
        animator.Step(0);
        // The tip's vertex 1 above it, (0, 2) in the file, swings to (-1, 1) about the tip and moves with the root;
        // X is mirrored into the engine's space.
        Vector3 expected = new(-(1.5f - 1f), 1f, 0);
        Assert.Equal(expected.X, mesh.Vertices[5].X, 4);
        Assert.Equal(expected.Y, mesh.Vertices[5].Y, 4);
        // Vertex 0 follows only the root: 1.5 in the file, -1.5 after mirroring.
        Assert.Equal(-1.5f, mesh.Vertices[0].X, 4);
        // The animator deforms a mesh of its own, which leaves the model's bind mesh unchanged.
        Assert.NotSame(model.BindMesh, mesh);
    }

    [Fact]
    public void A_cross_fade_weighs_the_next_state_over_its_normalised_duration()
    {
        animator.Play("Rest");
        animator.CrossFade("Move", 0.5f); // half of Move's 2 s
        // The fade lasts 1 s, so half a second gives a weight of 0.5.
        animator.Step(0.5f);
        Assert.Equal(("Rest", "Move"), (animator.CurrentState!.Name, animator.NextState!.Name));
        Assert.Equal(0.5f, animator.TransitionWeight, 4);
        // Move at 0.5 s puts the root at 0.5; Rest keeps it at 0; half and half.
        Assert.Equal(0.25f, Joint("Root").Translation.X, 4);
        // The fade is now complete and Move has become the current state. The time spent fading
        // counts: Move stands at 1 s of 2, so the normalised time is 0.5 and the root is at 1.
        animator.Step(0.5f);
        Assert.Equal("Move", animator.CurrentState!.Name);
        Assert.False(animator.IsInTransition);
        Assert.Equal(0.5f, animator.NormalizedTime, 4);
        Assert.Equal(1f, Joint("Root").Translation.X, 4);
    }

    [Fact]
    public void Cross_fading_into_the_playing_state_or_an_unknown_one_changes_nothing()
    {
        animator.Play("Move");
        // Neither call throws. Fading into the current state does not restart it, and an unknown
        // name is ignored.
        animator.CrossFade("Move", 0.5f);
        animator.CrossFade("Dance", 0.5f);
        Assert.False(animator.IsInTransition);
        Assert.Equal("Move", animator.CurrentState!.Name);
    }

    [Fact]
    public void The_world_update_drives_the_animator_on_the_manual_clock()
    {
        animator.Play("Move");
        // Here the host's clock moves the animator: 0.5 s of 2 s is 0.25.
        host.Step(0.5);
        Assert.Equal(0.25f, animator.NormalizedTime, 3);
        Assert.Equal(0.5f, Joint("Root").Translation.X, 3);
    }

    /// <summary>
    /// The columns are parameter, mode, threshold, value and expected result. Greater is strict,
    /// since 0.1 against 0.1 does not fire. For Walking, the value is 0 or 1 and becomes a bool in
    /// the test.
    /// </summary>
    public static TheoryData<string, AnimatorConditionMode, float, float, bool> Conditions => new()
    {
        { "Speed", AnimatorConditionMode.Greater, 0.1f, 0.5f, true },
        { "Speed", AnimatorConditionMode.Greater, 0.1f, 0.1f, false },
        { "Speed", AnimatorConditionMode.Less, 0.1f, 0.0f, true },
        { "Speed", AnimatorConditionMode.Less, 0.1f, 0.2f, false },
        { "Walking", AnimatorConditionMode.If, 0, 1, true },
        { "Walking", AnimatorConditionMode.If, 0, 0, false },
        { "Walking", AnimatorConditionMode.IfNot, 0, 0, true },
    };

    [Theory]
    [MemberData(nameof(Conditions))]
    public void A_transition_fires_when_its_condition_holds(string parameter, AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        animator.AddParameter("Speed", AnimatorParameterType.Float);
        animator.AddParameter("Walking", AnimatorParameterType.Bool);
        animator.Play("Rest");
        // The fade has to outlast the step of 0.1 s below; with no duration, Move would already be
        // the current state and NextState would not show it.
        animator.States["Rest"].AddTransition(animator.States["Move"], 0.25f).When(parameter, mode, threshold);
        if (parameter == "Speed")
        {
            animator.SetFloat(parameter, value);
        }
        else
        {
            animator.SetBool(parameter, value != 0);
        }
        animator.Step(0.1f);
        Assert.Equal(fires, animator.NextState?.Name == "Move");
    }

    [Fact]
    public void A_trigger_fires_one_transition_and_turns_itself_off()
    {
        animator.AddParameter("Go", AnimatorParameterType.Trigger);
        animator.Play("Rest");
        // Both directions wait for the same trigger and take no time. If the first transition did
        // not use the trigger up, the last step would lead straight back to Rest.
        animator.AddAnyStateTransition(animator.States["Move"], 0).When("Go", AnimatorConditionMode.If);
        animator.States["Move"].AddTransition(animator.States["Rest"], 0).When("Go", AnimatorConditionMode.If);
        // Without the trigger set, this step must not start a transition.
        animator.Step(0.1f);
        Assert.False(animator.GetBool("Go"));
        animator.SetTrigger("Go");
        animator.Step(0.1f);
        Assert.Equal("Move", animator.CurrentState!.Name);
        Assert.False(animator.GetBool("Go"));
        animator.Step(0.1f);
        Assert.Equal("Move", animator.CurrentState!.Name);
    }

    [Fact]
    public void An_exit_time_transition_waits_for_the_normalised_time_in_each_loop()
    {
        animator.Play("Move");
        // No condition is added, so the exit time alone decides when this transition starts.
        animator.States["Move"].AddTransition(animator.States["Rest"], 0.5f).HasExitTime = true;
        animator.States["Move"].Transitions[0].ExitTime = 0.75f;
        animator.Step(1.0f); // 0.5 of Move
        Assert.False(animator.IsInTransition);
        // 1.6 s of 2 s is 0.8, past the exit time of 0.75. The fade has only just begun, so Rest
        // is still the next state.
        animator.Step(0.6f); // 0.8
        Assert.Equal("Rest", animator.NextState?.Name);
    }

    [Fact]
    public void State_lengths_follow_the_clip_and_speed()
    {
        Assert.Equal(2f, animator.GetStateLength("Move"));
        // Double speed halves the 1 s of Rest to 0.5 s.
        animator.States["Rest"].Speed = 2f;
        Assert.Equal(0.5f, animator.GetStateLength("Rest"));
        // An unknown state has length 0 instead of raising an error.
        Assert.Equal(0f, animator.GetStateLength("Missing"));
    }
}
