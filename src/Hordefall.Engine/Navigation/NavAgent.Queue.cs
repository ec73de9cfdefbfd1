namespace Hordefall.Engine.Navigation;

public sealed partial class NavAgent
{
    bool pathQueued;

    /// <summary>
    /// Plans through the world's path queue (<see cref="NavPathQueue"/>) instead of at once: a new
    /// destination waits for its turn within the frame's planning budget, and the agent walks its old
    /// path until the new one is ready (<see cref="PathPending"/> meanwhile).
    /// </summary>
    public bool QueuePathRequests { get; set; }

    bool PlanOrQueue()
    {
        if (!QueuePathRequests || world == null) return Replan();
        if (!pathQueued)
        {
            pathQueued = true;
            world.PathQueue.Enqueue(this);
        }
        return true;
    }

    /// <summary>The queue's turn for this agent: plans from where it stands now to its latest destination.</summary>
    internal void PlanQueued(NavWorld from)
    {
        pathQueued = false;
        if (world != from || !hasDestination || !IsActiveAndEnabled) return;
        if (!onNav || grid == null) return;
        Replan();
    }

    /// <summary>The agent left its world while it waited: its turn is dropped.</summary>
    internal void ForgetQueued() => pathQueued = false;
}
