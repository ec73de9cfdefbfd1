/*
 * Runs the animator in a headless host at a fixed 1/60 s step and checks states, bone pitch and
 * body movement. A test builds its controller first, with Locomotion for root motion or TwoStates
 * for transitions, adds its hooks and transitions, and then hands it to AnimFixture. Parameters
 * are set between runs of frames, and the asserts read the animator, skeleton or transform
 * afterwards. The culling test also writes the static AnimationSystem.ViewPoint, which outlives
 * its fixture and so is cleared at the end.
 */
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// Blend1D must stay the first state added: tests that never call Play rely on the layer
    /// starting in it.
    /// </summary>
    static AnimatorController Locomotion()
    {
        var c = new AnimatorController("loco").AddFloat("Speed").AddFloat("Horizontal").AddFloat("Vertical");
        var l = c.AddLayer("Base");
        l.AddState("Blend1D", new BlendTree("speed", BlendTreeType.Simple1D, "Speed")
            .Add(TestClips.WalkForward, 0f).Add(TestClips.RunForward, 1f));
        // Horizontal is the first coordinate and Vertical the second. Walks sit at radius 0.2 and
        // runs at 1 around the idle, so an input placed on a sample plays that clip alone.
        l.AddState("Blend2D", new BlendTree("dir", BlendTreeType.FreeformDirectional2D, "Horizontal", "Vertical")
            .Add(TestClips.Idle, 0, 0)
            .Add(TestClips.WalkForward, 0, 0.2f).Add(TestClips.WalkBack, 0, -0.2f)
            .Add(TestClips.WalkLeft, -0.2f, 0).Add(TestClips.WalkRight, 0.2f, 0)
            .Add(TestClips.RunForward, 0, 1).Add(TestClips.RunBack, 0, -1)
            .Add(TestClips.RunLeft, -1, 0).Add(TestClips.RunRight, 1, 0));
        return c;
    }

    /// <summary>
    /// Expected speeds come from the clips' root velocities: walk 1.3 at Speed 0, run 3.5 at Speed
    /// 1, and (1.3 + 3.5) / 2 = 2.4 at 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 1.3f)]
    [InlineData(0.5f, 2.4f)]
    [InlineData(1f, 3.5f)]
    public void Walk_run_blend_moves_the_body_at_the_blended_speed(float speed, float expected)
    {
        using var f = new AnimFixture(Locomotion());
        // The clips move along +Z, so a yaw of 90 degrees must turn the travel into +X. Motion
        // applied without the body's rotation would show up in Z and fail the check below.
        f.Body.Transform.Rotation = MathUtil.Euler(0, 90, 0); // facing +X
        f.Animator.SetFloat("Speed", speed);
        f.Seconds(2f);
        var p = f.Body.Transform.Position;
        // Two seconds are 120 frames, so a speed of 2.4 should cover 4.8 units, within 3%.
        Assert.InRange(p.X, expected * 2f * 0.97f, expected * 2f * 1.03f);
        Assert.InRange(MathF.Abs(p.Z), 0f, 0.02f);
        Assert.InRange(f.Animator.Velocity.Length(), expected * 0.97f, expected * 1.03f);
    }

    /// <summary>
    /// Each input lies on a sample of the 2D tree, so the result is one clip's root velocity: (0,
    /// -1) is RunBack at -2.8 and (-0.2, 0) is WalkLeft at -1.1. The centre is Idle, which has no
    /// root velocity.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 3.5f)]
    [InlineData(0f, -1f, 0f, -2.8f)]
    [InlineData(1f, 0f, 3.0f, 0f)]
    [InlineData(-0.2f, 0f, -1.1f, 0f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void Directional_blend_moves_along_the_input(float h, float v, float vx, float vz)
    {
        using var f = new AnimFixture(Locomotion());
        f.Animator.Play("Blend2D");
        f.Animator.SetFloat("Horizontal", h);
        f.Animator.SetFloat("Vertical", v);
        f.Seconds(1f);
        var vel = f.Animator.Velocity;
        Assert.InRange(vel.X, vx - 0.05f, vx + 0.05f);
        Assert.InRange(vel.Z, vz - 0.05f, vz + 0.05f);
    }

    [Fact]
    public void Root_motion_can_be_left_to_the_owner()
    {
        using var f = new AnimFixture(Locomotion(), rootMotion: false);
        f.Animator.SetFloat("Speed", 1f);
        f.Seconds(0.5f);
        // The comparison is exact because nothing may write the position when ApplyRootMotion is
        // off. The step is still reported in DeltaPosition, one frame of the run being 3.5 / 60,
        // about 0.058, so an owner can apply it.
        Assert.Equal(Vector3.Zero, f.Body.Transform.Position);
        Assert.InRange(f.Animator.DeltaPosition.Z, 3.5f / 60f * 0.97f, 3.5f / 60f * 1.03f);
    }

    [Fact]
    public void Root_motion_moves_the_target_object_when_one_is_set()
    {
        using var f = new AnimFixture(Locomotion());
        var root = new SceneObject("CharacterRoot");
        f.Body.Transform.SetParent(root.Transform, false);
        root.Transform.Rotation = MathUtil.Euler(0, -90, 0); // the body faces -X
        f.Animator.RootMotionTarget = root.Transform;
        f.Animator.SetFloat("Speed", 1f);
        f.Seconds(1f);
        // One second of the 3.5 run, turned by the yaw the body inherits from its parent, ends
        // near X = -3.5.
        Assert.InRange(root.Transform.Position.X, -3.6f, -3.4f);
        // All motion goes to the target; if the body took a share too, it would drift away from
        // its root.
        Assert.Equal(Vector3.Zero, f.Body.Transform.LocalPosition);
    }

    /// <summary>
    /// Has no transitions of its own, so it stays in A until a test adds one or cross-fades. The
    /// states are handed out for adding transitions and hooks. Since A holds every bone at 0
    /// degrees and B at 40, a bone's pitch shows the blend weight: 20 degrees is half way.
    /// </summary>
    static AnimatorController TwoStates(out AnimatorState a, out AnimatorState b)
    {
        var c = new AnimatorController("two").AddTrigger("Go").AddBool("Flag");
        var l = c.AddLayer("Base");
        a = l.AddState("A", AnimFixture.Hold("clipA", 0f, 1f));
        b = l.AddState("B", AnimFixture.Hold("clipB", 40f, 1f));
        return c;
    }

    [Fact]
    public void Cross_fade_reaches_its_target_after_its_duration()
    {
        using var f = new AnimFixture(TwoStates(out _, out _));
        f.Seconds(0.1f);
        f.Animator.CrossFadeInFixedTime("B", 0.5f);
        f.Seconds(0.25f);
        Assert.True(f.Animator.IsInTransition(0));
        // While a fade runs, the source is still the current state and the target is the next one;
        // they change roles only when it ends. IsName accepts the bare state name as well as the
        // one prefixed with its layer.
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("A"));
        Assert.True(f.Animator.GetNextStateInfo(0).IsName("Base.B"));
        Assert.InRange(f.Pitch(HumanBone.Chest), 12f, 28f); // half way between 0 and 40
        // Seconds rounds up to whole frames: 15 have run and 17 more make 32, just past the 30
        // frames of the fade.
        f.Seconds(0.27f);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("B"));
        Assert.InRange(f.Pitch(HumanBone.Chest), 39.5f, 40.5f);

        // A normalized cross-fade takes a share of the current state's length (1 s here).
        f.Animator.CrossFade("A", 0.25f);
        // A quarter of 1 s is 15 frames: 12 are still inside the fade and 5 more end it.
        f.Seconds(0.2f);
        Assert.True(f.Animator.IsInTransition(0));
        f.Seconds(0.07f);
        Assert.False(f.Animator.IsInTransition(0));
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("A"));
    }

    [Fact]
    public void A_trigger_is_consumed_once_by_the_transition_that_uses_it()
    {
        var c = TwoStates(out var a, out var b);
        a.AddTransition(b, 0.1f).If("Go");
        // B goes back by itself half way through its 1 s clip, without a condition. A trigger left
        // set would then send A to B again.
        b.AddTransition(a, 0.1f, hasExitTime: true, exitTime: 0.5f);
        using var f = new AnimFixture(c);
        f.Seconds(0.1f);
        f.Animator.SetTrigger("Go");
        // One frame is enough to start the transition and use up the trigger, even though the fade
        // itself takes 0.1 s.
        f.Host.Frame();
        Assert.True(f.Animator.IsInTransition(0));
        Assert.False(f.Animator.IsTriggerSet("Go"));
        // B leaves at about 0.5 s and the fade back ends near 0.6 s, so A is current again well
        // before this second is over.
        f.Seconds(1f);
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("A")); // back, and it stays there
        f.Seconds(1f);
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("A"));

        // A reset trigger never fires.
        f.Animator.SetTrigger("Go");
        // Both calls come before the next frame, so no transition gets to see the trigger set.
        f.Animator.ResetTrigger("Go");
        f.Seconds(0.2f);
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("A"));
        Assert.False(f.Animator.IsInTransition(0));
    }

    /// <summary>
    /// The row with equal value and threshold pins Greater as a strict comparison.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(ConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(ConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(ConditionMode.Less, 0.5f, 0.7f, false)]
    public void Float_conditions_gate_transitions(ConditionMode mode, float threshold, float value, bool moves)
    {
        var c = TwoStates(out var a, out var b);
        c.AddFloat("X");
        // With a duration of 0 there is no fade, so the current state alone tells whether the
        // condition let the transition through.
        a.AddTransition(b, 0f).When("X", mode, threshold);
        using var f = new AnimFixture(c);
        f.Animator.SetFloat("X", value);
        f.Seconds(0.1f);
        Assert.Equal(moves, f.Animator.GetCurrentStateInfo(0).IsName("B"));
    }

    /// <summary>
    /// Equals and NotEqual are each tried with a matching and a differing value, so a condition
    /// that ignores the parameter fails one of the rows.
    /// </summary>
    [Theory]
    [InlineData(ConditionMode.Equals, 2, 2, true)]
    [InlineData(ConditionMode.Equals, 2, 1, false)]
    [InlineData(ConditionMode.NotEqual, 2, 1, true)]
    [InlineData(ConditionMode.NotEqual, 2, 2, false)]
    [InlineData(ConditionMode.Greater, 0, 1, true)]
    public void Int_conditions_gate_transitions(ConditionMode mode, int threshold, int value, bool moves)
    {
        var c = TwoStates(out var a, out var b);
        c.AddInt("N");
        a.AddTransition(b, 0f).When("N", mode, threshold);
        using var f = new AnimFixture(c);
        f.Animator.SetInteger("N", value);
        f.Seconds(0.1f);
        Assert.Equal(moves, f.Animator.GetCurrentStateInfo(0).IsName("B"));
    }

    [Fact]
    public void A_state_hook_fires_enter_and_exit_once_each()
    {
        var c = TwoStates(out var a, out var b);
        var hook = new CountingHook();
        // The hook sits on B alone, so its counts say nothing about A.
        b.AddHook(hook);
        a.AddTransition(b, 0.1f).If("Flag");
        b.AddTransition(a, 0.2f).IfNot("Flag");
        using var f = new AnimFixture(c);
        f.Seconds(0.1f);
        f.Animator.SetBool("Flag", true);
        f.Seconds(0.5f);
        Assert.Equal((1, 0), (hook.Enters, hook.Exits));
        // 30 frames have run; the loose range avoids fixing on which frame the updates begin.
        Assert.InRange(hook.Updates, 20, 40);
        f.Animator.SetBool("Flag", false);
        f.Seconds(0.5f);
        Assert.Equal((1, 1), (hook.Enters, hook.Exits));
        // B has been left by now, as the 0.2 s fade fits in the 0.5 s just run. The count must
        // therefore stand still from here on.
        int updates = hook.Updates;
        f.Seconds(0.3f);
        Assert.Equal(updates, hook.Updates);
        // The exit reports B's own time. B had played for about 30 frames of its 1 s clip before
        // Flag dropped, hence more than 0.5.
        Assert.True(hook.LastExitTime > 0.5f);
    }

    [Fact]
    public void An_any_state_transition_to_self_restarts_the_state_once_per_trigger()
    {
        var c = TwoStates(out var a, out var b);
        var hook = new CountingHook();
        b.AddHook(hook);
        // Without CanTransitionToSelf the second trigger would find B already current and have
        // nothing to restart.
        c.Layers[0].AddAnyStateTransition(b, 0f).If("Go").CanTransitionToSelf = true;
        using var f = new AnimFixture(c);
        f.Animator.SetTrigger("Go");
        f.Seconds(0.3f);
        f.Animator.SetTrigger("Go");
        f.Seconds(0.3f);
        // The first Go enters B from A; the second leaves B and enters it again, which makes two
        // enters and one exit.
        Assert.Equal((2, 1), (hook.Enters, hook.Exits));
        // The time counts from the restart: 0.3 s of a 1 s clip is 0.3, where an uninterrupted B
        // would be near 0.6.
        Assert.InRange(f.Animator.GetCurrentStateInfo(0).NormalizedTime, 0.25f, 0.35f);
    }

    [Fact]
    public void An_override_set_changes_the_clip_of_a_state()
    {
        var c = TwoStates(out _, out _);
        // The override is keyed by the clip's name, "clipA", not by the state's name, "A". The
        // state therefore keeps its identity while its pose and root velocity change.
        var swap = new AnimatorOverrideController("variant", c).Override("clipA", AnimFixture.Hold("clipA2", -25f, 1f, true, new Vector3(0, 0, 2f)));
        using var f = new AnimFixture(c);
        f.Seconds(0.1f);
        Assert.InRange(f.Pitch(HumanBone.Head), -0.1f, 0.1f);
        f.Animator.RuntimeOverride = swap;
        f.Animator.CrossFade("A", 0f);
        f.Seconds(0.5f);
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("A"));
        Assert.InRange(f.Pitch(HumanBone.Head), -25.5f, -24.5f);
        // The replacement's root velocity of 2 must come along with its pose; clipA has none.
        Assert.InRange(f.Animator.Velocity.Z, 1.95f, 2.05f);
        f.Animator.RuntimeOverride = null;
        // Clearing the override brings back the original clip with no cross-fade or state change.
        f.Seconds(0.1f);
        Assert.InRange(f.Pitch(HumanBone.Head), -0.1f, 0.1f);
    }

    /// <summary>
    /// No frames are run here: damping advances by the dt passed to SetFloat, so the loop of 60
    /// calls stands for one second.
    /// </summary>
    [Fact]
    public void Damped_set_float_converges()
    {
        using var f = new AnimFixture(Locomotion());
        float dt = 1f / 60f, v = 0f;
        var trace = new List<float>();
        for (int i = 0; i < 60; i++)
        {
            f.Animator.SetFloat("Speed", 1f, 0.15f, dt);
            v = f.Animator.GetFloat("Speed");
            trace.Add(v);
        }
        // Index 8 is the ninth call, and 9 / 60 is 0.15 s, the damping time.
        Assert.InRange(trace[8], 0.3f, 0.9f);     // after 0.15 s: well on the way
        Assert.InRange(v, 0.99f, 1.0001f);        // after 1 s: there
        for (int i = 1; i < trace.Count; i++) Assert.True(trace[i] >= trace[i - 1] - 1e-6f, "no overshoot and back");
        // The overload without a damping time writes the value at once.
        f.Animator.SetFloat("Speed", 0.25f);
        Assert.Equal(0.25f, f.Animator.GetFloat("Speed"));
    }

    /// <summary>
    /// The layers hold distinct pitches, 10, 50 and 20 degrees, so each reading shows which of them
    /// reached a bone. The additive layer starts at weight 0 and must not show at first.
    /// </summary>
    [Fact]
    public void Layer_weights_and_masks_apply_only_to_masked_bones()
    {
        var c = new AnimatorController("layers");
        c.AddLayer("Base").AddState("Base", AnimFixture.Hold("base", 10f));
        var upper = c.AddLayer("Upper", 1f, BoneMask.UpperBody);
        upper.AddState("Up", AnimFixture.Hold("up", 50f));
        var add = c.AddLayer("Add", 0f, BoneMask.Of(HumanBone.Head), LayerBlending.Additive);
        add.AddState("Nod", AnimFixture.Hold("nod", 20f));
        using var f = new AnimFixture(c);
        f.Seconds(0.1f);
        Assert.InRange(f.Pitch(HumanBone.Chest), 49.5f, 50.5f);
        Assert.InRange(f.Pitch(HumanBone.LeftUpperLeg), 9.5f, 10.5f);
        Assert.InRange(f.Pitch(HumanBone.Hips), 9.5f, 10.5f);

        // Layers are addressed in the order they were added: 1 is Upper and 2 is Add. Half of
        // Upper over Base gives 10 + (50 - 10) * 0.5 = 30 for the chest.
        f.Animator.SetLayerWeight(1, 0.5f);
        f.Animator.SetLayerWeight(2, 1f);
        f.Seconds(0.1f);
        Assert.Equal(0.5f, f.Animator.GetLayerWeight(1));
        Assert.InRange(f.Pitch(HumanBone.Chest), 29f, 31f);
        Assert.InRange(f.Pitch(HumanBone.RightFoot), 9.5f, 10.5f);
        Assert.InRange(f.Pitch(HumanBone.Head), 49f, 51f); // 30 from the layers below, plus 20 added
        // The neck is in the upper-body mask but not in the additive layer's, so it stays at 30.
        Assert.InRange(f.Pitch(HumanBone.Neck), 29f, 31f);
    }

    sealed class StepCounter : Component
    {
        public readonly List<int> Feet = new();
        /// <summary>
        /// Found by the name given in the clip's events, "OnFootstep"; renaming it would cut off
        /// the messages.
        /// </summary>
        public void OnFootstep(int foot) => Feet.Add(foot);
    }

    [Fact]
    public void Clip_events_arrive_as_messages_on_the_animators_object()
    {
        using var f = new AnimFixture(Locomotion());
        var counter = f.Body.AddComponent<StepCounter>();
        // Speed is still 0, so only the walk plays. Its events lie at 0.02 and 0.52 of a 1 s
        // cycle; 121 frames, about 2.017 s, cover two cycles and stop just before the next event
        // at 2.02.
        f.Seconds(TestClips.WalkForward.Length * 2f + 0.01f);
        Assert.Equal(new[] { 0, 1, 0, 1 }, counter.Feet);
    }

    [Fact]
    public void Unknown_names_are_reported_and_ignored()
    {
        using var f = new AnimFixture(Locomotion());
        f.Animator.SetFloat("Nope", 1f);
        f.Animator.SetBool("Speed", true); // wrong type
        f.Animator.CrossFade("Missing", 0.2f);
        f.Seconds(0.1f);
        // The asserts match the wording of the log messages, quotes included, so changing that
        // text breaks them.
        Assert.True(Log.Contains("\"Nope\" does not exist"));
        Assert.True(Log.Contains("state \"Missing\" does not exist"));
        Assert.True(f.Animator.GetCurrentStateInfo(0).IsName("Blend1D"));
        // The bool written to a float parameter must leave its value untouched.
        Assert.Equal(0f, f.Animator.GetFloat("Speed"));
    }

    [Fact]
    public void Speed_zero_stops_playback_and_a_disabled_animator_leaves_the_body()
    {
        using var f = new AnimFixture(Locomotion());
        f.Seconds(0.2f);
        f.Animator.Speed = 0f;
        // Time and position are read before any frame runs at speed 0, so the exact comparisons
        // below catch even a single step.
        float t = f.Animator.GetCurrentStateInfo(0).NormalizedTime;
        var pos = f.Body.Transform.Position;
        f.Seconds(0.2f);
        Assert.Equal(t, f.Animator.GetCurrentStateInfo(0).NormalizedTime);
        Assert.Equal(pos, f.Body.Transform.Position);
        // Speed goes back to 1 before the animator is disabled, so the standstill that follows is
        // due to Enabled alone.
        f.Animator.Speed = 1f;
        f.Animator.Enabled = false;
        f.Seconds(0.2f);
        Assert.Equal(pos, f.Body.Transform.Position);
        f.Animator.Enabled = true;
        f.Seconds(0.2f);
        // Walking resumes: 0.2 s at 1.3 gives about 0.26, above the 0.2 asked for.
        Assert.True(f.Body.Transform.Position.Z > pos.Z + 0.2f);
    }
}

public class AnimatorCullingTests
{
    [Fact]
    public void A_far_away_animator_keeps_moving_but_is_not_posed()
    {
        var c = new AnimatorController("c");
        c.AddLayer("Base").AddState("Lean", AnimFixture.Hold("lean", 30f, 1f, true, new Vector3(0, 0, 1f)));
        using var f = new AnimFixture(c);
        f.Animator.CullingMode = AnimatorCullingMode.CullUpdateTransforms;
        f.Animator.CullDistance = 20f;
        try
        {
            // 100 units away is well beyond the cull distance of 20. Bones then stay in the bind
            // pose, pitch 0, while root motion at 1 unit per second still carries the body about
            // 0.5.
            AnimationSystem.ViewPoint = new Vector3(0, 0, -100f);
            f.Seconds(0.5f);
            Assert.True(f.Animator.WasCulled);
            Assert.InRange(f.Pitch(HumanBone.Chest), -0.1f, 0.1f);
            Assert.InRange(f.Body.Transform.Position.Z, 0.45f, 0.55f);
            AnimationSystem.ViewPoint = new Vector3(0, 0, -10f);
            // The body is now about 10.5 units from the view point, and a single frame must bring
            // back the full pose.
            f.Host.Frame();
            Assert.False(f.Animator.WasCulled);
            // The view point is static, so it is cleared even when an assert throws; otherwise it
            // would leak into later tests.
            Assert.InRange(f.Pitch(HumanBone.Chest), 29.5f, 30.5f);
        }
        finally { AnimationSystem.ViewPoint = null; }
    }
}

public class AnyStateTests
{
    [Fact]
    public void A_held_bool_does_not_restart_its_any_state_target_while_that_state_is_left()
    {
        // "Down" holds; the fall state plays once and moves on to the crawl by exit time, without restarting on the way.
        var c = new AnimatorController("c").AddBool("Down");
        var l = c.AddLayer("Base");
        l.AddState("Stand", AnimFixture.Hold("stand", 0f));
        var fall = l.AddState("Fall", AnimFixture.Hold("fall", 20f, 0.5f, loop: false));
        var crawl = l.AddState("Crawl", AnimFixture.Hold("crawl", 40f));
        l.AddAnyStateTransition(fall, 0.1f).If("Down");
        // Exit time 0.9 of the 0.5 s clip is 0.45 s, or 27 frames, and the fade to Crawl takes 12
        // more.
        fall.AddTransition(crawl, 0.2f, hasExitTime: true, exitTime: 0.9f);
        var hook = new CountingHook();
        fall.AddHook(hook);
        using var f = new AnimFixture(c);
        f.Animator.SetBool("Down", true);
        // 36 frames end inside that fade, when Fall is being left and Down is still true. Checking
        // on each frame shows at which one a restart would happen.
        for (int i = 0; i < 36; i++)
        {
            f.Host.Frame();
            Assert.Equal(1, hook.Enters);
        }
        Assert.True(f.Animator.IsInTransition(0));
        Assert.True(f.Animator.GetNextStateInfo(0).IsName("Crawl"));
    }
}
