using Hordefall.Engine.Hosting;

namespace Hordefall.Engine.Net;

/// <summary>The networking client: polls the transport and delivers notifications and remote calls.</summary>
public sealed class NetModule : HostModule
{
    public override int Order => 20;
}
