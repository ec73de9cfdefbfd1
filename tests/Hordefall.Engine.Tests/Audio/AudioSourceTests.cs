/*
 * Steps a test host frame by frame and checks how audio sources start, stop, loop, overlap and set
 * their left and right gains. A frame is 1/60 s of real time, so the frame counts in the tests
 * stand for clip seconds. Some tests add an AudioModule and some leave it out, since sources must
 * keep time either way. The gain tests run no frames: they place objects and read Gains directly.
 * Clock, Log, Scenes and the audio API are static, so a test builds its TestHost before it touches
 * them and disposes it at the end.
 */
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Tests.Support;
using AudioApi = Hordefall.Engine.Audio.Audio;

namespace Hordefall.Engine.Tests.Audio;

public sealed class AudioSourceTests
{
    /// <summary>A clip of the given length at 1000 Hz (a sample per millisecond), mono, full of a quiet tone.</summary>
    static AudioClip Clip(float seconds, string name = "test")
    {
        // A rate of 1000 Hz makes the array index a time in milliseconds: 0.5 s gives 500 samples.
        var data = new float[(int)(seconds * 1000)];
        for (int i = 0; i < data.Length; i++) data[i] = 0.5f * MathF.Sin(i * 0.3f);
        return AudioClip.FromFloats(name, data, 1, 1000);
    }

    static TestHost Host(bool withModule)
    {
        var t = new TestHost();
        if (withModule) t.Host.AddModule(new AudioModule());
        return t;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Play_runs_for_the_clip_length_in_real_time_then_stops(bool withModule)
    {
        using var t = Host(withModule);
        var src = new SceneObject("speaker").AddComponent<AudioSource>(s => s.Clip = Clip(0.5f));
        Assert.False(src.IsPlaying);

        src.Play();
        Assert.True(src.IsPlaying);
        t.Frame(24); // 0.4 s at 60 frames a second
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0.37f, 0.41f);
        // Now 34 frames have run, 0.57 s, which is past the 0.5 s clip. Ending by itself also puts
        // Time back to 0.
        t.Frame(10);
        Assert.False(src.IsPlaying);
        Assert.Equal(0f, src.Time);

        // The time scale does not stretch audio (pause menus slow time to almost nothing).
        Clock.TimeScale = 0.001f;
        // 35 frames are 0.58 s of real time but only about 0.0006 s of scaled time, so a source
        // driven by game time would still be playing at the check below.
        src.Play();
        t.Frame(35);
        Assert.False(src.IsPlaying);
        Clock.TimeScale = 1f;

        // Twice the pitch, half the time.
        src.Pitch = 2f;
        src.Play();
        // 12 frames are 0.2 s, which at pitch 2 uses up 0.4 s of the clip. Six more make 0.6 s and
        // pass the end.
        t.Frame(12);
        Assert.True(src.IsPlaying);
        t.Frame(6);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void Loop_pause_and_stop()
    {
        using var t = Host(withModule: false);
        var src = new SceneObject("speaker").AddComponent<AudioSource>(s => { s.Clip = Clip(0.25f); s.Loop = true; });
        src.Play();
        // 100 frames are 1.67 s, more than six passes of the 0.25 s clip, so Time must have
        // wrapped to stay in the range below.
        t.Frame(100);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0f, 0.25f);

        src.Pause();
        Assert.False(src.IsPlaying);
        Assert.True(src.IsPaused);
        // Pausing keeps the position, where Stop and a natural end give it up. It must not move
        // over the next 30 frames, and UnPause goes on from it.
        float at = src.Time;
        t.Frame(30);
        Assert.Equal(at, src.Time);
        src.UnPause();
        t.Frame(3);
        Assert.True(src.IsPlaying);
        Assert.NotEqual(at, src.Time);

        src.Stop();
        Assert.False(src.IsPlaying);
        t.Frame(2);
        Assert.Equal(0, AudioApi.SoundingSources);

        // Disabling the object stops the source; PlayOnAwake starts it again when enabled.
        src.PlayOnAwake = true;
        src.SceneObject.SetActive(false);
        src.SceneObject.SetActive(true);
        Assert.True(src.IsPlaying);
        src.SceneObject.SetActive(false);
        Assert.False(src.IsPlaying);

        // A source on an inactive object does not play (one warning).
        src.Play();
        // Both calls are refused while the object is inactive: neither a playing clip nor a
        // one-shot remains, and the log holds the warning once for the pair.
        src.PlayOneShot(src.Clip);
        Assert.False(src.IsPlaying);
        Assert.Equal(0, src.OneShotCount);
        Assert.Equal(1, Log.Count("Cannot play a disabled audio source"));
    }

    [Fact]
    public void One_shots_overlap_and_do_not_count_as_playing()
    {
        using var t = Host(withModule: true);
        var src = new SceneObject("gun").AddComponent<AudioSource>();
        var shot = Clip(0.3f, "shot");
        src.PlayOneShot(shot);
        t.Frame(5);
        // The second shot starts 5 frames after the first. After 16 more frames it is only 0.27 s
        // into its 0.3 s while the first is over, and another 6 frames bring it to 0.37 s and end
        // it too.
        src.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, src.OneShotCount);
        Assert.False(src.IsPlaying);
        t.Frame(16); // the first has run 20 frames (0.33 s)
        Assert.Equal(1, src.OneShotCount);
        t.Frame(6);
        Assert.Equal(0, src.OneShotCount);
        src.PlayOneShot(null); // ignored
        Assert.Equal(0, src.OneShotCount);
    }

    [Fact]
    public void Play_clip_at_point_removes_its_object_when_the_clip_ends()
    {
        using var t = Host(withModule: false);
        var src = AudioApi.PlayClipAtPoint(Clip(0.2f), new Vector3(3, 0, 4), 0.8f);
        Assert.NotNull(src);
        Assert.Equal(new Vector3(3, 0, 4), src!.Transform.Position);
        Assert.Equal(0.8f, src.Volume);
        Assert.Equal(1f, src.SpatialBlend);
        Assert.NotNull(Scenes.Active.Find("One shot audio"));
        // 10 frames are 0.17 s, inside the 0.2 s clip, and 15 are 0.25 s. By then the helper
        // object must be gone from the scene, though the reference held here can still be asked
        // whether it was destroyed.
        t.Frame(10);
        Assert.True(src.IsPlaying);
        t.Frame(5);
        Assert.Null(Scenes.Active.Find("One shot audio"));
        Assert.True(src.SceneObject.IsDestroyed);
        Assert.Null(AudioApi.PlayClipAtPoint(null, Vector3.Zero));
    }

    [Fact]
    public void Distance_and_side_of_the_listener_set_the_gains()
    {
        using var t = Host(withModule: false);
        new SceneObject("ears").AddComponent<AudioListener>(); // at the origin, facing +Z, right is +X
        var obj = new SceneObject("zombie");
        var src = obj.AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MinDistance = 2f; s.MaxDistance = 40f; });

        // 1 m is nearer than MinDistance, so distance takes nothing off and the right side keeps
        // full gain. The difference between the sides comes from direction alone.
        obj.Transform.Position = new Vector3(1, 0, 0);
        src.Gains(out float l, out float r);
        Assert.Equal(1f, r, 3);
        Assert.True(l < r);

        obj.Transform.Position = new Vector3(0, 0, 10);
        src.Gains(out l, out r);
        Assert.Equal(0.2f, l, 3); // 2 m / 10 m, straight ahead
        Assert.Equal(l, r, 3);

        obj.Transform.Position = new Vector3(-20, 0, 0);
        src.Gains(out l, out r);
        Assert.True(l > r);

        // 45 m lies beyond MaxDistance, where both gains are exactly 0 and not merely small.
        obj.Transform.Position = new Vector3(0, 0, 45);
        src.Gains(out l, out r);
        Assert.Equal(0f, l + r);

        src.SpatialBlend = 0f; // 2D: distance means nothing
        src.Volume = 0.5f;
        src.Gains(out l, out r);
        Assert.Equal((0.5f, 0.5f), (l, r));
        src.Mute = true;
        src.Gains(out l, out r);
        Assert.Equal((0f, 0f), (l, r));

        // The gain is 1 up to the minimum distance and then min / d: 2 / 4 = 0.5 and 2 / 20 = 0.1.
        // At 40 m that would still be 0.05, but the curve must reach 0 there, so it has to drop
        // below min / d somewhere after 20 m.
        var cases = new (float d, float expected)[] { (0f, 1f), (2f, 1f), (4f, 0.5f), (20f, 0.1f), (40f, 0f), (100f, 0f) };
        foreach (var (d, expected) in cases) Assert.Equal(expected, AudioSource.Attenuation(d, 2f, 40f), 3);
        Assert.True(AudioSource.Attenuation(35f, 2f, 40f) < 2f / 35f); // fading near the end
    }

    [Fact]
    public void Without_a_listener_the_main_camera_hears()
    {
        using var t = Host(withModule: false);
        var cam = new SceneObject("Main Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(100, 0, 0);
        var src = new SceneObject("zombie").AddComponent<AudioSource>(s => { s.SpatialBlend = 1f; s.MinDistance = 2f; s.MaxDistance = 40f; });
        // Measured from the origin the source would be 110 m away and silent. The gain of 2 / 10 =
        // 0.2 therefore shows that the camera's position is the one used.
        src.Transform.Position = new Vector3(110, 0, 0); // 10 m to the camera's right
        src.Gains(out float l, out float r);
        Assert.Equal(0.2f, r, 3);
        Assert.True(l < r);
    }

    [Fact]
    public void A_source_that_survives_a_scene_load_plays_on_and_ends()
    {
        using var t = Host(withModule: false);
        Scenes.Register("next", _ => { });
        var obj = new SceneObject("music") { SurvivesSceneLoad = true };
        var src = obj.AddComponent<AudioSource>(s => s.Clip = Clip(0.5f));
        src.Play();
        t.Frame(6);
        Assert.True(Scenes.LoadNow("next"));
        // The load itself takes no clip time: 6 frames before it and 12 after make 18, or 0.3 s.
        // The last 15 bring the total to 0.55 s, past the end of the clip.
        t.Frame(12);
        Assert.True(src.IsPlaying);
        Assert.InRange(src.Time, 0.28f, 0.32f);
        t.Frame(15);
        Assert.False(src.IsPlaying);
    }

    [Fact]
    public void A_headless_host_runs_silent_without_touching_the_device()
    {
        using var t = new TestHost();
        var module = new AudioModule();
        t.Host.AddModule(module);
        Assert.False(module.HasDevice);
        Assert.False(AudioApi.HasDevice);
        Assert.True(Log.Contains("headless host, running silent"));
    }
}
