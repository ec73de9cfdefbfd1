/*
 * Measures foot sliding. One gait clip plays as root motion on a generated humanoid skeleton, the
 * left foot's position is sampled for 120 frames, and its horizontal speed while near the ground
 * is compared with the clip's own root speed.
 */
using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Game.Content.Animators;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Player;

public class HumanoidClipTests
{
    [Theory]
    [InlineData("WalkForward")]
    [InlineData("RunForward")]
    [InlineData("Sprint")]
    [InlineData("WalkLeft")]
    public void A_planted_foot_hardly_slides_while_the_body_moves(string clipName)
    {
        var clip = HumanoidClips.All.First(c => c.Name == clipName);
        var c = new AnimatorController("gait");
        c.AddLayer("Base").AddState("Go", clip);
        // The fixed 1/60 s step is what lets the factor 60 below turn a per-frame distance into a
        // speed per second.
        using var host = new TestHost(configure: o => o.FixedFrameTime = 1f / 60f);
        var body = new SceneObject("Body");
        var skeleton = BoneBuilder.Humanoid(body.Transform);
        body.AddComponent<Animator>(a => { a.Controller = c; a.ApplyRootMotion = true; });
        host.Frame((int)MathF.Ceiling(clip.Length * 60f)); // settle into the cycle
        var foot = skeleton[HumanBone.LeftFoot]!;
        var samples = new List<Vector3>();
        for (int i = 0; i < 120; i++)
        {
            host.Frame();
            samples.Add(foot.Position);
        }
        float ground = samples.Min(p => p.Y);
        float speed = clip.RootVelocity.Length();
        // While the foot is down, it moves over the ground far slower than the body does.
        var slides = new List<float>();
        // Both ends of a step must lie within 0.015 of the lowest sample, which leaves out the
        // steps where the foot lifts off or lands.
        for (int i = 1; i < samples.Count; i++)
            if (samples[i].Y < ground + 0.015f && samples[i - 1].Y < ground + 0.015f)
                slides.Add(new Vector2(samples[i].X - samples[i - 1].X, samples[i].Z - samples[i - 1].Z).Length() * 60f);
        // This also guards the next line, since Average throws on an empty list.
        Assert.True(slides.Count > 10, "the foot is planted for part of the cycle");
        Assert.InRange(slides.Average(), 0f, speed * 0.25f);
    }
}
