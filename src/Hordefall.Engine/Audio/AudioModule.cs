using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Raylib_cs;

namespace Hordefall.Engine.Audio;

/// <summary>
/// The audio device, or silence. A windowed host opens the device and feeds one stereo stream from
/// the engine's own mixer (so loops are seamless and one-shots overlap freely); a headless host, or
/// one without a sound card, runs silent and never touches the device. Either way sources keep their
/// timing, advanced here once a frame.
/// </summary>
public sealed class AudioModule : HostModule
{
    const int OutputRate = 44100;
    const int BufferFrames = 1024;

    static AudioMixer? streamMixer;
    AudioStream stream;
    bool deviceOpen;

    public override int Order => 40;

    /// <summary>True when sound reaches a device.</summary>
    public bool HasDevice => deviceOpen;

    protected internal override void Initialize()
    {
        Audio.WorldPitch = 1f;
        if (Host.Headless)
        {
            Log.Info("Audio: headless host, running silent.");
            return;
        }
        try
        {
            // The backend's probing of missing devices stays off the console; the line below says it once.
            Platform.QuietAudioBackend();
            Raylib.SetTraceLogLevel(TraceLogLevel.Error);
            Raylib.InitAudioDevice();
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            if (!Raylib.IsAudioDeviceReady())
            {
                Log.OnceFor("audio.unavailable", LogLevel.Warning, "Audio device unavailable; running silent.");
                return;
            }
            OpenStream();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.OnceFor("audio.unavailable", LogLevel.Warning, "Audio device unavailable; running silent.");
            Log.Info($"Audio library could not be loaded: {e.Message}");
        }
    }

    unsafe void OpenStream()
    {
        var mixer = new AudioMixer(OutputRate);
        Raylib.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = Raylib.LoadAudioStream(OutputRate, 32, 2);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            Raylib.CloseAudioDevice();
            Log.OnceFor("audio.unavailable", LogLevel.Warning, "Audio device unavailable; running silent.");
            return;
        }
        streamMixer = mixer;
        Raylib.SetAudioStreamCallback(stream, &Fill);
        Raylib.PlayAudioStream(stream);
        deviceOpen = true;
        Audio.Mixer = mixer;
        Audio.ApplyMaster();
        Log.Info($"Audio device open ({OutputRate} Hz stereo).");
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static unsafe void Fill(void* buffer, uint frames)
    {
        var output = new Span<float>(buffer, (int)frames * 2);
        try
        {
            var mixer = streamMixer;
            if (mixer == null) output.Clear();
            else mixer.Mix(output);
        }
        catch (Exception)
        {
            output.Clear();
        }
    }

    protected internal override void LateFrame() => Audio.Tick();

    protected internal override void Shutdown()
    {
        Audio.StopAll();
        if (!deviceOpen) return;
        deviceOpen = false;
        Audio.Mixer = null;
        Raylib.StopAudioStream(stream);
        streamMixer = null;
        Raylib.UnloadAudioStream(stream);
        Raylib.CloseAudioDevice();
    }
}
