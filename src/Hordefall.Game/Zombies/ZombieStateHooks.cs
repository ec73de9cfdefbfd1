using Hordefall.Engine.Animation;

namespace Hordefall.Game.Zombies;

#pragma warning disable CA1707, IDE1006 // the hooks keep the names the zombie animator's states use

/// <summary>Leaving the hit reaction clears a "hitFlag" fired meanwhile.</summary>
public sealed class resetState : StateHook
{
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => animator.ResetTrigger("hitFlag");
}

/// <summary>
/// The end of the burning: once the (non-looping) fire clip is past 0.98 of its length the animator
/// stops, which the burning routine takes as the zombie's death.
/// </summary>
public sealed class animatorFireEnd : StateHook
{
    /// <summary>Normalized time of the burning clip at which the animator stops.</summary>
    public const float EndTime = 0.98f;

    public override void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (stateInfo.NormalizedTime <= EndTime) return;
        animator.Enabled = false;
    }
}

#pragma warning restore CA1707, IDE1006
