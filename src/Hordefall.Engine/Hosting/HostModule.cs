namespace Hordefall.Engine.Hosting;

/// <summary>
/// A host-wide service plugged into the frame (input, network, audio, rendering). Phases run in module order.
/// </summary>
public abstract class HostModule
{
    public GameHost Host { get; internal set; } = null!;

    /// <summary>Lower runs first within each phase.</summary>
    public virtual int Order => 0;

    /// <summary>When the host starts (before the first scene loads).</summary>
    protected internal virtual void Initialize() { }

    /// <summary>Frame phase 1: poll devices and the network.</summary>
    protected internal virtual void BeginFrame() { }

    /// <summary>Frame phase 5, after LateUpdate.</summary>
    protected internal virtual void LateFrame() { }

    /// <summary>Frame phase 6: draw (headless modules may still run their UI logic here).</summary>
    protected internal virtual void Render() { }

    /// <summary>Frame phase 7, after end-of-frame routines and destruction.</summary>
    protected internal virtual void EndFrame() { }

    /// <summary>When the host stops.</summary>
    protected internal virtual void Shutdown() { }
}
