using System.Net.Sockets;
using System.Reflection;
using Hordefall.Protocol;
using LiteNetLib;

namespace Hordefall.RoomServer;

// What one client may cost the server: the bytes it has the server move, the reliable bytes waiting
// for it, and the wait between passes of an idle server.
public sealed partial class RoomServer
{
    /// <summary>Reliable bytes sent to clients and not yet acknowledged, over all clients.</summary>
    long queuedBytes;
    readonly Queue<ClientState> overflowed = new();
    Socket? socket;

    /// <summary>Longest wait of an idle server for a datagram; it still runs its timers (pings, timeouts) this often.</summary>
    const int IdleWaitMs = 20;

    /// <summary>Wait while reliable messages are in flight (resends are due on the transport's timers).</summary>
    const int BusyWaitMs = 2;

    /// <summary>Reliable bytes waiting for clients, all of them (read from any thread).</summary>
    public long QueuedReliableBytes => Interlocked.Read(ref queuedBytes);

    /// <summary>Clients dropped because too many reliable bytes waited for them.</summary>
    public int DroppedForBacklog { get; private set; }

    /// <summary>True when an idle pass waits on the socket (false: it sleeps a millisecond).</summary>
    public bool WaitsOnSocket => socket != null;

    /// <summary>
    /// Charges a relay to its sender: the message's size once per recipient, from the same bucket its
    /// own sends are taken from, so a member cannot make the server move more than its rate however
    /// large the room. Refused (the relay is dropped) when the bucket cannot pay; a single large relay
    /// may take the bucket into debt when it is full, so no call is too large ever to pass.
    /// </summary>
    bool ChargeFanOut(ClientState c, int bytes, int recipients)
    {
        if (recipients <= 0) return true;
        double cost = (double)bytes * recipients;
        double burst = options.MaxBytesPerSecond * 2.0;
        if (c.ByteTokens < Math.Min(cost, burst))
        {
            if (!c.RateWarned) { c.RateWarned = true; LogOnce("rate." + c.Peer.Id, $"client {c.Peer.Id} is over its rate limit; dropping its messages"); }
            return false;
        }
        c.ByteTokens -= cost;
        return true;
    }

    /// <summary>Sends on the reliable channel and counts the bytes until the client acknowledges them.</summary>
    void SendReliable(ClientState c, ReadOnlySpan<byte> data)
    {
        if (c.Closing || c.Overflowed) return;
        c.QueuedBytes += data.Length;
        Interlocked.Add(ref queuedBytes, data.Length);
        c.Peer.SendWithDeliveryEvent(data, NetProtocol.ReliableChannel, DeliveryMethod.ReliableOrdered, Boxed(data.Length));
        if (c.QueuedBytes > options.MaxQueuedBytesPerClient)
        {
            // Dropped after the event in hand: the room's member list may be in use right now.
            c.Overflowed = true;
            overflowed.Enqueue(c);
        }
    }

    void OnDelivered(NetPeer peer, object? userData)
    {
        eventsThisPass++;
        if (userData is not int n || !clients.TryGetValue(peer.Id, out var c)) return;
        c.QueuedBytes -= n;
        Interlocked.Add(ref queuedBytes, -n);
    }

    /// <summary>A client leaves the books: what waited for it goes with its connection.</summary>
    void Forget(ClientState c)
    {
        Interlocked.Add(ref queuedBytes, -c.QueuedBytes);
        c.QueuedBytes = 0;
    }

    void DropOverflowed()
    {
        while (overflowed.Count > 0)
        {
            var c = overflowed.Dequeue();
            if (c.Closing) continue;
            DroppedForBacklog++;
            Warn($"dropped client {c.Peer.Id} (\"{c.Nick}\"): {c.QueuedBytes} bytes of reliable messages wait for it, over the limit of {options.MaxQueuedBytesPerClient}");
            Close(c, "too far behind: the server dropped the connection");
        }
    }

    // Boxed sizes handed to the transport with every reliable send, made once.
    static readonly object?[] BoxedSizes = new object?[NetProtocol.MaxMessageSize + 64];

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Performance", "CA1859", Justification = "Hands out one cached box per size; the boxed type is the point.")]
    static object Boxed(int n)
    {
        if ((uint)n >= (uint)BoxedSizes.Length) return n;
        return BoxedSizes[n] ??= n;
    }

    /// <summary>
    /// The private field of the transport's manager that holds its IPv4 socket. The transport offers
    /// no public way to wait for traffic, so the server reads it by reflection. Checked against
    /// LiteNetLib 2.1.5 (the version in Directory.Packages.props); TransportSocketTests fails when an
    /// update renames or removes it, and the server then falls back to a millisecond sleep.
    /// </summary>
    internal const string TransportSocketField = "_udpSocketv4";

    /// <summary>The socket field of a manager type (or of one of its base types), or null.</summary>
    internal static FieldInfo? SocketField(Type managerType)
    {
        for (var t = managerType; t != null; t = t.BaseType)
            if (t.GetField(TransportSocketField, BindingFlags.NonPublic | BindingFlags.Instance) is { } f && f.FieldType == typeof(Socket)) return f;
        return null;
    }

    /// <summary>The transport's socket, to wait on between passes (the transport runs without threads of its own here).</summary>
    Socket? FindSocket()
    {
        if (SocketField(manager.GetType())?.GetValue(manager) is Socket s) return s;
        Warn("cannot wait on the transport's socket; an idle server checks it every millisecond instead");
        return null;
    }

    /// <summary>Sleeps until a datagram arrives or the transport's timers are due.</summary>
    void WaitForTraffic()
    {
        if (socket == null) { Thread.Sleep(1); return; }
        int ms = Interlocked.Read(ref queuedBytes) > 0 || Volatile.Read(ref pendingDirectory) > 0 ? BusyWaitMs : IdleWaitMs;
        try { socket.Poll(ms * 1000, SelectMode.SelectRead); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { Thread.Sleep(1); }
    }
}
