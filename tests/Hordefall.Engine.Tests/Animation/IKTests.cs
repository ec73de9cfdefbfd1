/*
 * Checks that hand goals set during the animator's IK pass move the arm on top of the animated
 * pose. WithIK builds two layers that both ask for the pass, and a HandGoal component on the body
 * answers the callback by writing its goal to the animator. The tests then run frames and compare
 * the hand bone with the target in world space.
 */
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Tests.Animation;

public class IKTests
{
    sealed class HandGoal : Component
    {
        public Vector3 Target;
        public Quaternion Rotation = Quaternion.Identity;
        public AvatarIKGoal Goal = AvatarIKGoal.LeftHand;
        /// <summary>
        /// Records the layer index of each callback, which shows that both layers call and in what
        /// order.
        /// </summary>
        public readonly List<int> Passes = new();

        protected internal override void OnAnimatorIK(int layerIndex)
        {
            Passes.Add(layerIndex);
            // The goal is written in the base layer's pass only; the call for the upper layer is
            // just recorded.
            if (layerIndex != 0) return;
            var a = GetComponent<Animator>()!;
            a.SetIKPositionWeight(Goal, 1f);
            a.SetIKRotationWeight(Goal, 1f);
            a.SetIKPosition(Goal, Target);
            a.SetIKRotation(Goal, Rotation);
        }
    }

    static AnimatorController WithIK(AnimationClip clip)
    {
        var c = new AnimatorController("ik");
        var l = c.AddLayer("Base");
        l.IKPass = true;
        l.AddState("Pose", clip);
        var upper = c.AddLayer("Upper", 1f, BoneMask.UpperBody);
        upper.IKPass = true;
        // The upper layer bends both arms in front of the chest, so IK is tested with a masked
        // layer playing over the base.
        upper.AddState("Hold", TestClips.Hold);
        return c;
    }

    [Theory]
    [InlineData(AvatarIKGoal.LeftHand, -0.1f, 1.3f, 0.4f)]
    [InlineData(AvatarIKGoal.LeftHand, 0.05f, 1.2f, 0.4f)]
    [InlineData(AvatarIKGoal.LeftHand, -0.35f, 1.05f, 0.1f)]
    [InlineData(AvatarIKGoal.RightHand, 0.25f, 1.5f, 0.3f)]
    [InlineData(AvatarIKGoal.RightHand, 0.2f, 0.95f, -0.15f)]
    public void The_IK_pass_puts_the_hand_on_a_reachable_target(AvatarIKGoal goal, float x, float y, float z)
    {
        using var f = new AnimFixture(WithIK(TestClips.Idle));
        // Moving and turning the body makes a mix-up of local and world space miss the target. The
        // rows give targets in body space, and TransformPoint turns them into the world positions
        // the goal expects.
        f.Body.Transform.Position = new Vector3(3, 0, -2);
        f.Body.Transform.Rotation = MathUtil.Euler(0, 30, 0);
        var target = f.Body.Transform.TransformPoint(new Vector3(x, y, z));
        var rot = MathUtil.Euler(10, 40, -20);
        var ik = f.Body.AddComponent<HandGoal>(h => { h.Target = target; h.Goal = goal; h.Rotation = rot; });
        f.Seconds(0.2f);
        var hand = f.Skeleton[goal == AvatarIKGoal.LeftHand ? HumanBone.LeftHand : HumanBone.RightHand]!;
        Assert.InRange(Vector3.Distance(hand.Position, target), 0f, 0.01f);
        Assert.InRange(MathUtil.Angle(hand.Rotation, rot), 0f, 1f);
        // The callbacks repeat on every frame, so only the last two are compared: base first, then
        // upper.
        Assert.Equal(new[] { 0, 1 }, ik.Passes.TakeLast(2));
    }

    [Fact]
    public void A_straight_arm_bends_and_an_out_of_reach_target_gets_a_stretched_arm()
    {
        // The clip sets no bone, so the base layer leaves the arm in its bind pose, without the
        // elbow bend that Idle gives.
        var straight = new AnimationClip("straight", 1f, true, (_, _) => { });
        using var f = new AnimFixture(WithIK(straight));
        var target = new Vector3(-0.1f, 1.2f, 0.35f);
        var ik = f.Body.AddComponent<HandGoal>(h => h.Target = target);
        f.Seconds(0.1f);
        Assert.InRange(Vector3.Distance(f.Skeleton[HumanBone.LeftHand]!.Position, target), 0f, 0.01f);

        // At 3 units ahead the target is far beyond the arm's length of about 0.54.
        ik.Target = new Vector3(-0.2f, 1.4f, 3f);
        f.Seconds(0.1f);
        var shoulder = f.Skeleton[HumanBone.LeftUpperArm]!.Position;
        var hand = f.Skeleton[HumanBone.LeftHand]!.Position;
        Assert.InRange(Vector3.Distance(shoulder, hand), 0.535f, 0.541f); // arm fully out
        var toTarget = Vector3.Normalize(ik.Target - shoulder);
        // A dot product above 0.999 means the arm points to within about 2.6 degrees of the
        // target.
        Assert.True(Vector3.Dot(Vector3.Normalize(hand - shoulder), toTarget) > 0.999f);
    }

    [Fact]
    public void Without_goals_in_the_pass_the_hand_keeps_the_animated_pose()
    {
        using var f = new AnimFixture(WithIK(TestClips.Idle));
        f.Seconds(0.1f);
        var before = f.Skeleton[HumanBone.LeftHand]!.Position;
        var ik = f.Body.AddComponent<HandGoal>(h => h.Target = new Vector3(0, 1.3f, 0.4f));
        f.Seconds(0.1f);
        // Disabling the component ends the callbacks, and the goal it wrote earlier must not hold
        // the hand any longer.
        ik.Enabled = false;
        f.Seconds(0.1f);
        // The 2 cm of slack allows for Idle's breathing, which keeps moving the spine between the
        // two readings.
        Assert.InRange(Vector3.Distance(f.Skeleton[HumanBone.LeftHand]!.Position, before), 0f, 0.02f);
    }
}
