/*
 * Plays map1 through simulated keys and mouse and checks the weapon slots' counters for shots,
 * reloads and spare rounds. StartMap1 saves a weapon record, loads the level and waits for its
 * character and objective window, closing that window unless the test wants to do it. Each test
 * then drives the input frame by frame and compares slot readouts taken before and after. The
 * simulated input is shared, so each test ends by releasing whatever is held.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Game.Combat;
using Hordefall.Game.Content;
using Hordefall.Game.Content.Sounds;
using Hordefall.Game.Tests.Support;
using static Hordefall.Game.Level.Constants;

namespace Hordefall.Game.Tests.Combat;

/// <summary>
/// The weapon flows of a real level (map1, sector 0) driven by the simulated keyboard and mouse, read
/// back through the inventory's slot readout as a session report lists it.
/// </summary>
public class LevelWeaponFlowTests
{
    static SimulatedInput Sim => Input.Simulate;

    static (TestHost host, WeaponManager wm) StartMap1(params int[] carried) => StartMap1(closeObjective: true, carried);

    /// <summary>
    /// The record and the location settings are saved before the scene loads, so that the character
    /// is created with them in place. Carried rows are only flagged in the record, so the order of
    /// the arguments is lost and the inventory decides the slot order.
    /// </summary>
    static (TestHost host, WeaponManager wm) StartMap1(bool closeObjective, params int[] carried)
    {
        var host = new TestHost(standardModules: true);
        SoundLibrary.RegisterAll();
        GameContent.RegisterLevelContent();
        var record = new WeaponsClass();
        foreach (int row in carried) { record.wConf[row].en = true; record.wConf[row].avail = true; }
        SaveWeaponsClass(record);
        Network.OfflineMode = true;
        Prefs.SetString("locationName", "map1");
        Prefs.SetInt("locationNum", 0);
        Prefs.SetInt("FirstTimeLaunch", 1);
        Scenes.LoadNow("map1");
        Assert.True(host.Until(() => LevelFixtures.Characters().Length == 1, 120));
        var wm = LevelFixtures.Characters()[0].GetComponent<WeaponManager>()!;
        // The objective window holds the level (and the guns) until it is closed, as a player does.
        Assert.True(host.Until(() => Hordefall.Game.Hud.HUDProcessing.Current is { objectiveHolding: true }, 300), "no objective window");
        if (!closeObjective) return (host, wm);
        Hordefall.Game.Hud.HUDProcessing.Current!.CloseObjectives();
        host.Frame(30);
        return (host, wm);
    }

    /// <summary>
    /// The key is held for one whole frame and then seen released for another, so each call is a
    /// separate press even when calls follow each other directly.
    /// </summary>
    static void Press(TestHost host, Key key)
    {
        Sim.Press(key);
        host.Frame();
        Sim.Release(key);
        host.Frame();
    }

    [Fact]
    public void The_click_that_closes_the_objective_window_fires_no_shot_and_the_next_click_does()
    {
        var (host, wm) = StartMap1(closeObjective: false);
        using (host)
        {
            var hud = Hordefall.Game.Hud.HUDProcessing.Current!;
            host.Frame(2);
            var close = hud.GetComponentsInChildren<Hordefall.Engine.Ui.Button>(includeInactive: true)
                .First(b => b.Name == Hordefall.Game.Hud.HUDProcessing.ObjectiveCloseName);
            // The pointer gets two frames over the button before the mouse goes down, so the click
            // lands on a button that is already under the cursor.
            Sim.MoveMouseTo(close.RectTransform.ScreenRect.Center);
            host.Frame(2);
            Sim.SetMouseButton(0, true);
            host.Frame(3);
            Sim.SetMouseButton(0, false);
            host.Frame(30);
            Assert.False(hud.objectiveHolding);
            Assert.Equal(0, wm.GetSlot(0).Shots);

            Sim.SetMouseButton(0, true);
            host.Frame(3);
            Sim.SetMouseButton(0, false);
            host.Frame(10);
            // The button was down for three frames, yet exactly one shot is expected: holding the
            // pistol's trigger does not repeat it.
            Assert.Equal(1, wm.GetSlot(0).Shots);
        }
        Sim.ReleaseAll();
    }

    [Fact]
    public void Weapon_presses_show_each_of_the_three_slots_in_hand_in_turn()
    {
        var (host, wm) = StartMap1(4, 3);
        using (host)
        {
            var inHand = new List<string>();
            // The name is read before each press, so the fourth reading follows three presses and
            // shows the cycle coming back to the pistol.
            for (int i = 0; i < 4; i++)
            {
                var held = wm.Slots.Single(s => s.InHand);
                inHand.Add(held.Name);
                Press(host, Key.Q);
                // A hundred frames, about 1.7 s at 60 a second, let the switch finish before the
                // next reading.
                host.Frame(100);
            }
            Assert.Equal(new[] { "pistole", "rifle", "shotgun", "pistole" }, inHand);
        }
        Sim.ReleaseAll();
    }

    [Fact]
    public void Holding_fire_ten_seconds_spends_rounds_and_reloads()
    {
        var (host, wm) = StartMap1(4);
        using (host)
        {
            Press(host, Key.Q);
            host.Frame(100);
            var before = wm.GetSlot(1);
            Assert.True(before.InHand);
            Sim.SetMouseButton(0, true);
            // At 60 frames a second this is ten seconds of held trigger.
            host.Frame(600);
            Sim.SetMouseButton(0, false);
            host.Frame();
            var after = wm.GetSlot(1);
            Assert.Equal("rifle", wm.WeaponInHandName);
            // Firing more rounds than the clip held at the start is only possible if a reload
            // refilled it on the way.
            Assert.True(after.Shots > before.Clip, $"{after.Shots} shots");
            Assert.True(after.Reloads >= 1);
            Assert.True(after.Spare < before.Spare);
            Assert.True(after.Clip < before.Clip || after.Spare < before.Spare);
            Assert.False(Log.Contains("Exception"));
        }
        Sim.ReleaseAll();
    }
}
