using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Level;

/// <summary>A lamp of a map scene: lit only on night maps.</summary>
public sealed class LighterEnable : Hordefall.Engine.Core.Component
{
    /// <summary>Set by the level manager when the map wakes: true on night maps.</summary>
    public static bool isEnabled { get => LevelState.Scene.lampsEnabled; set => LevelState.Scene.lampsEnabled = value; }

    Light? lamp;

    Light? Lamp => lamp ??= GetComponent<Light>();

    protected override void Start() => Apply();

    protected override void OnEnable()
    {
        Apply();
        if (Lamp is { } l)
        {
            l.Range = 100f;
            l.Intensity = 0.8f;
        }
    }

    void Apply()
    {
        if (Lamp is { } l) l.Enabled = isEnabled;
    }
}
