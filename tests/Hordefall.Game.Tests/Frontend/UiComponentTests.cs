/*
 * Drives single UI components on a TestHost, frame by frame, and checks what a player would see:
 * alpha, colour, position, captions and sound. Apart from the loading label, a plain function,
 * each test creates the host first, then its objects, and steps a frame so that the new components
 * start. Time comes from the stepped frames of 1/60 s, so durations are checked as frame counts.
 * Settings travel through Prefs or static members such as Clock.TimeScale, which components read
 * for themselves.
 */
using System.Numerics;
using Corvel;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Frontend;

public class UiComponentTests
{
    /// <summary>
    /// Builds a 300 by 200 dialog in the middle of a new canvas. The fade lasts 0.25 s, about 15
    /// frames, so the limits of 60 frames used by the callers leave ample room. The popup needs one
    /// more frame before it rests in Hidden.
    /// </summary>
    static (SceneObject obj, Popup popup) NewPopup(bool destroyWhenHidden)
    {
        var canvas = UiBuild.Canvas("Canvas");
        var obj = UiBuild.Element("Dialog", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 200)).SceneObject;
        var popup = obj.AddComponent<Popup>(p => { p.animDuration = 0.25f; p.destroyWhenHidden = destroyWhenHidden; });
        return (obj, popup);
    }

    [Fact]
    public void A_popup_fades_out_and_reaches_hidden_before_its_object_goes()
    {
        using var host = new TestHost(standardModules: true);
        var (obj, popup) = NewPopup(destroyWhenHidden: true);
        host.Frame();
        Assert.Equal(Popup.State.Hidden, popup.state);            // it starts hidden, its object off
        Assert.False(obj.ActiveSelf);

        bool? closedCancelled = null;
        Assert.True(popup.Show(null, (c, _) => closedCancelled = c));
        Assert.Equal(Popup.State.Showing, popup.state);
        // The callback given here would set false. The later check for true therefore proves that
        // the refused call did not replace the first callback.
        Assert.False(popup.Show(null, (_, _) => closedCancelled = false));   // refused, and the callback stays
        Assert.True(host.Until(() => popup.state == Popup.State.Shown, 60));
        Assert.Equal(1f, popup.CG.Alpha, 3);

        popup.Hide(cancelled: true);
        // The callback runs inside Hide, with no frame in between, while the fade has still to
        // come.
        Assert.True(closedCancelled);
        Assert.Equal(Popup.State.Hidding, popup.state);
        var alphas = new List<float>();
        // Alpha is sampled only while the object lives, since it may be destroyed during the wait.
        Assert.True(host.Until(() => { if (obj.IsAlive) alphas.Add(popup.CG.Alpha); return popup.state == Popup.State.Hidden; }, 60));
        Assert.True(alphas.Count > 5, "the fade takes frames");
        // Pairs each sample with its successor; the 1e-5 allows for float rounding.
        Assert.True(alphas.Zip(alphas.Skip(1)).All(p => p.Second <= p.First + 1e-5f), "the alpha only falls");
        Assert.Equal(0f, popup.CG.Alpha, 3);
        host.Frame();
        Assert.False(obj.IsAlive);                                   // gone only after the fade
    }

    [Fact]
    public void Hiding_during_the_show_fades_out_from_where_the_show_got_to()
    {
        using var host = new TestHost(standardModules: true);
        var (obj, popup) = NewPopup(destroyWhenHidden: false);
        host.Frame();
        popup.Show();
        host.Frame(6);
        float reached = popup.CG.Alpha;
        // Six of about 15 frames leave the show unfinished, which the case depends on: at full
        // alpha it would be an ordinary hide.
        Assert.InRange(reached, 0.2f, 0.99f);
        popup.Hide(false);
        host.Frame();
        // A fade that began from 1 would jump above the reached alpha in its first frame.
        Assert.True(popup.CG.Alpha <= reached);
        Assert.True(host.Until(() => popup.state == Popup.State.Hidden, 60));
        Assert.False(obj.ActiveSelf);
        Assert.True(obj.IsAlive);
        Assert.True(popup.Show());                                   // a kept popup shows again
    }

    [Fact]
    public void Tweens_ease_loop_and_reverse()
    {
        using var host = new TestHost(standardModules: true);
        var canvas = UiBuild.Canvas("Canvas");
        var rt = UiBuild.Element("E", canvas.Transform, Vector2.Zero, Vector2.Zero, new Vector2(10, 10));
        var a = rt.SceneObject.AddComponent<UIAnimation>(x => { x.duration = 1f; x.style = UIAnimation.Style.EaseOut; });
        // The easing is cubic: halfway, EaseOut gives 1 - 0.5^3 = 0.875 and EaseIn gives 0.5^3 =
        // 0.125.
        Assert.Equal(0.875f, a.Eased(0.5f), 4);
        a.style = UIAnimation.Style.EaseIn;
        Assert.Equal(0.125f, a.Eased(0.5f), 4);

        var back = rt.SceneObject.AddComponent<UIAnimation>(x =>
        {
            x.type = UIAnimation.Type.PositionX; x.duration = 0.5f; x.fromValue = 0f; x.toValue = 1f; x.loopType = UIAnimation.LoopType.Reverse;
        });
        back.Play();
        var xs = new List<float>();
        // A leg of 0.5 s takes 30 frames. Indexes 27, 57 and 87 each fall just before the end of a
        // leg, where the value is near 1, 0 and 1 again.
        for (int i = 0; i < 100; i++) { host.Frame(); xs.Add(rt.AnchoredPosition.X); }
        // 0 -> 1 over the first half second, back to 0 over the next, then up again.
        Assert.True(xs[27] > 0.9f && xs[57] < 0.1f && xs[87] > 0.9f, string.Join(" ", xs.Select(v => v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture))));
        // A reversing loop has no end, so it still plays after more than three legs.
        Assert.True(back.IsPlaying);

        // A colour tween needs a graphic on its object. Without one Play logs a message and leaves
        // the tween stopped instead of throwing.
        var missing = new SceneObject("NoGraphic").AddComponent<UIAnimation>(x => x.type = UIAnimation.Type.Color);
        missing.Play();
        Assert.False(missing.IsPlaying);
        Assert.Contains(Log.Texts, t => t.StartsWith("[UIAnimation] Cannot play Color", StringComparison.Ordinal));
    }

    [Fact]
    public void A_blinking_text_alternates_and_gets_its_colour_back_when_disabled()
    {
        using var host = new TestHost(standardModules: true);
        var text = new SceneObject("Empty").AddComponent<Text>(t => t.Color = new Color(1f, 0.2f, 0.2f, 1f));
        var blink = text.SceneObject.AddComponent<BlinkText>();
        var alphas = new List<float>();
        // Samples are 30 frames apart, half a second, and land in the dim and the bright phase by
        // turns.
        for (int i = 0; i < 4; i++)
        {
            host.Frame(30);
            alphas.Add(MathF.Round(text.Color.a, 2));
        }
        Assert.Equal(new[] { 0.3f, 0.92f, 0.3f, 0.92f }, alphas);
        host.Frame(30);
        // A fifth step brings the dim phase back, so that disabling has something to restore. The
        // bright phase, 0.92, is not the text's own alpha of 1 either.
        Assert.Equal(0.3f, text.Color.a, 2);
        blink.Enabled = false;
        Assert.Equal(new Color(1f, 0.2f, 0.2f, 1f), text.Color);   // not left dimmed
        blink.Enabled = true;
        host.Frame(30);
        Assert.Equal(0.3f, text.Color.a, 2);                          // the next blink starts from the real colour
    }

    [Fact]
    public void Funds_gated_buttons_follow_the_funds_and_the_pass()
    {
        using var host = new TestHost(standardModules: true);
        // One below the minimum of 500; the later change to exactly 500 shows that the limit is
        // inclusive.
        Prefs.SetInt("totalFunds", 499);
        var label = new SceneObject("Label").AddComponent<Text>();
        var buy = new SceneObject("Buy");
        var button = buy.AddComponent<Button>();
        buy.AddComponent<ButtonActivation>(a => { a.minFunds = 500; a.selectableTexts = [label]; });
        host.Frame();
        Assert.False(button.Interactable);
        Assert.Equal(0.5f, label.Color.a);
        Prefs.SetInt("totalFunds", 500);
        // Nothing calls Refresh here: the component must notice the new funds by itself within
        // these 125 frames, about two seconds.
        host.Frame(125);
        Assert.True(button.Interactable);
        Assert.Equal(1f, label.Color.a);

        var perks = new SceneObject("Perks");
        var perkButton = perks.AddComponent<Button>();
        var marker = new SceneObject("Held").AddComponent<Image>();
        var act = perks.AddComponent<ButtonActivation>(a => { a.minFunds = 100; a.allPerks = true; a.perkActivationImages = [marker]; });
        host.Frame();
        // The 500 funds from above cover the 100 asked, and the pass is not held yet.
        Assert.True(perkButton.Interactable);
        Prefs.SetInt("allPerks", 1);
        // Refresh applies the stored pass at once, without waiting for the component's own check.
        act.Refresh();
        // Holding the pass outweighs sufficient funds: the button goes off and the marker takes
        // the held colour.
        Assert.False(perkButton.Interactable);
        Assert.Equal(ButtonActivation.HeldColor, marker.Color);
    }

    [Fact]
    public void The_frame_label_runs_only_when_switched_on_and_counts_real_time()
    {
        using var host = new TestHost(standardModules: true);
        // Created while showFPS is unset, so it switches itself off; the setting must be stored
        // before the second counter is created.
        var off = new SceneObject("Fps").AddComponent<fpsCounter>();
        host.Frame();
        Assert.False(off.Enabled);
        Prefs.SetInt("showFPS", 1);
        var on = new SceneObject("Fps2").AddComponent<fpsCounter>();
        Clock.TimeScale = 0.00001f;                                   // paused game time
        host.Frame(90);
        Assert.True(on.Enabled);
        // In 90 frames the scaled clock moves only about 0.000015 s, so a value near 60 can come
        // only from unscaled time.
        Assert.InRange(on.fps, 55f, 65f);
        Assert.StartsWith("FPS: ", on.Label);
        // The scale is static, so it is put back to normal speed.
        Clock.TimeScale = 1f;
    }

    [Theory]
    [InlineData("Russian", "SettingsText", "НАСТРОЙКИ")]
    [InlineData("English", "SettingsText", "SETTINGS")]
    [InlineData("German", "PlayButtonText", "PLAY")]            // any other language falls back to English
    [InlineData("Russian", "NotAKey", "scene text")]            // not a key: the scene's text stays
    public void Captions_follow_the_system_language_with_english_as_the_fallback(string language, string objectName, string shown)
    {
        using var host = new TestHost(standardModules: true);
        TextL.LanguageOverride = language;
        // The object's name is the key of the caption; the content set here survives only when
        // that name has no entry.
        var text = new SceneObject(objectName).AddComponent<Text>(t => t.Content = "scene text");
        text.SceneObject.AddComponent<TextL>();
        host.Frame();
        Assert.Equal(shown, text.Content);
    }

    [Fact]
    public void The_logo_rests_at_scale_1_with_the_music_off_and_pulses_with_it_on()
    {
        using var host = new TestHost(standardModules: true);
        var tone = new float[44100];
        // One second of samples between 0.2 and 0.8, never near silence, so the logo has a level
        // to react to at whatever point it looks.
        for (int i = 0; i < tone.Length; i++) tone[i] = 0.5f + 0.3f * MathF.Sin(i * 0.05f);
        var clip = AudioClip.FromFloats("loud", tone, 1, 44100);
        Prefs.SetBool("musicON", false);
        new SceneObject("Music").AddComponent<MusicPlayer>(m => m.musics = [clip]);
        var logo = new SceneObject("Logo").AddComponent<Hordefall.Game.Frontend.logoAnim>(a => a.animationTime = 0f);
        host.Frame(30);
        Assert.True(MusicPlayer.musicSource!.Mute);
        Assert.Equal(Vector3.One, logo.Transform.LocalScale);
        // Only the store changes; the player picks the switch up and unmutes during the next
        // frames.
        Prefs.SetBool("musicON", true);
        host.Frame(30);
        Assert.False(MusicPlayer.musicSource.Mute);
        Assert.InRange(logo.Transform.LocalScale.X, 1.05f, 1.2f);
    }

    /// <summary>
    /// Progress is measured against 0.9, not 1: 0.45 / 0.9 gives 50%, and 1 / 0.9 would give 111%
    /// but is held at 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, "Loading: 0%")]
    [InlineData(0.45f, "Loading: 50%")]
    [InlineData(0.9f, "Loading: 100%")]
    [InlineData(1f, "Loading: 100%")]
    public void The_loading_label(float progress, string text) => Assert.Equal(text, LogoSceneManager.ProgressText(progress));

    [Fact]
    public void The_music_fades_out_in_about_49_steps_and_the_track_keys_count_from_0()
    {
        using var host = new TestHost(standardModules: true);
        var clips = Enumerable.Range(0, 3).Select(i => AudioClip.FromFloats("t" + i, new float[4410], 1, 44100)).ToList();
        new SceneObject("Music").AddComponent<MusicPlayer>(m => m.musics = clips);
        host.Frame();
        var source = MusicPlayer.musicSource!;
        // The key is held for one frame, then released, so it counts as a single press.
        Engine.Input.Input.Simulate.Press(Engine.Input.Key.N);
        host.Frame();
        Engine.Input.Input.Simulate.Release(Engine.Input.Key.N);
        Assert.Same(clips[2], source.Clip);                          // "N" first plays the last track

        MusicPlayer.stopTrigger = true;
        host.Frame();
        // The trigger is a one-shot request: the player clears it within a frame and carries the
        // fade on by itself.
        Assert.False(MusicPlayer.stopTrigger);
        int steps = 0;
        // The cap of 200 frames ends the loop if the volume never falls.
        while (source.Volume > 0.021f && steps < 200) { host.Frame(); steps++; }
        // Turns frames into physics steps, rounded down: 53 to 63 frames give 44 to 52 steps.
        Assert.InRange(steps * 50 / 60, 44, 52);                     // frames of 1/60 s, physics steps of 1/50 s
        Assert.InRange(source.Volume, 0f, 0.021f);
        // The fade only lowers the volume; the source is not stopped.
        Assert.True(source.IsPlaying);
    }
}

/// <summary>
/// Checks that PauseMusic, placed beside the MusicPlayer, obeys notifications only while it is
/// enabled. The frame before them lets the player create its static musicSource, and each result is
/// read straight after the post, because delivery is immediate.
/// </summary>
public class PauseMusicTests
{
    [Fact]
    public void Advertisements_pause_and_resume_the_music_of_active_objects_only()
    {
        using var host = new TestHost(standardModules: true);
        var clip = AudioClip.FromFloats("m", new float[44100], 1, 44100);
        var music = new SceneObject("Music");
        music.AddComponent<MusicPlayer>(m => m.musics = [clip]);
        var pause = music.AddComponent<PauseMusic>();
        host.Frame();
        var source = MusicPlayer.musicSource!;
        MessageManager.main.PostNotification(PauseMusic.PauseNotification);
        Assert.True(source.IsPaused);
        MessageManager.main.PostNotification(PauseMusic.UnpauseNotification);
        Assert.True(source.IsPlaying);
        pause.Enabled = false;
        MessageManager.main.PostNotification(PauseMusic.PauseNotification);               // nobody listens: nothing changes
        Assert.True(source.IsPlaying);
    }
}

/// <summary>
/// Runs three effects in turn on one badge, letting each finish before the next begins, and checks
/// both how far it goes and that the badge comes back to rest.
/// </summary>
public class UiEffectTests
{
    [Fact]
    public void Shake_pulse_and_twist_end_where_they_started()
    {
        using var host = new TestHost(standardModules: true);
        var canvas = UiBuild.Canvas("Canvas");
        var rt = UiBuild.Element("Badge", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(40, 0), new Vector2(50, 50));
        var fx = rt.SceneObject.AddComponent<UIEffectBase>();
        host.Frame();
        fx.Shake(40f, 4, 10f, 0.05f);
        float widest = 0f;
        // Measured from 40, the badge's resting x, which is also the first argument of Shake; the
        // swing may reach 10 but not pass it.
        for (int i = 0; i < 40; i++) { host.Frame(); widest = MathF.Max(widest, MathF.Abs(rt.AnchoredPosition.X - 40f)); }
        Assert.InRange(widest, 5f, 10.01f);
        Assert.Equal(40f, rt.AnchoredPosition.X, 2);

        fx.Pulse(1f, 2, 1.3f, 0.2f);
        float largest = 0f;
        for (int i = 0; i < 40; i++) { host.Frame(); largest = MathF.Max(largest, rt.Transform.LocalScale.X); }
        // The peak must come close to the requested 1.3 without overshooting; being sampled per
        // frame, it may miss the exact top.
        Assert.InRange(largest, 1.2f, 1.301f);
        Assert.Equal(1f, rt.Transform.LocalScale.X, 2);

        fx.Twist(3, 15f, 0.05f);
        host.Frame(40);
        float z = rt.Transform.LocalEulerAngles.Z;
        // An angle just under zero may read as nearly 360, for example -0.2 as 359.8, so both ends
        // of the circle count as upright.
        Assert.True(MathF.Abs(z) < 0.5f || MathF.Abs(z - 360f) < 0.5f, $"ends turned by {z}");
    }
}
