using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Navigation;

namespace Hordefall.Game.Content.Zombies;

/// <summary>
/// The navigation agent walks at the speed of what the body plays (a walk, a run, a crawl, burning;
/// standing, striking and reeling stop it), so the feet match the ground in every state.
/// </summary>
public sealed class ZombieLocomotion : Component
{
    public Animator? Animator;
    public NavAgent? Agent;

    protected override void Update()
    {
        if (Animator == null || Agent == null || !Animator.IsActiveAndEnabled) return;
        var state = Animator.IsInTransition(0) ? Animator.GetNextStateInfo(0).State : Animator.GetCurrentStateInfo(0).State;
        Agent.Speed = ZombieAnimator.SpeedOf(state) * Animator.Speed;
    }
}
