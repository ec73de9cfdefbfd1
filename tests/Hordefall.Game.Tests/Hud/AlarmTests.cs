/*
 * Checks how the HUD's two alarm labels share the screen and how the alarm sound behaves. Build
 * assembles a small HUD by hand, with two child labels and a generated tone, instead of loading a
 * level. Each test opens a TestHost first, builds the HUD, runs one frame, and only then calls the
 * alarm setters.
 */
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Hud;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Hud;

public class AlarmTests
{
    static HUDProcessing Build()
    {
        var hudObject = new SceneObject("HUD");
        var proximity = new SceneObject("ProximityAlarm", hudObject.Transform).AddComponent<Text>();
        var deadzone = new SceneObject("DeadzoneAlarm", hudObject.Transform).AddComponent<Text>();
        // Starts inactive, so a later active label proves that SetDeadzoneAlarm switched it on.
        deadzone.SceneObject.SetActive(false);
        // 22050 samples at 22050 Hz in one channel make exactly one second of sound.
        var tone = new float[22050];
        for (int i = 0; i < tone.Length; i++) tone[i] = MathF.Sin(i * 0.1f) * 0.3f;
        return hudObject.AddComponent<HUDProcessing>(h =>
        {
            h.proximityAlarm = proximity;
            h.deadzoneAlarm = deadzone;
            h.deadzoneSound = AudioClip.FromFloats("alarm", tone, 1, 22050);
        });
    }

    [Fact]
    public void The_deadzone_alarm_plays_once_shows_the_countdown_and_hides_the_proximity_alarm()
    {
        using var host = new TestHost(standardModules: true);
        var hud = Build();
        host.Frame();
        hud.SetProximityAlarm(true);

        hud.SetDeadzoneAlarm(true, 7);
        var source = hud.hudAudio!;
        Assert.True(source.IsPlaying);
        host.Frame(10);
        // The position after ten frames is the baseline: a restart by the repeated call would drop
        // Time below it.
        float t = source.Time;
        Assert.True(t > 0f);
        hud.SetDeadzoneAlarm(true, 7);
        Assert.True(source.Time >= t, "the second call restarted the sound");
        Assert.Equal("RESTRICTED AREA!\n7", hud.deadzoneAlarm!.Content);
        Assert.True(hud.deadzoneAlarm.SceneObject.ActiveSelf);
        Assert.False(hud.proximityAlarm!.SceneObject.ActiveSelf);

        // Asking for the proximity alarm while the deadzone alarm is on lets its label return once
        // the deadzone alarm ends.
        hud.SetProximityAlarm(true);
        hud.SetDeadzoneAlarm(false, 3);
        Assert.False(source.IsPlaying);
        Assert.False(hud.deadzoneAlarm.SceneObject.ActiveSelf);
        Assert.True(hud.proximityAlarm.SceneObject.ActiveSelf);
    }

    [Fact]
    public void With_sounds_off_the_alarm_source_is_muted()
    {
        using var host = new TestHost(standardModules: true);
        Prefs.SetBool("soundsON", false);
        var hud = Build();
        host.Frame();
        hud.SetDeadzoneAlarm(true, 5);
        Assert.True(hud.hudAudio!.Mute);
    }
}
