using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;

namespace Hordefall.Game.Level;

/// <summary>
/// One per map scene: when the scene wakes it shows only the chosen sector's zone, tells the lamps
/// whether it is night and sets the sun's shadows from the settings.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>One zone per sector, in sector order.</summary>
    public List<SceneObject> zones = new();

    public bool isNight;

    /// <summary>The scene's sun.</summary>
    public Light? theSun;

    /// <summary>Whether the sun casts hard shadows ("RTShadows" above 0), as set at wake.</summary>
    public bool SunShadows { get; private set; }

    /// <summary>The zone shown, or -1.</summary>
    public int ActiveZone { get; private set; } = -1;

    protected override void Awake()
    {
        foreach (var z in zones) z?.SetActive(false);
        int num = Prefs.GetInt("locationNum", -1);
        if (num >= 0)
        {
            if (num < zones.Count && zones[num] != null)
            {
                zones[num].SetActive(true);
                ActiveZone = num;
            }
            else Log.Warning($"LevelManager: sector {num} has no zone in \"{Scene?.Name}\" ({zones.Count} zones)");
        }
        LighterEnable.isEnabled = isNight;
        SunShadows = Prefs.GetInt("RTShadows", 0) > 0;
        var sun = theSun != null ? theSun : Light.Sun;
        if (sun != null) sun.Shadows = SunShadows ? LightShadows.Hard : LightShadows.None;
    }
}
