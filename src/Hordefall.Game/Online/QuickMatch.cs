using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Level;
using Hordefall.Protocol;

namespace Hordefall.Game.Online;

/// <summary>
/// Joins an open room that plays this map and sector, or creates one: connect, enter the lobby, look
/// at the room list once. Two players starting together both find the list empty; the room they
/// create has a name made from the map and sector, so the second creation fails and that player
/// joins the first one's room instead.
/// </summary>
public sealed class QuickMatch : INetCallbacks
{
    enum Step { Connecting, Listing, Joining, Creating, Done }

    readonly string map;
    readonly int sector;
    Step step = Step.Connecting;
    bool triedFallbackName;

    QuickMatch(string map, int sector)
    {
        this.map = map;
        this.sector = sector;
    }

    /// <summary>The name of the room a quick match creates for a map and sector.</summary>
    public static string RoomNameFor(string map, int sector) => $"quick {map} {sector.ToString(CultureInfo.InvariantCulture)}";

    public string RoomName => RoomNameFor(map, sector);

    public bool Done => step == Step.Done;

    /// <summary>Starts the quick match on the current client (online: offline mode must be off).</summary>
    public static QuickMatch Start(string map, int sector)
    {
        var q = new QuickMatch(map, sector);
        Network.Client.AddListener(q);
        Log.Info($"Quick match for {map} sector {sector}: connecting.");
        if (Network.IsConnected) q.OnConnectedToMaster();
        else if (!Network.ConnectUsingSettings(LevelStart.GameVersion)) q.Finish("cannot connect");
        return q;
    }

    /// <summary>The room options a sector button gives its room.</summary>
    public static RoomOptions OptionsFor(string map, int sector) => new()
    {
        MaxPlayers = 4,
        IsVisible = true,
        IsOpen = true,
        CustomRoomProperties = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["rate"] = 10,
            ["mapName"] = map,
            ["sectorID"] = sector,
            ["playerName"] = Frontend.PlayerName.RoomCaption(),
        },
        CustomRoomPropertiesForLobby = ["mapName", "sectorID", "playerName"],
    };

    /// <summary>True when a listed room plays this map and sector and has room for one more.</summary>
    public static bool Matches(RoomInfo room, string map, int sector) =>
        room.IsOpen && (room.MaxPlayers == 0 || room.PlayerCount < room.MaxPlayers) &&
        room.CustomProperties.TryGetValue("mapName", out var m) && m as string == map &&
        room.CustomProperties.TryGetValue("sectorID", out var s) && s is int id && id == sector;

    public void OnConnectedToMaster()
    {
        if (step != Step.Connecting) return;
        step = Step.Listing;
        Network.JoinLobby();
    }

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        if (step != Step.Listing) return;
        var room = rooms.FirstOrDefault(r => Matches(r, map, sector));
        if (room != null)
        {
            step = Step.Joining;
            Log.Info($"Quick match: joining room \"{room.Name}\" ({room.PlayerCount}/{room.MaxPlayers}).");
            Network.JoinRoom(room.Name);
        }
        else Create(RoomName);
    }

    void Create(string name)
    {
        step = Step.Creating;
        Log.Info($"Quick match: creating room \"{name}\".");
        Network.CreateRoom(name, OptionsFor(map, sector));
    }

    public void OnCreateRoomFailed(NetErrorCode code, string message)
    {
        if (step != Step.Creating) return;
        // Someone created it a moment ago: join theirs.
        step = Step.Joining;
        Network.JoinRoom(RoomName);
    }

    public void OnJoinRoomFailed(NetErrorCode code, string message)
    {
        if (step != Step.Joining) return;
        if (triedFallbackName) { Finish($"cannot join or create a room ({message})"); return; }
        triedFallbackName = true;
        Create(RoomName + " " + Network.DeviceId);
    }

    public void OnJoinedRoom()
    {
        if (step == Step.Done) return;
        var room = Network.CurrentRoom;
        Finish($"in room \"{room?.Name}\" with {room?.PlayerCount} members");
    }

    public void OnDisconnected(string cause)
    {
        if (step != Step.Done) Finish("disconnected: " + cause);
    }

    void Finish(string how)
    {
        step = Step.Done;
        Log.Info("Quick match: " + how + ".");
        Network.Client.RemoveListener(this);
    }
}
