namespace Hordefall.Engine.Navigation;

/// <summary>How a walkable grid is baked: cell size and the walking agent's size and reach.</summary>
public sealed class NavBakeSettings
{
    /// <summary>Edge of one grid cell in metres (0.25 to 0.5 is the useful range).</summary>
    public float CellSize { get; set; } = 0.5f;

    /// <summary>Walls are kept this far from the walkable area's centre lines (erosion).</summary>
    public float AgentRadius { get; set; } = 0.35f;

    /// <summary>Free height needed above the floor.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>Largest height difference between neighbouring cells that an agent steps over.</summary>
    public float StepHeight { get; set; } = 0.4f;

    /// <summary>Steepest walkable floor, in degrees.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>Layers whose static colliders make the floor and the walls (physics-backed bakes).</summary>
    public int LayerMask { get; set; } = ~0;

    /// <summary>Nodes one path search may expand before it settles for the closest point reached.</summary>
    public int MaxSearchNodes { get; set; } = 200_000;

    public NavBakeSettings Clone() => (NavBakeSettings)MemberwiseClone();

    internal void Validate()
    {
        if (!(CellSize >= 0.05f) || !float.IsFinite(CellSize)) CellSize = 0.5f;
        if (!(AgentRadius >= 0f) || !float.IsFinite(AgentRadius)) AgentRadius = 0.35f;
        if (!(AgentHeight > 0f) || !float.IsFinite(AgentHeight)) AgentHeight = 1.8f;
        if (!(StepHeight >= 0f) || !float.IsFinite(StepHeight)) StepHeight = 0.4f;
        if (!(MaxSlope > 0f && MaxSlope < 90f)) MaxSlope = 45f;
        if (MaxSearchNodes < 1) MaxSearchNodes = 200_000;
    }
}
