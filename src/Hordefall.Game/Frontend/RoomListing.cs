using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Protocol;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>
/// The menu's list of open online rooms: connects, enters the default lobby, rebuilds a row per room
/// whenever a new room list arrives, and joins the room of a pressed row (or a random one), loading
/// that room's map at once.
/// </summary>
public sealed class RoomListing : Component, INetCallbacks
{
    /// <summary>The map a random join loads when no listed room tells which map it plays.</summary>
    public const string RandomMap = "map_survive";

    /// <summary>The scrolling content that holds the rows.</summary>
    public RectTransform? Content;

    /// <summary>The row template: a button with a text among its children.</summary>
    public string itemPrefab = "";

    /// <summary>The scroll list around <see cref="Content"/>, scrolled to the top on each rebuild.</summary>
    public ScrollList? scroll;

    /// <summary>The rows of the last rebuild.</summary>
    public readonly List<Button> rows = new();

    /// <summary>The alternate row colour: red with alpha 3 of 255.</summary>
    public static readonly Color AlternateColor = new(1f, 0f, 0f, 3f / 255f);

    bool waitingForLobby;

    /// <summary>The multiplayer container's join button.</summary>
    public void JoinPressed() => OrvaneConnect();

    public void OrvaneConnect()
    {
        waitingForLobby = true;
        Say("Asking " + ServerName().Replace("The room", "the room", StringComparison.Ordinal) + " for its rooms...");
        if (Network.IsConnected) OnConnectedToMaster();
        else Network.ConnectUsingSettings(LevelStart.GameVersion);
    }

    public void OnConnectedToMaster()
    {
        if (Network.OfflineMode || !waitingForLobby) return;
        waitingForLobby = false;
        Log.Info("Orvane connected, get room list.");
        Network.JoinLobby();
    }

    public void OnJoinedLobby() => Log.Info("OnJoinedLobby()");

    public void OnRoomListUpdate(IReadOnlyList<RoomInfo> rooms)
    {
        GetRoomList(rooms);
        if (joining == null)
            Say(rooms.Count == 0 ? "No rooms yet: open a sector in MULT to host one, or wait for a friend's."
                : rooms.Count == 1 ? "1 room. Press it to join." : $"{rooms.Count} rooms. Press one to join.");
        Log.Info("OnReceivedRoomListUpdate()");
    }

    /// <summary>Rebuilds the rows from the room list.</summary>
    public void GetRoomList(IReadOnlyList<RoomInfo> rooms)
    {
        var alternate = AlternateColor;
        if (Content != null)
        {
            foreach (var b in Content.GetComponentsInChildren<Button>(includeInactive: true))
                if (b.Transform.Parent == Content.Transform) SceneObject.Destroy(b.SceneObject);
        }
        rows.Clear();
        if (rooms.Count == 0)
        {
            Log.Info("Currently no games are available.");
            if (Content != null) Content.SizeDelta = new Vector2(0f, 0f);
            return;
        }
        float y = -5f;
        int i = 1;
        foreach (var room in rooms)
        {
            var row = Templates.Exists(itemPrefab) ? Templates.Create(itemPrefab, Vector3.Zero, Quaternion.Identity) : null;
            var button = row?.GetComponent<Button>();
            if (row == null || button == null)
            {
                Log.OnceFor("RoomListing.row", LogLevel.Error, $"RoomListing: the row template \"{itemPrefab}\" is missing or has no button; no rows shown");
                return;
            }
            if (Content != null) row.Transform.SetParent(Content.Transform, false);
            var rt = row.GetComponent<RectTransform>();
            if (rt != null) rt.AnchoredPosition = new Vector2(5f, y);
            row.Transform.LocalScale = Vector3.One;
            row.Transform.LocalRotation = Quaternion.Identity;
            y -= 30f;
            if (Content != null)
            {
                Content.SizeDelta = new Vector2(0f, MathF.Abs(y));
                Content.AnchoredPosition = Vector2.Zero;
            }
            if (i % 2 == 1) button.NormalColor = alternate;

            string mapName = room.CustomProperties.TryGetValue("mapName", out var m) ? m?.ToString() ?? "" : "";
            int sectorID = room.CustomProperties.TryGetValue("sectorID", out var s) && s is int id ? id : 0;
            string playerName = room.CustomProperties.TryGetValue("playerName", out var p) ? p?.ToString() ?? "" : "";
            Log.Info("Room in list: " + mapName + " loc: " + sectorID.ToString(CultureInfo.InvariantCulture) + " Player: " + playerName);
            var label = row.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Content = RowText(i, mapName, sectorID, playerName);
            string roomName = room.Name;
            button.OnClick.AddListener(() => JoinAndStart(mapName, sectorID, roomName));
            rows.Add(button);
            i++;
        }
        if (scroll != null) scroll.ScrollPosition = 0f;
    }

    /// <summary>"i. " padded to 6, then map "-" sector, the whole padded to 24, then the player name.</summary>
    public static string RowText(int i, string mapName, int sectorID, string playerName)
    {
        string text = i.ToString(CultureInfo.InvariantCulture) + ". ";
        text += genTabs(6, text.Length);
        text += mapName + "-" + sectorID.ToString(CultureInfo.InvariantCulture);
        text += genTabs(24, text.Length);
        return text + playerName;
    }

    /// <summary>(next − len) spaces, or nothing when that is 0 or less.</summary>
    public static string genTabs(int next, int len) => next - len > 0 ? new string(' ', next - len) : "";

    /// <summary>Raised when a row (or JOIN RANDOM) is pressed: the menu lets the player choose the class first.</summary>
    public event Action<RoomChoice>? RoomChosen;

    /// <summary>Raised with the reason when a join did not happen (full, gone, closed, no answer, no server).</summary>
    public event Action<string>? JoinFailed;

    /// <summary>Raised once the join is done and the room's map starts loading.</summary>
    public event Action? Joined;

    /// <summary>Seconds a join waits for the server's answer.</summary>
    public const float JoinTimeout = 10f;

    /// <summary>The room list screen (the listing itself stays active while it is hidden).</summary>
    public SceneObject? screen;

    /// <summary>The status line: the rooms listed, the server asked, or why a join failed.</summary>
    public Text? status;

    RoomChoice? joining;
    float joinStarted;

    /// <summary>The join under way, if any.</summary>
    public RoomChoice? Joining => joining;

    /// <summary>A row pressed: the room is joined once the player has chosen a class (<see cref="Join"/>).</summary>
    public void JoinAndStart(string mapName, int locNum, string roomName)
    {
        Log.Info("map: " + mapName + " locID: " + locNum.ToString(CultureInfo.InvariantCulture) + " roomName: " + roomName);
        if (!Scenes.Exists(mapName))
        {
            Say($"That room plays \"{mapName}\", which this game does not have.");
            Log.Warning($"RoomListing: room \"{roomName}\" plays \"{mapName}\", which this game does not have; not joined");
            return;
        }
        var room = Network.GetRoomList().FirstOrDefault(r => r.Name == roomName);
        string caption = room != null && room.CustomProperties.TryGetValue("playerName", out var p) ? p?.ToString() ?? "" : "";
        Choose(new RoomChoice(mapName, locNum, roomName, $"ONLINE: {mapName}-{locNum.ToString(CultureInfo.InvariantCulture)}   {caption}".TrimEnd()));
    }

    /// <summary>
    /// JOIN RANDOM: an open room from the list (so the map loaded is the one it plays), or, with none
    /// listed, any room the server finds; the player chooses the class first.
    /// </summary>
    public void JoinRandom()
    {
        var open = Network.GetRoomList().Where(r => r.IsOpen && (r.MaxPlayers == 0 || r.PlayerCount < r.MaxPlayers)
            && r.CustomProperties.TryGetValue("mapName", out var m) && m is string map && Scenes.Exists(map)).ToList();
        if (open.Count > 0)
        {
            var room = open[Rng.Range(0, open.Count)];
            JoinAndStart((string)room.CustomProperties["mapName"]!, room.CustomProperties.TryGetValue("sectorID", out var s) && s is int id ? id : 0, room.Name);
            return;
        }
        Choose(new RoomChoice(RandomMap, 0, null, "ONLINE: ANY OPEN ROOM"));
    }

    void Choose(RoomChoice choice)
    {
        if (joining != null) return;
        if (RoomChosen == null) Join(choice);
        else RoomChosen(choice);
    }

    /// <summary>Joins the chosen room; its map loads once the server lets this client in.</summary>
    public void Join(RoomChoice choice)
    {
        if (joining != null) return;
        joining = choice;
        joinStarted = Clock.RealtimeSinceStartup;
        Say(choice.RoomName == null ? "Looking for an open room..." : "Joining the room...");
        bool asked = choice.RoomName == null ? Network.JoinRandomRoom() : Network.JoinRoom(choice.RoomName);
        if (!asked) Fail(Network.IsConnected ? "The server did not take the request." : "Not connected to a room server.");
    }

    public void OnJoinedRoom()
    {
        Log.Info("OnJoinedRoom()");
        if (joining is not RoomChoice choice) return;
        joining = null;
        // A random join learns the map from the room it got.
        string map = choice.MapName;
        int sector = choice.Sector;
        var props = Network.CurrentRoom?.CustomProperties;
        if (choice.RoomName == null && props != null)
        {
            if (props.TryGetValue("mapName", out var m) && m is string name && Scenes.Exists(name)) map = name;
            sector = props.TryGetValue("sectorID", out var s) && s is int id ? id : 0;
        }
        Prefs.SetString("locationName", map);
        Prefs.SetInt("locationNum", sector);
        Joined?.Invoke();
        Network.LoadLevel(map);
    }

    public void OnJoinRoomFailed(NetErrorCode code, string message) => Fail(Reason(code, message));

    public void OnJoinRandomFailed(NetErrorCode code, string message) =>
        Fail(code == NetErrorCode.NoRandomRoom ? "No open room to join: open a sector in MULT to host one." : Reason(code, message));

    public void OnDisconnected(string cause)
    {
        if (joining != null) Fail("Lost the room server: " + cause);
        else if (waitingForLobby || (screen != null && screen.ActiveInHierarchy)) Say(ServerName() + " cannot be reached: " + cause);
        waitingForLobby = false;
    }

    protected override void Update()
    {
        if (joining != null && Clock.RealtimeSinceStartup - joinStarted > JoinTimeout)
            Fail("The room server did not answer in time.");
    }

    /// <summary>What the player reads when a join fails.</summary>
    public static string Reason(NetErrorCode code, string message) => code switch
    {
        NetErrorCode.RoomFull => "That room is full.",
        NetErrorCode.RoomNotFound => "That room is gone: its players have left.",
        NetErrorCode.RoomClosed => "That room is closed: its level has gone on without new players.",
        NetErrorCode.NotConnected => "Not connected to a room server.",
        NetErrorCode.AlreadyInRoom => "Already in a room.",
        _ => message.Length > 0 ? "The server refused: " + message : "The server refused the join.",
    };

    void Fail(string reason)
    {
        joining = null;
        Log.Warning("Join failed: " + reason);
        Say("Could not join. " + reason);
        JoinFailed?.Invoke(reason);
    }

    void Say(string text)
    {
        if (status != null) status.Content = text;
    }

    static string ServerName()
    {
        var a = (NetSettings.ServerAddress ?? "").Trim();
        return a.Length > 0 ? "The room server " + a : "The room server on this machine";
    }
}

/// <summary>A room the player picked in the list (no name: any open room) and how the character select titles it.</summary>
public sealed record RoomChoice(string MapName, int Sector, string? RoomName, string Caption);
