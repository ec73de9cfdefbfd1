using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Protocol;

namespace Hordefall.Engine.Net;

/// <summary>Where the client finds the room server.</summary>
public static class NetSettings
{
    public const int DefaultPort = 5056;

    /// <summary>"host" or "host:port" of the room server. Empty: an embedded server on loopback (or the one another game window on this machine already runs).</summary>
    public static string ServerAddress { get; set; } = "";

    public static int ServerPort { get; set; } = DefaultPort;
}

/// <summary>
/// The game's networking API: offline mode, connection, lobby, rooms, networked objects, remote calls,
/// streams, level loads. Works on the current client (<see cref="Client"/>), which the host's network
/// module owns.
/// </summary>
public static class Network
{
    static NetClient? client;
    static IEmbeddedServer? embedded;

    /// <summary>The client the facade works on (created on first use when no host made one).</summary>
    public static NetClient Client
    {
        get => client ??= new NetClient(sceneBound: true);
        set => client = value;
    }

    /// <summary>The executable registers the embedded room server here.</summary>
    public static IEmbeddedServerFactory? EmbeddedServerFactory { get; set; }

    /// <summary>The embedded server this process runs, if any.</summary>
    public static IEmbeddedServer? EmbeddedServer => embedded;

    public static bool OfflineMode { get => Client.OfflineMode; set => Client.OfflineMode = value; }
    public static bool IsConnected => Client.IsConnected;
    public static bool IsConnectedAndReady => Client.IsConnected;
    public static bool InLobby => Client.InLobby;
    public static bool InRoom => Client.InRoom;
    public static bool IsMasterClient => Client.IsMasterClient;
    public static NetRoom? CurrentRoom => Client.CurrentRoom;
    public static NetPlayer? LocalPlayer => Client.LocalPlayer;
    public static NetPlayer[] PlayerList => Client.PlayerList;
    public static IReadOnlyList<RoomInfo> GetRoomList() => Client.RoomList;
    public static string GameVersion => Client.GameVersion;

    public static string NickName { get => Client.NickName; set => Client.NickName = value; }

    /// <summary>Stream ticks per second (default 20).</summary>
    public static int SendRate { get => Client.SendRate; set => Client.SendRate = value; }

    public static bool AutomaticallySyncScene { get => Client.AutomaticallySyncScene; set => Client.AutomaticallySyncScene = value; }

    /// <summary>This device's identifier.</summary>
    public static string DeviceId => Platform.DeviceUniqueIdentifier;

    /// <summary>
    /// Connects with the game version to the server of <see cref="NetSettings.ServerAddress"/>; when none is
    /// set, starts the embedded server on loopback (or joins the one another window on this machine runs).
    /// Offline it only reports connected.
    /// </summary>
    public static bool ConnectUsingSettings(string gameVersion)
    {
        var c = Client;
        if (c.OfflineMode) return c.Connect("", 0, gameVersion);
        string host;
        int port = NetSettings.ServerPort;
        var address = NetSettings.ServerAddress?.Trim() ?? "";
        if (address.Length == 0)
        {
            host = "127.0.0.1";
            if (embedded == null)
            {
                if (EmbeddedServerFactory == null)
                    Log.Warning("No server address is set and no embedded server is available; trying one on this machine.");
                else
                {
                    embedded = EmbeddedServerFactory.Start("127.0.0.1", port);
                    if (embedded == null) Log.Info($"Port {port} is taken: using the room server already running on this machine.");
                    else Log.Info($"Started the embedded room server on 127.0.0.1:{embedded.Port}.");
                }
            }
            if (embedded != null) port = embedded.Port;
        }
        else
        {
            host = address;
            int colon = address.LastIndexOf(':');
            if (colon > 0 && address.IndexOf(':') == colon && int.TryParse(address[(colon + 1)..], out int p) && p > 0 && p < 65536)
            {
                host = address[..colon];
                port = p;
            }
        }
        return c.Connect(host, port, gameVersion);
    }

    public static void Disconnect() => Client.Disconnect();
    public static bool JoinLobby() => Client.JoinLobby();
    public static bool CreateRoom(string? name, RoomOptions? options = null) => Client.CreateRoom(name, options);
    public static bool JoinRoom(string name) => Client.JoinRoom(name);
    public static bool JoinRandomRoom() => Client.JoinRandomRoom();
    public static bool LeaveRoom() => Client.LeaveRoom();

    /// <summary>Creates a networked object from a template on every member, owned by this client.</summary>
    public static SceneObject? Instantiate(string templateName, Vector3 position, Quaternion rotation, byte group = 0, object?[]? data = null) =>
        Client.Instantiate(templateName, position, rotation, group, data);

    /// <summary>Removes a networked object on every member (owner or master client; others remove their own copy).</summary>
    public static void Destroy(SceneObject? obj) => Client.Destroy(obj);

    /// <summary>Loads a level; the master client with scene sync on takes every member along.</summary>
    public static void LoadLevel(string sceneName) => Client.LoadLevel(sceneName);

    public static SceneLoadOperation LoadLevelAsync(string sceneName) => Client.LoadLevelAsync(sceneName);

    /// <summary>Drops the client and stops the embedded server (host shutdown, tests).</summary>
    public static void Shutdown()
    {
        client?.Dispose();
        client = null;
        embedded?.Dispose();
        embedded = null;
    }
}
