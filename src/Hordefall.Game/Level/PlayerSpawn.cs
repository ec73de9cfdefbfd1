using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Frontend;
using Hordefall.Game.Hud;

namespace Hordefall.Game.Level;

/// <summary>What a character's movement takes from the spawn that created it.</summary>
public interface ILookForward
{
    Vector3 lookForwardVector { get; set; }
}

/// <summary>
/// The one spawn manager of a map scene. Every client asks the room's master client for a spawn
/// point; the master draws one and broadcasts it with the asker's signature, and only the asker
/// creates its character. Offline it makes the local room first. It also takes the player back to
/// the menu.
/// </summary>
public sealed class PlayerSpawn : Component, INetCallbacks
{
    /// <summary>The room offline play runs in.</summary>
    public const string LocalRoomName = "localRoom";

    /// <summary>Game seconds after joining when the master client closes the room to newcomers.</summary>
    public const float HideRoomDelay = 60f;

    /// <summary>The spawn points: the direct children of this object, in child order.</summary>
    public List<Transform> spawnersList = new();

    /// <summary>This client's signature: a hash of the device identifier.</summary>
    public int signature;

    /// <summary>Look direction handed to each character this spawn manager creates.</summary>
    public Vector3 fwdVector = Vector3.UnitZ;

    NetView? view;

    /// <summary>The local character this spawn manager created, if any.</summary>
    public SceneObject? LocalCharacter { get; private set; }

    /// <summary>Raised on the creating client right after its character was made and set up.</summary>
    public static event Action<PlayerSpawn, SceneObject>? CharacterCreated;

    protected override void Awake() => signature = Platform.StableHash32(Platform.DeviceUniqueIdentifier);

    protected override void OnEnable()
    {
        spawnersList.Clear();
        foreach (var child in Transform.Children)
        {
            spawnersList.Add(child);
            var marker = child.SceneObject.GetComponent<MeshRenderer>();
            if (marker != null) marker.Enabled = false;
        }
    }

    protected override void Start()
    {
        view = GetComponent<NetView>();
        if (view == null) Log.Error($"PlayerSpawn on \"{Name}\" has no NetView; it cannot ask for a spawn point.");
        if (Network.OfflineMode && !Network.InRoom)
        {
            Log.Info("Offline Mode, Create room...");
            Network.CreateRoom(LocalRoomName);
        }
        // Joined before the map loaded (the room list joins first, then loads): no join notice comes here.
        else if (!Network.OfflineMode && Network.InRoom) AskForSpawn();
    }

    bool spawnAsked;

    /// <summary>The members this master client gave a spawn point in this level.</summary>
    readonly HashSet<int> answeredAskers = new();

    public void OnJoinedRoom() => AskForSpawn();

    /// <summary>Asks the master client for a spawn point, once per level.</summary>
    void AskForSpawn()
    {
        if (spawnAsked) return;
        spawnAsked = true;
        view ??= GetComponent<NetView>();
        view?.RPC("RPC_RequestSpawn", RpcTarget.MasterClient, signature);
        if (Network.IsMasterClient) Invoke(MakeHiddenRoom, HideRoomDelay);
    }

    /// <summary>On the master client: draws a spawn point for the asker and tells every member.</summary>
    [NetRpc(RpcSender.Anyone)]
    public void RPC_RequestSpawn(int sig, RpcInfo info = default)
    {
        if (!Network.IsMasterClient) return;
        if (spawnersList.Count == 0)
        {
            Log.Error($"RPC_RequestSpawn: \"{Name}\" has no spawn points");
            return;
        }
        // One spawn point per member and level: a repeat would place the member anew (or fill the
        // room's traffic, asked over and over). This client's own request may come twice (the
        // joined-room notice and the load both ask); that is no one's fault.
        int asker = info.SenderActor;
        if (asker != 0 && !answeredAskers.Add(asker))
        {
            if (asker == Network.Client.LocalActor) Log.Info("RPC_RequestSpawn: this client's spawn was answered already");
            else NetGuard.Drop(nameof(RPC_RequestSpawn), asker, "this member's spawn point was given already", view?.ViewId ?? 0);
            return;
        }
        int index = Rng.Range(0, spawnersList.Count);
        var point = spawnersList[index];
        Log.Info("RPC_RequestSpawn: " + index);
        view ??= GetComponent<NetView>();
        view?.RPC("RPC_SpawnCommand", RpcTarget.All, new object?[] { point.Position, point.Rotation, sig });
    }

    /// <summary>On every member: the asker whose signature it carries creates its character.</summary>
    [NetRpc(RpcSender.MasterClient)]
    public void RPC_SpawnCommand(object?[] posRot, RpcInfo info = default)
    {
        if (posRot is not [Vector3 pos, Quaternion rot, int sig])
        {
            Log.Warning($"RPC_SpawnCommand: malformed arguments ({string.Join(", ", posRot.Select(a => a?.GetType().Name ?? "null"))}); ignored");
            return;
        }
        if (!LevelBounds.Contains(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W) || rot.LengthSquared() < 1e-6f)
        {
            NetGuard.Drop(nameof(RPC_SpawnCommand), info.SenderActor, $"spawn pose {pos} {rot} is not a place in the level", info.View?.ViewId ?? 0);
            return;
        }
        rot = Quaternion.Normalize(rot);
        if (sig != signature)
        {
            Log.Info("Spawn command, but not my signature");
            return;
        }
        if (LocalCharacter.IsAlive())
        {
            Log.Warning("RPC_SpawnCommand: this client has its character already; ignored");
            return;
        }
        CreatePlayerObject(pos, rot);
        Log.Info("RPC_SpawnCommand: Local Player Joined, mode: " + (Network.OfflineMode ? "offline" : "online"));
    }

    /// <summary>Creates the local player's character of the chosen class, networked, at the pose.</summary>
    public SceneObject? CreatePlayerObject(Vector3 pos, Quaternion rot)
    {
        // A locked class is never played, however the level was reached.
        var stats = Constants.GetPlayerStats(SelectPlayer.PlayableModel(Prefs.GetInt("currentModel", 0)));
        var obj = Network.Instantiate(stats.prefab, pos, rot, 0);
        if (obj == null) return null;
        obj.SetActive(true);
        foreach (var mover in obj.GetComponentsInChildren<ILookForward>(includeInactive: true)) mover.lookForwardVector = fwdVector;
        var hud = HUDProcessing.Of(obj);
        if (hud != null) hud.playerSpawner = this;
        LocalCharacter = obj;
        CharacterCreated?.Invoke(this, obj);
        return obj;
    }

    /// <summary>Closes the room to newcomers and hides it from the lobby; errors are swallowed.</summary>
    public void MakeHiddenRoom()
    {
        try
        {
            var room = Network.CurrentRoom;
            if (room == null) return;
            room.IsOpen = false;
            room.IsVisible = false;
        }
        catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
        {
            Log.Info("MakeHiddenRoom: " + e.Message);
        }
    }

    public void OnPlayerEnteredRoom(NetPlayer player) => Log.Info("OnOrvanePlayerConnected remote");

    public void OnPlayerLeftRoom(NetPlayer player)
    {
        Log.Info("OnOrvanePlayerDisconnected remote");
        PlayerLeft?.Invoke(Prefs.GetInt("locationFragsMax", 10));
    }

    /// <summary>
    /// Raised when another player left, with the amount the level's zombie goal drops by; the zombie
    /// spawners lower their goal by it.
    /// </summary>
    public static event Action<int>? PlayerLeft;

    /// <summary>
    /// The room server went away during the level (its process or machine died): the room is gone with
    /// it, so the player is told and goes back to the menu, as after leaving (no reward).
    /// </summary>
    public void OnDisconnected(string cause)
    {
        if (Network.OfflineMode || !spawnAsked || roomLost) return;
        roomLost = true;
        Log.Warning($"Lost the room server ({cause}): the room is gone. Back to the menu.");
        Prefs.SetInt("currentLocationResult", 0);
        Clock.TimeScale = 0.001f;
        ExitRoutine();
    }

    bool roomLost;

    /// <summary>Ends the level for the local player: stores the result, freezes time, leaves the room and loads the menu.</summary>
    public void ExitToMainMenu(int result)
    {
        Log.Info("ExitToMainMenu");
        Prefs.SetInt("currentLocationResult", result);
        Clock.TimeScale = 0.001f;
        ExitRoutine();
        Network.LeaveRoom();
    }

    /// <summary>Starts loading the menu; time runs again once the load ended (this scene is gone by then).</summary>
    static void ExitRoutine()
    {
        var menu = MainMenu.sceneName;
        var op = Scenes.LoadAsync(menu);
        if (op.Failed)
        {
            Log.Error($"ExitToMainMenu: menu scene \"{menu}\" does not exist; time runs again");
            Clock.TimeScale = 1f;
            return;
        }
        op.Completed += _ => Clock.TimeScale = 1f;
    }
}
