using Hordefall.RoomServer;

namespace Hordefall.RoomServer.Tests.Net;

/// <summary>The shared network pump under the room server tests' name (a room server on loopback and bare clients).</summary>
public sealed class NetFixture(RoomServerOptions? options = null) : NetPump(options);
