/*
 * Checks what the level manager and the lamp component set up as a scene starts: the one visible
 * zone, lamps on night maps, and the sun's shadows. Build makes a small level of three zones in
 * code. The settings come from Prefs, so each test stores them before calling Build and runs at
 * least one frame before reading the results.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Level;

public class LevelManagerTests
{
    /// <summary>
    /// The lamp hangs under zone 0, so a test that looks at it has to choose sector 0 or the lamp
    /// stays hidden with its zone.
    /// </summary>
    static (LevelManager manager, List<SceneObject> zones, Light lamp) Build(bool night, LightShadows sunShadows = LightShadows.None)
    {
        var zones = Enumerable.Range(0, 3).Select(i => new SceneObject("Zone_" + i)).ToList();
        var lampObject = new SceneObject("Lamp", zones[0].Transform);
        var lamp = lampObject.AddComponent<Light>();
        // This differs from the 100 expected later, so the lamp test proves that the start-up
        // overwrites the range.
        lamp.Range = 5f;
        lampObject.AddComponent<LighterEnable>();
        var sun = new SceneObject("Sun") { Tag = "MainLight" }.AddComponent<Light>(l => { l.Type = LightType.Directional; l.Shadows = sunShadows; });
        var manager = new SceneObject("LevelManager").AddComponent<LevelManager>(m => { m.zones = zones; m.isNight = night; m.theSun = sun; });
        return (manager, zones, lamp);
    }

    [Theory]
    [InlineData(null, -1)] // never stored: every zone hidden
    [InlineData(-1, -1)]   // no sector chosen: every zone hidden
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, -1)]    // beyond the zones: logged, nothing shown
    public void Only_the_chosen_sector_is_shown(int? locationNum, int shown)
    {
        using var host = new TestHost();
        // The null row leaves the key unset, and the check in the other branch confirms it, which
        // keeps this case apart from a stored -1.
        if (locationNum is int stored) Prefs.SetInt("locationNum", stored);
        else Assert.False(Prefs.HasKey("locationNum"));
        var (manager, zones, _) = Build(night: false);
        host.Frame();
        // All three flags are compared at once: shown = 2 expects false, false, true, and shown =
        // -1 equals no index, so it expects three times false.
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == shown), zones.Select(z => z.ActiveSelf));
        Assert.Equal(shown, manager.ActiveZone);
        // The line must appear for 7 and be absent in the other rows, since a missing or negative
        // sector is not an error.
        Assert.Equal(locationNum == 7, Log.Contains("sector 7 has no zone"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Lamps_light_only_on_night_maps(bool night)
    {
        using var host = new TestHost();
        Prefs.SetInt("locationNum", 0);
        Prefs.SetInt("RTShadows", 1);
        var (manager, _, lamp) = Build(night);
        host.Frame(2);
        Assert.Equal(night, lamp.Enabled);
        // Range and intensity are set on day maps as well. Only Enabled depends on the night flag.
        Assert.Equal(100f, lamp.Range);
        Assert.Equal(0.8f, lamp.Intensity);
        Assert.True(manager.SunShadows);
    }

    [Theory]
    [InlineData(null, LightShadows.None)]   // never set: off
    [InlineData(0, LightShadows.None)]
    [InlineData(-3, LightShadows.None)]
    [InlineData(1, LightShadows.Hard)]
    [InlineData(2, LightShadows.Hard)]
    public void The_sun_casts_hard_shadows_only_when_the_setting_is_above_zero(int? stored, LightShadows expected)
    {
        using var host = new TestHost();
        if (stored is int v) Prefs.SetInt("RTShadows", v);
        // the sun starts with the opposite of what the wake must set
        var (manager, _, _) = Build(night: false, expected == LightShadows.Hard ? LightShadows.None : LightShadows.Hard);
        host.Frame();
        Assert.Equal(expected, manager.theSun!.Shadows);
        // The manager's own flag must agree with the light, as other code can read either.
        Assert.Equal(expected == LightShadows.Hard, manager.SunShadows);
    }
}
