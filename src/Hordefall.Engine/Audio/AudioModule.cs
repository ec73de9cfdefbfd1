using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Audio;

/// <summary>The audio device (or silence) and the synthesized clips.</summary>
public sealed class AudioModule : HostModule
{
    public override int Order => 40;
}
