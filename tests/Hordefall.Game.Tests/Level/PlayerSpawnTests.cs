/*
 * Plays the spawning of a character in an offline room, from the request through the master's
 * answer to the created character, and then the exit to the menu and a player's leaving.
 * StartOffline loads the map, whose own start-up makes the room and the character over the
 * following frames, so tests wait with Until before they look. Other members are played by calling
 * PlayerSpawn's RPC methods and callbacks directly. Many checks count log lines, and those counts
 * include the lines written during start-up.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Frontend;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Support;
using static Hordefall.Game.Tests.Support.LevelFixtures;

namespace Hordefall.Game.Tests.Level;

public class PlayerSpawnTests
{
    /// <summary>
    /// Maps, characters and stored choices must be in place before LoadNow, because the level
    /// starts itself from them. The caller owns the returned host and disposes it; the character
    /// need not exist yet on return.
    /// </summary>
    static TestHost StartOffline(int model = 0)
    {
        var host = new TestHost(standardModules: true);
        RegisterMap("map1");
        RegisterCharacters();
        Network.OfflineMode = true;
        Prefs.SetString("locationName", "map1");
        // Selects the sector: with 1 stored, the first test expects Zone_1 to be found and Zone_0
        // and Zone_2 not.
        Prefs.SetInt("locationNum", 1);
        Prefs.SetInt("currentModel", model);
        Prefs.SetInt("totalFrags", 1000);   // every class unlocked
        Scenes.LoadNow("map1");
        return host;
    }

    [Fact]
    public void Offline_the_level_makes_the_local_room_and_exactly_one_character_at_a_spawn_point()
    {
        using var host = StartOffline(model: 2);
        Assert.True(host.Until(() => Characters().Length > 0, 60));
        // Gives a second character half a second of game time to turn up, so that finding a single
        // one means something.
        host.Frame(30);

        var characters = Characters();
        var character = Assert.Single(characters);
        Assert.Equal("Mult_MainPlayerLocal_M", character.Name);
        Assert.Contains(SpawnPoints, p => Vector3.Distance(p, character.Transform.Position) < 1e-4f);
        Assert.Equal(PlayerSpawn.LocalRoomName, Network.CurrentRoom!.Name);
        Assert.True(Network.IsMasterClient);

        // One line for each step shows that the room was made, the request handled and the command
        // accepted exactly once.
        Assert.Equal(1, Log.Count("Offline Mode, Create room..."));
        Assert.Equal(1, Log.Count("RPC_RequestSpawn: "));
        Assert.Equal(1, Log.Count("RPC_SpawnCommand: Local Player Joined, mode: offline"));
        Assert.False(Log.Contains("Spawn command, but not my signature"));

        var spawn = Scenes.Active.FindComponent<PlayerSpawn>()!;
        Assert.Equal(3, spawn.spawnersList.Count);
        Assert.All(spawn.spawnersList, t => Assert.False(t.SceneObject.GetComponent<MeshRenderer>()!.Enabled));
        // This link is the way from a character back to its spawner; the exit test leaves the
        // level through it.
        Assert.Same(spawn, character.GetComponentInChildren<HUDProcessing>()!.playerSpawner);
        Assert.Equal(SpawnForward, character.GetComponent<FakeMovement>()!.lookForwardVector);

        // Only the chosen sector's zone is shown.
        Assert.Equal(new[] { false, true, false }, Enumerable.Range(0, 3).Select(i => Scenes.Active.Find("Zone_" + i) != null));
    }

    [Fact]
    public void A_spawn_command_for_another_signature_creates_nothing()
    {
        using var host = StartOffline();
        Assert.True(host.Until(() => Characters().Length > 0, 60));
        var spawn = Scenes.Active.FindComponent<PlayerSpawn>()!;
        spawn.RPC_SpawnCommand([Vector3.One, Quaternion.Identity, spawn.signature + 1]);
        // Carries the right signature but a string where the rotation belongs, so only the type
        // check can stop it.
        spawn.RPC_SpawnCommand([Vector3.One, "not a rotation", spawn.signature]);
        // A place outside any level is no spawn point, whoever it is for (one line for both).
        spawn.RPC_SpawnCommand([new Vector3(1e30f, 0f, 0f), Quaternion.Identity, spawn.signature]);
        spawn.RPC_SpawnCommand([new Vector3(0f, -20000f, 0f), Quaternion.Identity, spawn.signature + 1]);
        host.Frame(5);
        Assert.Single(Characters());
        // Only the first command gives this line. The last one has a foreign signature too but
        // isn't counted here, which shows that the place is checked before the signature.
        Assert.Equal(1, Log.Count("Spawn command, but not my signature"));
        Assert.Equal(1, Log.Count("is not a place in the level"));
        // Shows that the commands were refused for their contents, and not merely because a
        // character already existed.
        Assert.False(Log.Contains("this client has its character already"));
    }

    [Fact]
    public void The_master_answers_each_asker_and_only_the_asker_creates_its_character()
    {
        using var host = StartOffline();
        Assert.True(host.Until(() => Characters().Length > 0, 60));
        var spawn = Scenes.Active.FindComponent<PlayerSpawn>()!;
        // A second member's request reaches this master client: the answer goes to every member,
        // and this one, whose signature differs, makes nothing.
        spawn.RPC_RequestSpawn(spawn.signature ^ 0x5A5A);
        host.Frame(5);
        Assert.Single(Characters());
        // One request came from this client at start-up and one from the call above. Both were
        // answered, but only the first answer was accepted, hence one refusal and one join below.
        Assert.Equal(2, Log.Count("RPC_RequestSpawn: "));
        Assert.Equal(1, Log.Count("Spawn command, but not my signature"));
        Assert.Equal(1, Log.Count("RPC_SpawnCommand: Local Player Joined"));
    }

    [Fact]
    public void The_master_client_hides_the_room_a_minute_of_game_time_after_joining()
    {
        using var host = StartOffline();
        Assert.True(host.Until(() => Network.InRoom, 30));
        var room = Network.CurrentRoom!;
        // Game time: 59 s open, 61 s closed (the frame is 1/60 s).
        host.Frame(59 * 60 - 10);
        // 59 * 60 - 10 is 3530 frames, about 58.8 s after joining. The next 130 frames bring it to
        // 3660, or 61 s, so the two checks lie on either side of the minute.
        Assert.True(room.IsOpen && room.IsVisible);
        host.Frame(2 * 60 + 10);
        Assert.False(room.IsOpen);
        Assert.False(room.IsVisible);
    }

    [Fact]
    public void The_exit_stores_the_result_freezes_time_and_ends_at_normal_speed_in_the_menu()
    {
        using var host = StartOffline();
        // A stepped scene loads over several frames, which leaves time to see that the game stays
        // frozen while the menu is loading.
        Scenes.RegisterStepped(MainMenu.sceneName, _ => Steps());
        Assert.True(host.Until(() => Characters().Length > 0, 60));
        var spawn = Scenes.Active.FindComponent<PlayerSpawn>()!;
        var hud = Characters()[0].GetComponentInChildren<HUDProcessing>()!;

        hud.playerSpawner!.ExitToMainMenu(0);
        Assert.Equal(0.001f, Clock.TimeScale);
        // The default of -5 tells a stored result of 0 from a missing one.
        Assert.Equal(0, Prefs.GetInt("currentLocationResult", -5));
        Assert.True(Log.Contains("ExitToMainMenu"));
        Assert.False(Network.InRoom);

        host.Frame(2);
        Assert.Equal(0.001f, Clock.TimeScale);
        Assert.True(host.Until(() => Scenes.Active.Name == MainMenu.sceneName, 60));
        Assert.Equal(1f, Clock.TimeScale);
        _ = spawn;

        static IEnumerable<float> Steps()
        {
            for (int i = 1; i <= 3; i++) { _ = new SceneObject("MenuPart" + i); yield return i / 3f; }
        }
    }

    [Fact]
    public void Another_player_leaving_lowers_the_goal_by_the_stored_amount()
    {
        using var host = StartOffline();
        Assert.True(host.Until(() => Characters().Length > 0, 60));
        int dropped = 0;
        void OnLeft(int n) => dropped += n;
        // The event is static, so the handler is taken off in the finally block even if the call
        // throws; otherwise it would stay attached during later tests.
        PlayerSpawn.PlayerLeft += OnLeft;
        try
        {
            Scenes.Active.FindComponent<PlayerSpawn>()!.OnPlayerLeftRoom(new NetPlayer(2, "other", false));
        }
        finally { PlayerSpawn.PlayerLeft -= OnLeft; }
        // OnLeft adds up what it is given, so an event raised twice with 10 would give 20 and fail
        // here.
        Assert.Equal(10, dropped);
        Assert.True(Log.Contains("OnOrvanePlayerDisconnected remote"));
    }
}
