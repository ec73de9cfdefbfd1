using System.Numerics;
using Hordefall.Engine.Animation;
using static Hordefall.Engine.Animation.ClipKit;
using B = Hordefall.Engine.Animation.HumanBone;

namespace Hordefall.Engine.Tests.Animation;

/// <summary>
/// Small humanoid clips built from the engine's gait kit, for the animator tests: an idle, walks and
/// runs in four directions (with footstep events) and a two-handed hold for the upper body.
/// </summary>
static class TestClips
{
    static AnimationClip Loco(string name, Vector2 dir, float speed, float cycle, GaitStyle style) =>
        new AnimationClip(name, cycle, true, (t, p) => Gait(p, t, dir, speed, cycle, style))
        { RootVelocity = new Vector3(dir.X, 0f, dir.Y) * speed }
        .AddEvent(0.02f, "OnFootstep", 0).AddEvent(0.52f, "OnFootstep", 1);

    public static readonly AnimationClip Idle = new("Idle", 3f, true, (t, p) =>
    {
        float breath = Wave(t);
        p.Set(B.Spine, 1.5f + breath);
        p.Set(B.LeftUpperArm, 4f, 0f, -7f);
        p.Set(B.RightUpperArm, 4f, 0f, 7f);
        p.Set(B.LeftLowerArm, -15f);
        p.Set(B.RightLowerArm, -15f);
    });

    public static readonly AnimationClip WalkForward = Loco("WalkForward", new Vector2(0, 1), 1.3f, 1.0f, GaitStyle.Walk);
    public static readonly AnimationClip WalkBack = Loco("WalkBack", new Vector2(0, -1), 1.1f, 1.1f, GaitStyle.Walk);
    public static readonly AnimationClip WalkLeft = Loco("WalkLeft", new Vector2(-1, 0), 1.1f, 1.1f, GaitStyle.Walk);
    public static readonly AnimationClip WalkRight = Loco("WalkRight", new Vector2(1, 0), 1.1f, 1.1f, GaitStyle.Walk);
    public static readonly AnimationClip RunForward = Loco("RunForward", new Vector2(0, 1), 3.5f, 0.72f, GaitStyle.Run);
    public static readonly AnimationClip RunBack = Loco("RunBack", new Vector2(0, -1), 2.8f, 0.72f, GaitStyle.Run);
    public static readonly AnimationClip RunLeft = Loco("RunLeft", new Vector2(-1, 0), 3.0f, 0.72f, GaitStyle.Run);
    public static readonly AnimationClip RunRight = Loco("RunRight", new Vector2(1, 0), 3.0f, 0.72f, GaitStyle.Run);

    /// <summary>Both arms bent up in front of the chest, as if holding something.</summary>
    public static readonly AnimationClip Hold = new("Hold", 1f, true, (t, p) =>
    {
        p.Set(B.RightUpperArm, -35f, 0f, 38f);
        p.Set(B.RightLowerArm, -95f, -35f);
        p.Set(B.LeftUpperArm, -62f, 0f, 8f);
        p.Set(B.LeftLowerArm, -55f, 45f);
    });
}
