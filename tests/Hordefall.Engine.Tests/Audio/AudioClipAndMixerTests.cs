/*
 * Checks audio clips and the software mixer purely on sample arrays, with no sound device
 * involved. Clips are made from 16-bit or float samples, then measured, converted and written as
 * WAV. The mixer tests play such clips into an interleaved stereo buffer and compare single
 * samples with sums worked out by hand.
 */
using System.Buffers.Binary;
using Hordefall.Engine.Audio;

namespace Hordefall.Engine.Tests.Audio;

public sealed class AudioClipAndMixerTests
{
    [Fact]
    public void Clip_length_comes_from_frames_channels_and_rate()
    {
        // The sample count covers all channels: 88200 samples in 2 channels are 44100 frames, or 1
        // s at 44100 Hz. An empty clip is allowed and has length 0.
        var cases = new (int samples, int channels, int rate, int frames, float seconds)[]
        {
            (11025, 1, 22050, 11025, 0.5f),
            (22050, 2, 22050, 11025, 0.5f),
            (88200, 2, 44100, 44100, 1f),
            (48000, 1, 48000, 48000, 1f),
            (0, 1, 44100, 0, 0f),
        };
        foreach (var (samples, channels, rate, frames, seconds) in cases)
        {
            var clip = AudioClip.FromPcm16("c", new short[samples], channels, rate);
            Assert.Equal(frames, clip.Frames);
            Assert.Equal(seconds, clip.Length, 5);
            Assert.Equal(channels, clip.Channels);
            Assert.Equal(rate, clip.Frequency);
        }

        // Three samples cannot fill whole stereo frames; six channels and a rate of 10 Hz are out
        // of range.
        Assert.Throws<ArgumentException>(() => AudioClip.FromPcm16("odd", new short[3], 2, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromFloats("six", new float[6], 6, 44100));
        Assert.Throws<ArgumentOutOfRangeException>(() => AudioClip.FromFloats("slow", new float[6], 1, 10));
    }

    [Fact]
    public void Samples_convert_and_clamp_and_write_as_wave()
    {
        var pcm = AudioClip.FromPcm16("pcm", new short[] { short.MinValue, 0, 16384, short.MaxValue }, 1, 8000);
        // Reading divides by 32768, so the minimum becomes exactly -1 while the maximum stays just
        // below 1.
        Assert.Equal(new[] { -1f, 0f, 0.5f, 32767f / 32768f }, pcm.Samples.ToArray());

        var floats = AudioClip.FromFloats("f", new[] { 2f, -3f, float.NaN, 0.25f }, 2, 8000);
        // Values beyond full scale are clamped and NaN becomes silence, so it cannot spread
        // through a mix.
        Assert.Equal(new[] { 1f, -1f, 0f, 0.25f }, floats.Samples.ToArray());
        Assert.Equal(1f, floats.Peak);

        var wav = floats.ToWav();
        // A 44-byte header plus four samples of 2 bytes. Channels are read at offset 22, the rate
        // at 24 and the first sample at 44.
        Assert.Equal(44 + 8, wav.Length);
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(8000, BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(24)));
        Assert.Equal(32767, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(44)));
        // Writing scales by 32767, so -1 becomes -32767 and not the 16-bit minimum.
        Assert.Equal(-32767, BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(46)));
    }

    [Fact]
    public void Mixer_sums_voices_applies_gains_and_loops()
    {
        // Mixer and clips share a rate of 1000, so at pitch 1 one output frame is one clip frame.
        var mixer = new AudioMixer(1000);
        var dc = AudioClip.FromFloats("dc", Enumerable.Repeat(0.25f, 100).ToArray(), 1, 1000);
        var stereo = AudioClip.FromFloats("st", Enumerable.Range(0, 20).Select(i => i % 2 == 0 ? 0.5f : -0.5f).ToArray(), 2, 1000);

        // The last three arguments are pitch, left gain and right gain.
        var a = mixer.Play(dc, 0f, false, 1f, 1f, 0.5f);
        mixer.Play(stereo, 0f, true, 1f, 1f, 1f);
        var buffer = new float[2 * 50];
        mixer.Mix(buffer);
        Assert.Equal(0.25f + 0.5f, buffer[0], 4);         // left: dc + stereo left
        Assert.Equal(0.125f - 0.5f, buffer[1], 4);        // right: half dc + stereo right
        // Frame 40 is the start of the fifth round of the 10-frame clip, where its left sample is
        // 0.5 again.
        Assert.Equal(0.75f, buffer[2 * 40], 4);           // the 10-frame stereo clip loops
        Assert.Equal(2, mixer.ActiveVoices);

        mixer.Mix(buffer);
        mixer.Mix(buffer); // 150 frames: the 100-frame dc voice has ended by itself
        Assert.Equal(1, mixer.ActiveVoices);
        // Only the looping voice is left, and Mix replaces the buffer's old content instead of
        // adding to it.
        Assert.Equal(0.5f, buffer[0], 4);

        mixer.Stop(a); // a stale handle does nothing
        mixer.Master = 0f;
        mixer.Mix(buffer);
        Assert.All(buffer, s => Assert.Equal(0f, s));
        mixer.StopAll();
        Assert.Equal(0, mixer.ActiveVoices);

        // Many loud voices bend at the top instead of exceeding full scale.
        mixer.Master = 1f;
        for (int i = 0; i < 8; i++) mixer.Play(dc, 0f, true, 1f, 1f, 1f);
        mixer.Mix(buffer);
        // Eight voices of 0.25 add up to 2, yet the output has to stay within 1.
        Assert.All(buffer, s => Assert.InRange(s, 0.8f, 1f));

        // Pitch 2 reads the clip twice as fast.
        var ramp = AudioClip.FromFloats("ramp", Enumerable.Range(0, 100).Select(i => i / 100f).ToArray(), 1, 1000);
        var m2 = new AudioMixer(1000);
        m2.Play(ramp, 0f, false, 2f, 1f, 1f);
        var b2 = new float[2 * 10];
        m2.Mix(b2);
        // Output frame 9 at pitch 2 reads clip frame 18, whose value is 0.18.
        Assert.Equal(0.18f, b2[2 * 9], 4);
    }
}
