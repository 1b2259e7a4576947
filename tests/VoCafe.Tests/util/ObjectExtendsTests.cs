/*
 * Exercises the ObjectExtends library from Lua chunks, handing nodes and components in and getting
 * plain numbers, strings and booleans back. The constructor puts the library in the Lua global OE;
 * the tests then send chunks through Run and compare the returned array in C#. Lua locals end with
 * their chunk, so a value that a later Run or Eval needs is kept in a global. Tests of tweens,
 * animations and loads call s.Frames between chunks to let time pass, and their expected values
 * fit a step of 1/30 second.
 */
using System.Numerics;
using Crema;
using Crema.Animations;
using Crema.Rendering;
using VoCafe.Tests.Script;
using Vo;

namespace VoCafe.Tests.util;

/// <summary>The node extension library, called from Lua the way game scripts call it.</summary>
public sealed class ObjectExtendsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test and each data row, so globals and
    /// nodes left by one test don't reach the next.
    /// </summary>
    private readonly ScriptHost s = new();

    public ObjectExtendsTests()
    {
        // Lifts the limit on one frame's delta time to 10 seconds, far above the steps used here,
        // so the limit can't distort the timings expected below.
        s.World.Timing.MaximumDeltaTime = 10f;
        // Assigned without local, so OE stays in the Lua state for the chunks that the tests run
        // later.
        Run("OE = CS.Vo.ObjectExtends");
    }

    public void Dispose() => s.Dispose();

    /// <summary>
    /// Returns the values of the chunk's return statement in order, so tests pick them by position.
    /// By Lua's rules a call that isn't last in that statement gives just its first value.
    /// </summary>
    private object?[] Run(string chunk) => s.Env.DoString(chunk);

    /// <summary>
    /// Brings Lua integers (long) and floats (double) to one type, so that 3 and 3.0 compare equal.
    /// Use it for all-number results: a boolean would become 0 or 1 and an empty string would
    /// throw, which is why tests with mixed results convert item by item.
    /// </summary>
    private static double[] Numbers(object?[] results) => results.Select(r => Convert.ToDouble(r)).ToArray();

    [Fact]
    public void Number_operations_are_plain_functions_that_survive_a_restart()
    {
        // The members must have the Lua type function, not userdata.
        Assert.Equal(["function", "function", "function"],
            Run("return type(OE.SetLocalPosition), type(OE.GetLocalPosition), type(OE.RectContains)"));
        s.Lume.Restart();
        // The full path is spelled out because OE was set by the constructor, before the restart.
        Assert.Equal([true], Run("return CS.Vo.ObjectExtends.RectContains(0, 0, 2, 2, 1, 1)"));
    }

    [Fact]
    public void Transform_values_go_in_and_come_out_as_numbers()
    {
        // The parent sits at x = 10 with no rotation or scale, so local (1, 5, 3) reads as world
        // (11, 5, 3). The single-axis setters must leave the other axes alone: Z = 30 keeps the Y
        // angle of 90, and X = 3 after a uniform scale of 2 gives (3, 2, 2). An unrotated node
        // faces +Z, hence the final (0, 0, 1).
        object?[] r = Run("""
            local n = CS.Crema.Node('cup')
            local parent = CS.Crema.Node('tray')
            OE.SetPosition(parent, 10, 0, 0)
            OE.SetParent(n, parent)
            OE.SetLocalPosition(n, 1, 2, 3)
            OE.SetLocalPositionY(n, 5)
            local lx, ly, lz = OE.GetLocalPosition(n)
            local wx, wy, wz = OE.GetPosition(n)
            OE.SetPositionZ(n, -4)
            local _, _, wz2 = OE.GetPosition(n)
            OE.SetLocalEulerAngles(n, 0, 90, 0)
            OE.SetLocalEulerAnglesZ(n, 30)
            local ex, ey, ez = OE.GetLocalEulerAngles(n)
            OE.SetLocalScale(n, 2)
            OE.SetLocalScaleX(n, 3)
            local sx, sy, sz = OE.GetLocalScale(n)
            local fx, fy, fz = OE.GetForward(parent)
            return lx, ly, lz, wx, wy, wz, wz2, ex, ey, ez, sx, sy, sz, fx, fy, fz
            """);
        double[] v = Numbers(r);
        Assert.Equal([1, 5, 3, 11, 5, 3, -4], v[..7]);
        // Only the angles are compared with a tolerance, of three decimals; positions, scales and
        // the forward vector must match exactly.
        Assert.Equal(0, v[7], 3);
        Assert.Equal(90, v[8], 3);
        Assert.Equal(30, v[9], 3);
        Assert.Equal([3, 2, 2, 0, 0, 1], v[10..]);
    }

    [Fact]
    public void Parking_moves_along_world_x_and_the_test_reads_local_x()
    {
        // Parking adds 5000 to world x, so 100 becomes 5100, and parking again must not add it
        // twice. A node at exactly 2000 is moved by neither call. The child stands at world x -500
        // (-3000 + 2500) but its local x is 2500, so the result of true shows that the test reads
        // local x. SetActiveScale zeroes the scale and leaves the node active.
        object?[] r = Run("""
            local n = CS.Crema.Node('panel')
            OE.SetPosition(n, 100, 0, 0)
            OE.SetActivePosition(n, false)
            local a = OE.GetPosition(n)
            OE.SetActivePosition(n, false)
            local b = OE.GetPosition(n)
            local parked = OE.GetActivePosition(n, true)
            OE.SetActivePosition(n, true)
            local c = OE.GetPosition(n)
            local edge = CS.Crema.Node('edge')
            OE.SetPosition(edge, 2000, 0, 0)
            OE.SetActivePosition(edge, false)
            local d = OE.GetPosition(edge)
            OE.SetActivePosition(edge, true)
            local e = OE.GetPosition(edge)
            local parent = CS.Crema.Node('p')
            OE.SetPosition(parent, -3000, 0, 0)
            local child = CS.Crema.Node('c')
            OE.SetParent(child, parent)
            OE.SetLocalPosition(child, 2500, 0, 0)
            local childParked = OE.GetActivePosition(child)
            OE.SetActiveScale(n, false)
            local sx = OE.GetLocalScale(n)
            return a, b, parked, c, d, e, childParked, sx, OE.GetActive(n)
            """);
        // Booleans stay as they are and the rest becomes double, so integer and float results can
        // share one expected list.
        Assert.Equal([5100.0, 5100.0, true, 100.0, 2000.0, 2000.0, true, 0.0, true],
            r.Select(x => x is bool ? x : (object)Convert.ToDouble(x)).ToArray());
    }

    [Fact]
    public void Missing_targets_give_zeros_minus_one_empty_names_and_false()
    {
        // DestroyImmediate makes the node invalid within the same chunk, so nil and a destroyed
        // node can be tried side by side. The node 'plain' is alive but has no RectTransform,
        // which gives two zeros. The closing 12 keeps TransDistance from being the last
        // expression, so it yields exactly one value.
        object?[] r = Run("""
            local gone = CS.Crema.Node('gone')
            CS.Crema.CremaObject.DestroyImmediate(gone)
            OE.SetLocalPosition(nil, 1, 2, 3)
            OE.SetLocalPosition(gone, 1, 2, 3)
            OE.SetActive(gone, true)
            local x, y, z = OE.GetLocalPosition(gone)
            local ax, ay = OE.GetRectTransformAnchoredPosition(CS.Crema.Node('plain'))
            return x, y, z, ax, ay, OE.GetInstanceIDEx(nil), OE.GetInstanceIDEx(gone), OE.GetName(gone),
                OE.IsRectTransformContains(nil, 0, 0), OE.GetActive(gone), OE.TransDistance(nil, gone), 12
            """);
        Assert.Equal([0.0, 0.0, 0.0, 0.0, 0.0, -1.0, -1.0, "", false, false, 0.0, 12.0],
            r.Select(x => x is bool or string ? x : (object)Convert.ToDouble(x)).ToArray());
        // GetTag has no neutral answer and raises an error instead. pcall then returns false and
        // an exception object, whose inner exception carries the library's own message.
        object?[] err = Run("return pcall(function() return OE.GetTag(nil) end)");
        Assert.Equal(false, err[0]);
        Assert.Contains("GetTag: the target is missing", (err[1] as Exception)?.InnerException?.Message);
        // Starting a tween on a missing target raises as well; here only the failure is checked,
        // not its text.
        object?[] err2 = Run("return pcall(function() return OE.VoDOLocalMove(nil, 1, 2, 3, 1) end)");
        Assert.Equal(false, err2[0]);
    }

    [Fact]
    public void Nodes_alternating_in_calls_from_loops_and_coroutines_each_get_their_own_values()
    {
        // The fast entries remember the node seen last; any other argument must not be taken for it.
        object?[] r = Run("""
            local a, b = CS.Crema.Node('a'), CS.Crema.Node('b')
            local img = CS.Crema.Node('img'):AddComponent(typeof(CS.Crema.UI.Image))
            for i = 1, 3 do
                OE.SetLocalPosition(a, i, 0, 0)
                OE.SetLocalPosition(b, 0, i, 0)
                OE.SetPosition(img, 0, 0, i)
            end
            local ax = OE.GetLocalPosition(a)
            local tx, ty, tz = OE.GetLocalPosition({})
            local nx = OE.GetLocalPosition(7)
            local _, by = OE.GetLocalPosition(b)
            coroutine.wrap(function() OE.SetLocalPosition(a, 9, 0, 0) end)()
            local ax2 = OE.GetLocalPosition(a)
            local _, _, iz = OE.GetPosition(img)
            local ux = OE.GetLocalPosition(nil)
            return ax, tx + ty + tz, nx, by, ax2, iz, ux
            """);
        // After the last round (i = 3) node a has x = 3, b has y = 3 and img has z = 3, the last
        // written through an Image component in place of a node. The table, the number 7 and nil
        // each give zeros, even right after a valid node. The 9 was written inside a coroutine and
        // read outside it.
        Assert.Equal([3.0, 0.0, 0.0, 3.0, 9.0, 3.0, 0.0], Numbers(r));
    }

    [Fact]
    public void SetParentAndReset_leaves_the_child_at_the_parent_origin_and_children_can_be_cleared()
    {
        // The child starts with a world position and a rotation of its own, so the zeros prove a
        // reset and not mere defaults. Its local scale ends at 1, with no compensation for the
        // parent's scale of 2, and its world position becomes the parent's (5, 6, 7), which
        // SyncTrans then copies. ChildCount is read in the same chunk, so the removal of both
        // children must show without a frame passing.
        object?[] r = Run("""
            local parent = CS.Crema.Node('p')
            OE.SetPosition(parent, 5, 6, 7)
            OE.SetLocalScale(parent, 2)
            local child = CS.Crema.Node('c')
            OE.SetPosition(child, 1, 1, 1)
            OE.SetLocalEulerAngles(child, 10, 20, 30)
            OE.SetParentAndReset(child, parent)
            local x, y, z = OE.GetLocalPosition(child)
            local ex, ey, ez = OE.GetLocalEulerAngles(child)
            local sx = OE.GetLocalScale(child)
            local wx = OE.GetPosition(child)
            local found = OE.GetName(OE.VoFind(parent, 'c'))
            local copy = CS.Crema.Node('copy')
            OE.SyncTrans(copy, child)
            local cx, cy, cz = OE.GetPosition(copy)
            CS.Crema.Node('d', OE.GetTransform(parent))
            OE.RemoveAllChildren(parent)
            return x, y, z, ex, ey, ez, sx, wx, found, cx, cy, cz, OE.GetTransform(parent).ChildCount
            """);
        Assert.Equal([0.0, 0.0, 0.0, 0.0, 0.0, 0.0, 1.0, 5.0, "c", 5.0, 6.0, 7.0, 0.0],
            r.Select(x => x is string ? x : (object)Convert.ToDouble(x)).ToArray());
    }

    /// <summary>
    /// A point is inside when x &lt;= px &lt; x + w, and likewise for y. For the 10 by 10 rectangle
    /// at the origin, px = 10 and py = 10 are out while 0 and 9.99 are in. The last row starts at
    /// -5, so -5.01 falls just left of it.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 10, 10, 10, 5, false)]
    [InlineData(0, 0, 10, 10, 0, 0, true)]
    [InlineData(0, 0, 10, 10, 9.99, 9.99, true)]
    [InlineData(0, 0, 10, 10, 5, 10, false)]
    [InlineData(-5, -5, 10, 10, -5.01, 0, false)]
    public void RectContains_excludes_the_right_and_top_edges(double x, double y, double w, double h, double px, double py, bool expected) =>
        Assert.Equal(expected, Run($"return OE.RectContains({x}, {y}, {w}, {h}, {px}, {py})")[0]);

    [Fact]
    public void Arithmetic_without_vectors()
    {
        // Mul2 and the divisions accept one factor for all axes or one per axis: (2, 3) times 10
        // is (20, 30), while (2, 3) times (4, 5) is (8, 15). The distances are the whole-number
        // cases 3-4-5 and 1-2-2-3, and SetLog(8, 2) is the base 2 logarithm, 3.
        double[] v = Numbers(Run("""
            local ax, ay = OE.Add2(1, 2, 3, 4)
            local sx, sy, sz = OE.Sub3(5, 5, 5, 1, 2, 3)
            local mx, my = OE.Mul2(2, 3, 10)
            local cx, cy = OE.Mul2(2, 3, 4, 5)
            local dx, dy, dz = OE.Div3(2, 4, 6, 2)
            local qx, qy = OE.Div2(8, 9, 2, 3)
            local w, h = OE.GetScreenResolution()
            return ax, ay, sx, sy, sz, mx, my, cx, cy, dx, dy, dz, qx, qy,
                OE.V2Distance(0, 0, 3, 4), OE.V3Distance(0, 0, 0, 1, 2, 2), OE.SetLog(8, 2), OE.SetExp(0), OE.SetArctan(1), w, h
            """));
        // Rounded to four decimals because logarithms may miss the whole number by a tiny amount.
        Assert.Equal([4, 6, 4, 3, 2, 20, 30, 8, 15, 1, 2, 3, 4, 3, 5, 3, 3, 1], v[..18].Select(d => Math.Round(d, 4)));
        Assert.Equal(Math.PI / 4, v[18], 5);
        Assert.Equal([1280.0, 720.0], v[19..]);
    }

    [Fact]
    public void UI_rectangle_operations_and_tweens_from_a_script()
    {
        // The third argument of SetAnchorPosition, 99, doesn't show in the pair read back. The
        // setters for one axis keep the other, giving (10, 30) and 300 by 100. With the panel at
        // 120 by 80, the point (0, 0) hits it and (100, 0) misses. A node without a RectTransform
        // gets nil instead of a tween.
        object?[] r = Run("""
            local canvas = CS.Crema.Node('canvas')
            canvas:AddComponent(typeof(CS.Crema.UI.Canvas))
            local panel = CS.Crema.Node('panel', canvas.Transform)
            panel:AddComponent(typeof(CS.Crema.UI.Image))
            OE.SetRectTransformSize(panel, 200, 100)
            OE.SetAnchorPosition(panel, 10, 20, 99)
            OE.SetAnchorPositionY(panel, 30)
            OE.SetRectTransformSizeX(panel, 300)
            local ax, ay = OE.GetRectTransformAnchoredPosition(panel)
            local sx, sy = OE.GetRectTransformSizeDelta(panel)
            OE.SetRectTransformWidthHeight(panel, 120, 80)
            local w, h = OE.GetRectTransformWidthHeight(panel)
            local inside = OE.IsRectTransformContains(panel, 0, 0)
            local outside = OE.IsRectTransformContains(panel, 100, 0)
            done = 0
            uiPanel = panel
            local tw = OE.VoDOAnchorPos(panel, 110, 30, 0.5)
            tw.OnComplete = function() done = done + 1 end
            local none = OE.VoDOAnchorPos(CS.Crema.Node('plain'), 1, 1, 1)
            return ax, ay, sx, sy, w, h, inside, outside, none == nil
            """);
        Assert.Equal([10.0, 30.0, 300.0, 100.0, 120.0, 80.0, true, false, true],
            r.Select(x => x is bool ? x : (object)Convert.ToDouble(x)).ToArray());
        // Twenty frames cover about 0.67 seconds, more than the tween's 0.5, so it has ended and
        // must have called OnComplete exactly once.
        s.Frames(20);
        Assert.Equal(1L, s.Eval("done"));
        Assert.Equal(110.0, Convert.ToDouble(s.Eval("OE.GetRectTransformAnchoredPosition(uiPanel)")), 3);
    }

    [Fact]
    public void Tweens_move_type_and_stop_from_a_script()
    {
        // The target rises while the cup is moving towards it, so two tweens that involve the same
        // node run together. The variables are globals because later chunks read them between
        // frames.
        Run("""
            cup = CS.Crema.Node('cup')
            target = CS.Crema.Node('target')
            OE.SetPosition(target, 10, 0, 0)
            OE.DOMove(cup, target, 1)
            OE.VoDOLocalMoveY(target, 4, 0.5)
            OE.VoDOLocalRotate(cup, 0, 0, 90, 0.5)
            label = CS.Crema.Node('label'):AddComponent(typeof(CS.Crema.UI.Text))
            typing = OE.DOGoText(label, 'Welcome', 1)
            """);
        // Fifteen frames are half a second: the move of one second is about halfway, near x = 5,
        // while the half-second tween on the target's Y has reached 4.
        s.Frames(15);
        double[] half = Numbers(Run("return OE.GetPosition(cup)"));
        Assert.InRange(half[0], 4.5, 5.5);
        Assert.Equal(4, Numbers(Run("return OE.GetLocalPosition(target)"))[1], 3);
        // The handle returned by DOGoText stops the typing, and the text given here replaces
        // whatever was typed so far.
        Run("OE.DOGoStop(label, 'Hi', typing)");
        Assert.Equal("Hi", s.Eval("label.Content"));
        s.Frames(30);
        // Another second has gone by, long enough for 'Welcome' to be typed in full, so a
        // typewriter still running would have overwritten 'Hi'.
        Assert.Equal("Hi", s.Eval("label.Content"));
        Assert.Equal([10.0, 4.0, 90.0], new[]
        {
            Numbers(Run("return OE.GetPosition(cup)"))[0],
            Numbers(Run("return OE.GetLocalPosition(target)"))[1],
            Math.Round(Numbers(Run("return OE.GetLocalEulerAngles(cup)"))[2], 3),
        });
    }

    [Fact]
    public void Legacy_animation_by_state_name_with_its_errors()
    {
        var clip = new AnimationClip("Bob");
        // The node's own Y runs from 0 to 10 in one second, so Y is ten times the clip time in the
        // checks below.
        clip.SetCurve("", AnimatedProperty.LocalPositionY, AnimationCurve.Linear(0, 0, 1, 10));
        var node = new Node("anim");
        Animation anim = node.AddComponent<Animation>();
        anim.AddClip(clip, "Bob");
        s.Env.Set("anim", anim);
        // An unknown state name raises no Lua error: the chunk runs on to its return, the length
        // comes back as 0 and an error is logged.
        object?[] r = Run("""
            OE.PlayAnimation(anim, 'Missing', 1)
            OE.SetAnimationSpeed(anim, 'Missing', 1)
            return OE.GetAnimationLength(anim, 'Bob'), OE.GetAnimationLength(anim, 'Nope')
            """);
        Assert.Equal([1.0, 0.0], Numbers(r));

        // Each logged message starts with the wrapper that was called and ends with the state name
        // it was given.
        Assert.Contains("PlayAnimation : 未找到相应动作 : Missing", s.Errors);
        Assert.Contains("GetAnimationLength : 未找到相应动作 : Nope", s.Errors);
        Assert.Contains("SetAnimationSpeed : 未找到相应动作 : Missing", s.Errors);

        // Rewinding puts the node at the clip's end at once, before any frame has run, and then
        // plays backwards: half a second later Y has dropped from 10 to about 5.
        Run("OE.RewindAnimation(anim, 'Bob')");
        Assert.Equal(10f, node.Transform.LocalPosition.Y, 3);
        s.Frames(15);
        Assert.Equal(5f, node.Transform.LocalPosition.Y, 0);
        // With an empty name the reset still brings the node back to the clip's start and stops
        // playback.
        Run("OE.ResetAnimation(anim, '')");
        Assert.Equal(0f, node.Transform.LocalPosition.Y, 3);
        Assert.False(anim.IsPlaying);
        // Six frames are 0.2 seconds; at speed 2 that is 0.4 seconds of clip, so Y is about 4.
        Run("OE.PlayAnimation(anim, 'Bob', 2)");
        s.Frames(6);
        Assert.Equal(4f, node.Transform.LocalPosition.Y, 0);
        // Playing a state that is already running starts it again from time 0.
        Run("OE.PlayAnimation(anim, 'Bob', 2)");
        Assert.Equal(0f, anim["Bob"]!.Time);
        // The effect is on the clip itself and not only on one state's speed: its FrameRate ends
        // at 90.
        Run("OE.SetAnimationClipSpeed(anim, 'Bob', 3)");
        Assert.Equal(90f, clip.FrameRate);
    }

    [Fact]
    public void Animator_lengths_by_clip_then_current_then_next_state()
    {
        // The test reads the real cat model and fails with a clear message if the content folder
        // can't be found. The callback for external files throws, so the model file has to contain
        // all it needs.
        string content = GameBoot.FindContentFolder() ?? throw new InvalidOperationException("content/ not found");
        SkinnedModel cat = GltfSkinnedModelReader.Read(File.ReadAllBytes(Path.Combine(content, "Resources", "Models", "Cat.glb")), "Cat", "Cat.glb", _ => throw new FileNotFoundException());
        Animator animator = new Node("cat").AddComponent<Animator>();
        animator.Model = cat;
        // A clip's own length, whatever the speed of the state playing it.
        animator.States["Walk"].Speed = 2f;
        // The state names differ from the clip names, so these two can be found only as states.
        // Their length is clip length over speed: Walk 0.8 / 2 = 0.4 and Idle 2.0 / 0.5 = 4.0.
        animator.AddState("Trot", cat.FindClip("Walk")).Speed = 2f;
        animator.AddState("Stalk", cat.FindClip("Idle")).Speed = 0.5f;
        animator.Play("Trot");
        // No frame runs after this, so Trot is still the current state and Stalk the next one when
        // the lengths are read.
        animator.CrossFade("Stalk", 0.5f);
        s.Env.Set("animator", animator);
        object?[] r = Run("""
            return OE.GetAnimatorLength(animator, 'Walk'), OE.GetAnimatorLength(animator, 'Idle'),
                OE.GetAnimatorLength(animator, 'Trot'), OE.GetAnimatorLength(animator, 'Stalk'),
                OE.GetAnimatorLength(animator, 'Pounce'), OE.GetAnimatorLength(nil, 'Walk')
            """);
        // 'Walk' is found as a clip and gives 0.8, although a state of that name runs at speed 2.
        // 'Pounce' and the nil animator both give 0.
        Assert.Equal([0.8, 2.0, 0.4, 4.0, 0.0, 0.0], Numbers(r).Select(v => Math.Round(v, 4)));
        Assert.Contains("GetAnimatorLength : 未找到相应动作 : Pounce", s.Errors);
        // The message about Walk comes from the call with the nil animator, since the real one
        // knows that clip.
        Assert.Contains("GetAnimatorLength : 未找到相应动作 : Walk", s.Errors);
    }

    [Fact]
    public void Material_colours_and_textures_from_a_script()
    {
        // Each property starts out white, so any other colour or texture found later was set by
        // the script.
        var shader = new Shader("Tinted", [new ShaderPass("Main", "void main() {}")],
            [new ShaderProperty("_BaseColor", ShaderPropertyType.Color, ShaderValue.FromColor(Color.White)),
             new ShaderProperty("_Tint", ShaderPropertyType.Color, ShaderValue.FromColor(Color.White)),
             new ShaderProperty("_MainTex", ShaderPropertyType.Texture, ShaderValue.FromTexture(DefaultTextures.White)),
             new ShaderProperty("_Foam", ShaderPropertyType.Texture, ShaderValue.FromTexture(DefaultTextures.White))]);
        // One material is shared by three renderers, to show that a change through one node
        // doesn't leak to the others.
        var shared = new Material(shader) { Name = "Cup" };
        var tray = new Node("tray");
        var cup = new Node("cup", tray.Transform);
        MeshRenderer cupRenderer = cup.AddComponent<MeshRenderer>();
        cupRenderer.SharedMaterials = [shared];
        var saucer = new Node("saucer", tray.Transform);
        // The saucer is inactive and uses two material slots, so the update of the whole tray must
        // reach inactive children and every slot.
        saucer.SetActive(false);
        MeshRenderer saucerRenderer = saucer.AddComponent<MeshRenderer>();
        saucerRenderer.SharedMaterials = [shared, shared];
        var other = new Node("other");
        // Stands outside the tray and must keep its white tint.
        other.AddComponent<MeshRenderer>().SharedMaterials = [shared];
        s.Resources.WritePng("Tex/Foam.png", 4, 4);
        s.Env.Set("cup", cup);
        s.Env.Set("tray", tray);
        // Colour channels go in as 0 to 255 and are stored as 0 to 1. The cup's tint is first set
        // to green and then to blue by the update of the tray, so blue must win. The call with nil
        // must do nothing.
        Run("""
            OE.UpdateMaterialsMainColor(cup, 255, 0, 0)
            OE.UpdateMaterialsColor(cup, '_Tint', 0, 255, 0)
            OE.UpdateAllMaterialsColor(tray, '_Tint', 0, 0, 255)
            OE.UpdateMaterialsMainColor(nil, 1, 2, 3)
            loaded = nil
            OE.UpdateMaterialsMainTexture(cup, 'Tex/Foam', function(t) loaded = t end)
            OE.UpdateMaterialsTexture(cup, 'Tex/Foam', '_Foam')
            """);
        // Gives the texture loads time to finish before their results are read.
        s.Frames(3);
        // Materials hands out the renderer's own instances, which the script changed; the shared
        // material stays white.
        Material mine = cupRenderer.Materials[0]!;
        Assert.Equal(new Color(1, 0, 0, 1), mine.Color);
        Assert.Equal(new Color(0, 0, 1, 1), mine.GetColor("_Tint"));
        Assert.All(saucerRenderer.Materials, m => Assert.Equal(new Color(0, 0, 1, 1), m!.GetColor("_Tint")));
        Assert.Equal(Color.White, shared.GetColor("_Tint"));
        Assert.Equal(Color.White, other.GetComponent<MeshRenderer>()!.Materials[0]!.GetColor("_Tint"));
        var texture = s.Eval("loaded") as Texture;
        Assert.NotNull(texture);
        // Both calls named the same path, so both properties and the callback must hold one and
        // the same texture object.
        Assert.Same(texture, mine.MainTexture);
        Assert.Same(texture, mine.GetTexture("_Foam"));
    }

    [Fact]
    public void Videos_drop_down_options_and_text_meshes_from_a_script()
    {
        s.Resources.WritePng("Video/steam/0.png", 2, 2);
        s.Resources.WritePng("Video/steam/1.png", 2, 2);
        // Frames are listed by resource path without the .png ending.
        s.Resources.Write("Video/Steam.video.json", """{ "frameRate": 10, "frames": ["Video/steam/0", "Video/steam/1"] }""");
        // SetVideoInfo ignores nil and a node without a VideoPlayer. AddDropdownText takes either
        // the node or its Dropdown, and ignores nil. The objects are globals so that Eval can
        // fetch them after the frames have run.
        Run("""
            local canvas = CS.Crema.Node('canvas')
            canvas:AddComponent(typeof(CS.Crema.UI.Canvas))
            screen = CS.Crema.Node('screen', canvas.Transform)
            screen:AddComponent(typeof(CS.Crema.UI.RawImage))
            player = screen:AddComponent(typeof(CS.Crema.Video.VideoPlayer))
            OE.SetVideoInfo(screen.Transform, 'Steam')
            plain = CS.Crema.Node('plain')
            OE.SetVideoInfo(plain.Transform, 'Steam')
            OE.SetVideoInfo(nil, 'Steam')

            menu = CS.Crema.Node('menu', canvas.Transform)
            drop = menu:AddComponent(typeof(CS.Crema.UI.Dropdown))
            drop.CaptionText = CS.Crema.Node('caption', menu.Transform):AddComponent(typeof(CS.Crema.UI.Text))
            OE.AddDropdownText(menu, '拿铁')
            OE.AddDropdownText(drop, '摩卡')
            OE.AddDropdownText(nil, '美式')

            sign = CS.Crema.Node('sign')
            sign:AddComponent(typeof(CS.Crema.UI.TextMesh))
            OE.SetTextMash(sign, '营业中')
            """);
        s.Frames(3);
        var player = (Crema.Video.VideoPlayer)s.Eval("player")!;
        Assert.Equal("Steam", player.Clip?.Name);
        Assert.True(player.IsPlaying);
        Assert.NotNull(player.Texture);
        Assert.Same(player.Texture, ((Node)s.Eval("screen")!).GetComponent<Crema.UI.RawImage>()!.Texture);
        // The call on the plain node must not have added a player.
        Assert.Null(((Node)s.Eval("plain")!).GetComponent<Crema.Video.VideoPlayer>());

        var drop = (Crema.UI.Dropdown)s.Eval("drop")!;
        Assert.Equal(["拿铁", "摩卡"], drop.Options);
        // The first option added becomes the caption without any selection.
        Assert.Equal("拿铁", drop.CaptionText!.Content);
        drop.Show();
        // List items are named by index, counted from 0, and text. Clicking item 1 must set the
        // value, update the caption and close the list.
        Node item = drop.Node.Transform.Find("Dropdown List/Item 1: 摩卡")!.Node;
        item.GetComponent<Crema.UI.Button>()!.OnClick.Invoke();
        Assert.Equal(1, drop.Value);
        Assert.Equal("摩卡", drop.CaptionText.Content);
        Assert.False(drop.IsExpanded);

        var sign = ((Node)s.Eval("sign")!).GetComponent<Crema.UI.TextMesh>()!;
        Assert.Equal("营业中", sign.Text);
        Assert.Equal("营业中", sign.Label.Content);
        // Unlike the video and dropdown helpers, SetTextMash raises an error on nil.
        object?[] err = Run("return pcall(function() OE.SetTextMash(nil, 'x') end)");
        Assert.Equal(false, err[0]);
    }

    [Fact]
    public void The_blacklist_names_the_engine_members_the_wrappers_skip()
    {
        // An entry is a list of names, the type first and then the member.
        Assert.Contains(ObjectExtends.BlackList, e => e.SequenceEqual(["Transform", "LocalPosition"]));
        Assert.Contains(ObjectExtends.BlackList, e => e.SequenceEqual(["RectTransform", "SizeDelta"]));
        // The first entry has three names, so code that reads the list can't assume pairs.
        Assert.Equal(3, ObjectExtends.BlackList[0].Count);
    }
}
