using System.Numerics;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Animation;

/// <summary>A headless host with one bare humanoid body and an animator on it.</summary>
sealed class AnimFixture : IDisposable
{
    public readonly TestHost Host;
    public readonly SceneObject Body;
    public readonly Skeleton Skeleton;
    public readonly Animator Animator;

    public AnimFixture(AnimatorController controller, bool rootMotion = true)
    {
        Host = new TestHost(configure: o => o.FixedFrameTime = 1f / 60f);
        Body = new SceneObject("Body");
        Skeleton = BoneBuilder.Humanoid(Body.Transform);
        Animator = Body.AddComponent<Animator>(a =>
        {
            a.Controller = controller;
            a.ApplyRootMotion = rootMotion;
        });
    }

    /// <summary>Runs frames for about this many game seconds.</summary>
    public void Seconds(float s) => Host.Frame((int)MathF.Ceiling(s * 60f - 1e-3f));

    /// <summary>A clip that holds every bone at a pitch of <paramref name="pitch"/> degrees.</summary>
    public static AnimationClip Hold(string name, float pitch, float length = 1f, bool loop = true, Vector3 velocity = default) =>
        new(name, length, loop, (t, p) => { for (int i = 0; i < HumanBoneNames.Count; i++) p.Set((HumanBone)i, pitch); }) { RootVelocity = velocity };

    /// <summary>Pitch in degrees of a bone's local rotation relative to its bind pose.</summary>
    public float Pitch(HumanBone bone)
    {
        var q = Quaternion.Inverse(Skeleton.BindRotation(bone)) * Skeleton[bone]!.LocalRotation;
        var e = MathUtil.ToEuler(q);
        return e.X > 180f ? e.X - 360f : e.X;
    }

    public void Dispose() => Host.Dispose();
}

sealed class CountingHook : StateHook
{
    public int Enters, Updates, Exits;
    public float LastExitTime;
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Enters++;
    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Updates++;
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { Exits++; LastExitTime = stateInfo.NormalizedTime; }
}
