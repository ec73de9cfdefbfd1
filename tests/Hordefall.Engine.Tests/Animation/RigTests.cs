using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Animation;

public class RigTests
{
    [Fact]
    public void A_humanoid_rig_is_a_person_sized_skeleton_with_meshes_on_its_bones()
    {
        using var host = new TestHost();
        var heights = new List<float>();
        foreach (var look in new[] { HumanoidLook.Slim, HumanoidLook.Medium, HumanoidLook.Heavy })
        {
            var body = new SceneObject("Body");
            var parts = HumanoidRig.BuildParts(body, look);
            for (int i = 0; i < HumanBoneNames.Count; i++) Assert.NotNull(parts.Skeleton[(HumanBone)i]);
            Assert.Same(parts.Skeleton.FindBone("LeftHand"), parts.Skeleton[HumanBone.LeftHand]);
            Assert.NotEmpty(parts.SkinGroup1);
            Assert.NotEmpty(parts.SkinGroup2);
            float top = parts.Skeleton[HumanBone.Head]!.Position.Y + 0.22f * look.Proportions.Scale;
            heights.Add(top);
            Assert.InRange(parts.Skeleton[HumanBone.LeftFoot]!.Position.Y, 0.02f, 0.06f);
        }
        Assert.InRange(heights[1], 1.72f, 1.88f);
        Assert.True(heights[0] < heights[1] && heights[1] < heights[2]);
    }

    [Fact]
    public void A_zombie_rig_falls_as_a_ragdoll_and_its_limbs_come_off()
    {
        using var host = new TestHost(configure: o => o.FixedFrameTime = 1f / 50f);
        var body = new SceneObject("ZBody");
        var rig = ZombieRig.Build(body, ZombieLook.Man with { PartLayer = 4, PartTag = "Enemy" });
        host.Frame();
        Assert.Equal(16, rig.Bodies.Count);
        Assert.All(rig.Bodies, b => Assert.True(b.IsKinematic));
        Assert.Equal("hips", rig.Bone(ZombiePart.Hips).Name);
        Assert.Equal((4, "Enemy"), (rig.Bone(ZombiePart.Head).SceneObject.Layer, rig.Bone(ZombiePart.Head).SceneObject.Tag));
        float hipsY = rig.Bone(ZombiePart.Hips).Position.Y;
        host.Frame(25);
        Assert.Equal(hipsY, rig.Bone(ZombiePart.Hips).Position.Y, 3);

        var hand = rig.Detach(LooseLimb.LeftHand, 0)!;
        Assert.NotNull(hand);
        Assert.False(hand.GetComponent<Rigidbody>()!.IsKinematic);
        Assert.Null(rig.Detach(LooseLimb.LeftHand, 0));
        var arm = rig.Detach(LooseLimb.LeftArm, 0);
        Assert.NotNull(arm); // the arm can still go after its hand
        Assert.Equal(0, arm!.Transform.Find("leftPalm")!.ChildCount);
        Assert.All(rig.Pieces.On(rig.Bone(ZombiePart.LeftShoulder)), p => Assert.False(p.Renderer.SceneObject.ActiveSelf));

        rig.SetRagdoll(true);
        var start = hand.Transform.Position.Y;
        host.Frame(50);
        Assert.True(rig.Bone(ZombiePart.Hips).Position.Y < hipsY - 1f, "the ragdoll falls");
        Assert.True(hand.Transform.Position.Y < start - 1f, "the loose hand falls");
        // The joints hold: every connected bone stays at its parent's joint.
        foreach (var j in rig.Joints)
            Assert.InRange(j.AnchorError, 0f, 0.05f);
    }
}
