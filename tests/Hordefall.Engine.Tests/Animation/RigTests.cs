/*
 * Builds the humanoid rig in three looks and checks its bones, skin groups and body height.
 */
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
            // Lookup by name and lookup by enum must give the same bone object, not two copies.
            Assert.Same(parts.Skeleton.FindBone("LeftHand"), parts.Skeleton[HumanBone.LeftHand]);
            Assert.NotEmpty(parts.SkinGroup1);
            Assert.NotEmpty(parts.SkinGroup2);
            // The head bone lies below the crown, so the rest of the head, 0.22 at scale 1, is
            // added in proportion to the look.
            float top = parts.Skeleton[HumanBone.Head]!.Position.Y + 0.22f * look.Proportions.Scale;
            heights.Add(top);
            Assert.InRange(parts.Skeleton[HumanBone.LeftFoot]!.Position.Y, 0.02f, 0.06f);
        }
        // Heights follow the order of the array above, so index 1 is Medium.
        Assert.InRange(heights[1], 1.72f, 1.88f);
        Assert.True(heights[0] < heights[1] && heights[1] < heights[2]);
    }
}
