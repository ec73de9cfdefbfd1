namespace Hordefall.Engine.Audio;

public sealed partial class AudioSource
{
    /// <summary>
    /// Fills <paramref name="samples"/> with the latest samples the main clip plays on one channel, at
    /// the source's gain (so a muted, paused or stopped source reads silence), the newest sample last.
    /// The samples are read from the clip at the playback position the engine tracks, so the values are
    /// the same with or without an audio device. No allocation.
    /// </summary>
    public void GetOutputData(Span<float> samples, int channel)
    {
        samples.Clear();
        var clip = playingClip;
        if (clip == null || !playing || paused || Mute || samples.Length == 0) return;
        Gains(out float left, out float right);
        float gain = channel == 1 ? right : left;
        if (gain <= 0f) return;
        var data = clip.Data;
        int channels = clip.Channels;
        int frames = clip.Frames;
        if (frames == 0) return;
        int ch = Math.Clamp(channel, 0, channels - 1);
        int end = (int)(time * clip.Frequency);
        for (int i = 0; i < samples.Length; i++)
        {
            int frame = end - (samples.Length - 1 - i);
            if (frame < 0)
            {
                if (!Loop) continue;
                frame = ((frame % frames) + frames) % frames;
            }
            else if (frame >= frames)
            {
                if (!Loop) continue;
                frame %= frames;
            }
            samples[i] = data[frame * channels + ch] * gain;
        }
    }

    /// <summary>The mean of the absolute latest samples on one channel (0 when silent); a level meter.</summary>
    public float OutputLevel(int channel, int sampleCount = 256)
    {
        Span<float> buffer = stackalloc float[Math.Clamp(sampleCount, 1, 4096)];
        GetOutputData(buffer, channel);
        float sum = 0f;
        foreach (var s in buffer) sum += MathF.Abs(s);
        return sum / buffer.Length;
    }
}
