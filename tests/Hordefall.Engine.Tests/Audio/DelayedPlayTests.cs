/*
 * Checks that a delayed start counts real seconds, and that a later Stop or Play cancels the
 * pending start.
 */
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Tests.Support;

namespace Hordefall.Engine.Tests.Audio;

public sealed class DelayedPlayTests
{
    static AudioClip Clip(float seconds) => AudioClip.FromFloats("delayed", new float[(int)(seconds * 1000)], 1, 1000);

    [Fact]
    public void Play_delayed_starts_after_the_delay_in_real_time_and_stop_or_play_replaces_it()
    {
        using var t = new TestHost();
        t.Host.AddModule(new AudioModule());
        var src = new SceneObject("speaker").AddComponent<AudioSource>(s => s.Clip = Clip(0.5f));
        // At a tenth of normal speed a 0.3 s delay in game time would take 180 frames. Starting by
        // frame 19 (0.317 s) is only possible in real time.
        Clock.TimeScale = 0.1f;
        src.PlayDelayed(0.3f);
        Assert.True(src.IsPlayPending);
        Assert.False(src.IsPlaying);
        t.Frame(17); // 0.283 s
        Assert.False(src.IsPlaying);
        t.Frame(2);
        Assert.True(src.IsPlaying);
        Assert.False(src.IsPlayPending);

        src.PlayDelayed(0.2f);
        src.Stop();
        // 30 frames are 0.5 s, well past the 0.2 s delay, so a start that outlived Stop would
        // show.
        t.Frame(30);
        Assert.False(src.IsPlaying);

        src.PlayDelayed(0.2f);
        src.Play();
        Assert.False(src.IsPlayPending);
        Clock.TimeScale = 1f;
    }
}
