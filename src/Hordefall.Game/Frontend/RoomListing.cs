using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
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
        Log.Info("OnReceivedRoomListUpdate()");
    }

    public void OnJoinedRoom() => Log.Info("OnJoinedRoom()");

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

    /// <summary>Joins one listed room and loads its map at once (the spawn there takes over when the join completes).</summary>
    public void JoinAndStart(string mapName, int locNum, string roomName)
    {
        Log.Info("map: " + mapName + " locID: " + locNum.ToString(CultureInfo.InvariantCulture) + " roomName: " + roomName);
        if (!Scenes.Exists(mapName))
        {
            Log.Warning($"RoomListing: room \"{roomName}\" plays \"{mapName}\", which this game does not have; not joined");
            return;
        }
        Prefs.SetString("locationName", mapName);
        Prefs.SetInt("locationNum", locNum);
        Network.JoinRoom(roomName);
        Network.LoadLevel(mapName);
    }

    /// <summary>
    /// Joins a random open room. A room from the list is picked here, so the map loaded is the one it
    /// plays; only with nothing listed does the server pick, and the survival map is loaded.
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
        Prefs.SetString("locationName", RandomMap);
        Prefs.SetInt("locationNum", 0);
        Network.JoinRandomRoom();
        Network.LoadLevel(RandomMap);
    }
}
