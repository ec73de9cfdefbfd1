/*
 * Measures three stages of the audio path in turn: making the sounds, mixing voices into a buffer
 * without a device, and running a headless host full of 3D sources. The sounds must be registered
 * first, since the two later stages fetch their clips from SoundBank. One stopwatch serves all
 * three and is restarted between them.
 */
using System.Diagnostics;
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Game.Content.Sounds;

namespace Hordefall.Bench;

/// <summary>Making the game's sounds, mixing voices against real time, and the per-frame cost of sounding sources.</summary>
public sealed class AudioBench : IBenchmark
{
    public string Name => "audio";

    public void Run(string[] args)
    {
        var sw = Stopwatch.StartNew();
        SoundLibrary.RegisterAll();
        Console.WriteLine($"register {SoundLibrary.Names.Count} sounds (made in the background): {sw.Elapsed.TotalMilliseconds:0.0} ms");
        // The watch is not restarted here, so the synthesis figure also holds the registration
        // time printed above.
        SoundLibrary.RegisterAllNow();
        double total = 0;
        foreach (var n in SoundLibrary.Names) total += SoundBank.Get(n)!.Length;
        Console.WriteLine($"synthesize {SoundLibrary.Names.Count} sounds ({total:0} s of audio): {sw.Elapsed.TotalMilliseconds:0} ms on {Environment.ProcessorCount} cores ({total / sw.Elapsed.TotalSeconds:0}x real time)");

        // Mixer: 32 overlapping voices, 10 s of output in device-sized buffers.
        var mixer = new AudioMixer(44100);
        var clips = SoundLibrary.Names.Select(n => SoundBank.Get(n)!).ToArray();
        // The index wraps when there are fewer than 32 clips, and each voice gets its own factor,
        // from 0.9 to 1.21.
        for (int i = 0; i < 32; i++) mixer.Play(clips[i % clips.Length], 0f, true, 0.9f + 0.01f * i, 0.5f, 0.4f);
        var buffer = new float[2 * 1024];
        // Integer division gives 430 whole blocks, slightly under 10 s. The length is therefore
        // worked out again below: 430 * 1024 / 44100 is about 9.98 s.
        int blocks = 44100 * 10 / 1024;
        sw.Restart();
        for (int b = 0; b < blocks; b++) mixer.Mix(buffer);
        double seconds = blocks * 1024 / 44100.0;
        Console.WriteLine($"mix 32 voices: {sw.Elapsed.TotalMilliseconds / seconds:0.00} ms per second of sound ({seconds / sw.Elapsed.TotalSeconds:0}x real time, {sw.Elapsed.TotalMicroseconds / seconds / 32:0.0} us per voice-second)");

        // Sources: 500 sounding 3D sources advanced and steered each frame.
        var host = new GameHost(new HostOptions { Headless = true, DataDir = Path.Combine(Path.GetTempPath(), "hordefall-bench-audio") });
        host.AddModule(new AudioModule());
        host.Start();
        new SceneObject("ears").AddComponent<AudioListener>();
        var loop = SoundBank.Get("shot_flamethrower")!;
        for (int i = 0; i < 500; i++)
        {
            var o = new SceneObject("s" + i);
            // Lays the sources out in rows of 20, so source 45 stands at (5, 0, 2).
            o.Transform.Position = new Vector3(i % 20, 0, i / 20);
            o.AddComponent<AudioSource>(s => { s.Clip = loop; s.Loop = true; s.SpatialBlend = 1f; }).Play();
        }
        host.RunFrames(60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        sw.Restart();
        const int frames = 300;
        for (int f = 0; f < frames; f++) host.RunFrame();
        // This is the time of the whole host frame, so the per-source figure includes the frame's
        // fixed cost.
        double perFrame = sw.Elapsed.TotalMicroseconds / frames;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"500 sounding 3D sources: {perFrame:0} us per frame ({perFrame / 500 * 1000:0} ns per source), {allocated / frames} bytes allocated per frame");
        host.Dispose();
        Scenes.ResetAll();
    }
}
