using System.Text.Json.Nodes;
using Hordefall.Engine.Store;
using Hordefall.Game.Tests.Diagnostics;
using static Hordefall.Game.Level.Constants;

namespace Hordefall.Game.Tests.Combat;

/// <summary>
/// Headless replays of map1 sector 0 through the executable's launcher, read back from the session
/// report: the player's store carries the pistol, the rifle and the shotgun (as after the shop).
/// </summary>
public class WeaponReplayTests
{
    // A first launch shows the help over the objective window, which holds the level until closed.
    // The store says the help was seen: every run of the one data folder opens on the objective window alone.
    const string Start = "seed 3\nscene map1\nsector 0\n155 tap ObjectiveClose\n";

    static SessionRun Run()
    {
        var run = new SessionRun();
        Prefs.Open(run.PathOf("data"));
        var record = new WeaponsClass();
        foreach (int row in new[] { 4, 3 }) { record.wConf[row].en = true; record.wConf[row].avail = true; }
        SaveWeaponsClass(record);
        Prefs.SetInt("FirstTimeLaunch", 1);
        Prefs.Close();
        return run;
    }

    static JsonObject Play(SessionRun run, string name, string script)
    {
        run.Write(name + ".txt", Start + script);
        run.Clean("--headless", "--data-dir", run.PathOf("data"), "--replay", run.PathOf(name + ".txt"), "--report", run.PathOf(name + ".json"));
        return run.Report(name + ".json")["players"]![0]!.AsObject();
    }

    static int Slot(JsonObject player, int slot, string field) => player["slots"]![slot]![field]!.GetValue<int>();

    [Fact]
    public void Weapon_presses_show_each_slot_in_hand_in_turn()
    {
        using var run = Run();
        var inHand = new List<string>();
        // Each pass is a separate launch with one press more, since a report shows only the end of
        // a session. Presses are 100 frames apart, so a switch finishes before the next or before
        // quitting: two presses fall at 200 and 300, and the session ends at 400.
        for (int presses = 0; presses <= 3; presses++)
        {
            var script = "";
            for (int i = 0; i < presses; i++) script += $"{200 + 100 * i} down Weapon\n{202 + 100 * i} up Weapon\n";
            script += $"{200 + 100 * presses} quit\n";
            var player = Play(run, "weapon" + presses, script);
            inHand.Add(player["weaponInHand"]!.GetValue<string>());
            Assert.Equal(presses % 3, player["weaponSlot"]!.GetValue<int>());
        }
        Assert.Equal(new[] { "pistole", "rifle", "shotgun", "pistole" }, inHand);
    }

    [Fact]
    public void Holding_fire_ten_seconds_spends_rounds_and_reloads()
    {
        using var run = Run();
        // One press brings up the rifle, then fire is held from frame 320 to 920, which is 600
        // frames or ten seconds.
        var player = Play(run, "fire", "200 down Weapon\n202 up Weapon\n320 down Fire1\n920 up Fire1\n930 quit\n");
        Assert.Equal("rifle", player["weaponInHand"]!.GetValue<string>());
        // Spare counts clips of 30, so clip 12 with 2 spare would be 72 rounds.
        int rounds = Slot(player, 1, "clip") + Slot(player, 1, "spare") * 30;
        Assert.True(rounds < 30 + 3 * 30, $"{rounds} rounds left of 120");
        Assert.True(player["reloads"]!.GetValue<int>() >= 1);
        Assert.True(player["shots"]!.GetValue<int>() > 30);
        // The shotgun in slot 2 was never in hand, so its spare clips must be untouched.
        Assert.Equal(3, Slot(player, 2, "spare"));
    }
}
