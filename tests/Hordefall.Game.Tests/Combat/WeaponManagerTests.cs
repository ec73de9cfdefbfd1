/*
 * Drives a spawned character's WeaponManager through frames, key presses, picks and network calls,
 * and reads the outcome from the manager, the player movement and the active objects. A test
 * usually stores a record, spawns the character, waits out the opening switch and only then acts.
 * A switch has stages: the slot number changes at the press, the objects swap partway, and grip
 * and weapon code follow at the end, so the waits are chosen to land between or after these
 * stages. Remote copies take their record and presses from calls instead of the store and
 * keyboard.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Sounds;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Player;
using static Hordefall.Game.Level.Constants;

namespace Hordefall.Game.Tests.Combat;

/// <summary>The character's inventory: the record read at start, the timed switches, picks, bots and remote copies.</summary>
public class WeaponManagerTests
{
    static SimulatedInput Sim => Input.Simulate;

    /// <summary>
    /// Indices into the record's wConf and into the manager's weapon list, which share one order;
    /// the number also shows in the object name, as in W4_rifle.
    /// </summary>
    const int Sniper = 0, Flamer = 2, Shotgun = 3, Rifle = 4, Pp90 = 5, Revolver = 6, Pistole = 7;

    /// <summary>A record carrying the pistol and the given rows.</summary>
    static WeaponsClass Record(params int[] carried)
    {
        // A new record already carries the pistol, so Record() with no rows still puts W7_pistole
        // in hand.
        var r = new WeaponsClass();
        foreach (int row in carried) { r.wConf[row].en = true; r.wConf[row].avail = true; }
        return r;
    }

    /// <summary>
    /// The record has to be saved before Spawn, because the character reads the store when it
    /// starts. With no record given, nothing is written. The afterCreate hook is where a test turns
    /// the character into a bot or a remote copy.
    /// </summary>
    static PlayerFixture Character(WeaponsClass? stored = null, Action<SceneObject>? afterCreate = null)
    {
        var f = new PlayerFixture("map1", 0);
        SoundLibrary.RegisterAll();
        if (stored != null) SaveWeaponsClass(stored);
        f.Spawn(afterCreate: afterCreate);
        return f;
    }

    static WeaponManager Wm(PlayerFixture f) => f.Character.GetComponent<WeaponManager>()!;

    /// <summary>
    /// Holds the key for one frame and releases it for another, so the next call counts as a new
    /// press. Each call therefore moves the game on by two frames.
    /// </summary>
    static void PressWeapon(PlayerFixture f)
    {
        Sim.Press(Key.Q);
        f.Frame();
        Sim.Release(Key.Q);
        f.Frame();
    }

    /// <summary>
    /// Turns seconds into frames at 60 a second, rounding up so that a wait does not end early:
    /// 0.75 s is 45 frames.
    /// </summary>
    static void Seconds(PlayerFixture f, float s) => f.Frame((int)MathF.Ceiling(s * 60f));

    /// <summary>
    /// Lists the active objects in row order; comparing with a single name thus also proves that no
    /// second weapon is left showing.
    /// </summary>
    static string[] Active(WeaponManager wm) => wm.weapons.Where(w => w.ActiveSelf).Select(w => w.Name).ToArray();

    [Fact]
    public void Each_press_takes_the_next_filled_slot_with_its_objects_grip_and_code()
    {
        using var f = Character(Record(Rifle, Shotgun));
        var wm = Wm(f);
        // Lets the switch that brings out the first weapon finish, since a press before that would
        // overlap it.
        Seconds(f, 1.4f);
        Assert.Equal((Pistole, Rifle, Shotgun), (wm.pistol_ID, wm.rifle1_ID, wm.rifle2_ID));
        Assert.Equal(new[] { "W7_pistole" }, Active(wm));
        Assert.Equal(38, f.Pm.weaponType);
        Assert.Same(wm.weapons[Pistole].Transform.Find("LHandIK"), f.Pm.LHandIK_Weapon);

        (int slot, string weapon, int code)[] cycle = [(1, "W4_rifle", 380), (2, "W3_shotgun", 442), (0, "W7_pistole", 38)];
        foreach (var (slot, weapon, code) in cycle)
        {
            PressWeapon(f);
            // The slot in hand changes at once, the objects at the middle, grip and code at the end.
            Assert.Equal(slot, wm.weaponNumber);
            Assert.Equal(slot, f.Pm.weaponSlot);
            Assert.Null(f.Pm.LHandIK_Weapon);
            // Lands after the object swap but before the end of the switch; the second 0.75 s
            // below covers the rest, when grip and code are set.
            Seconds(f, 0.75f);
            Assert.Equal(new[] { weapon }, Active(wm));
            Assert.Equal(slot, (int)f.Pm.anim!.GetFloat("WeaponNumber"));
            Seconds(f, 0.75f);
            Assert.Same(wm.weapons.First(w => w.Name == weapon).Transform.Find("LHandIK"), f.Pm.LHandIK_Weapon);
            Assert.Equal(code, f.Pm.weaponType);
            Assert.Equal(wm.wp.wConf[wm.RowInSlot(slot)].name, wm.WeaponInHandName);
            Assert.True(wm.GetSlot(slot).InHand);
        }
    }

    [Fact]
    public void A_press_during_a_switch_ends_with_the_last_chosen_weapon_alone_in_hand()
    {
        using var f = Character(Record(Rifle, Shotgun));
        var wm = Wm(f);
        Seconds(f, 1.4f);
        PressWeapon(f);           // toward the rifle
        // Short enough that the rifle has not been swapped in, so two switches are pending when
        // the next press comes.
        Seconds(f, 0.3f);
        PressWeapon(f);           // on to the shotgun before the rifle is out
        Seconds(f, 2.5f);
        Assert.Equal(2, wm.weaponNumber);
        Assert.Equal(2, f.Pm.weaponSlot);
        Assert.Equal(new[] { "W3_shotgun" }, Active(wm));
        Assert.Equal(442, f.Pm.weaponType);
        Assert.Same(wm.weapons[Shotgun].Transform.Find("LHandIK"), f.Pm.LHandIK_Weapon);
    }

    [Fact]
    public void A_later_switch_that_acts_first_is_not_undone_by_the_earlier_one()
    {
        // From the rifle to the pistol takes 0.7 s to swap; the press back to the rifle 0.05 s later swaps after 0.6 s.
        using var f = Character(Record(Rifle));
        var wm = Wm(f);
        Seconds(f, 1.4f);
        PressWeapon(f);
        Seconds(f, 1.6f);
        Assert.Equal(new[] { "W4_rifle" }, Active(wm));
        PressWeapon(f);           // toward the pistol (0.7 s)
        // Starts two frames after the press above, about 0.03 s, so its swap falls near 0.63 s,
        // ahead of the first one's 0.7 s. The older switch, acting last, must not bring the pistol
        // out.
        PressWeapon(f);           // straight back to the rifle (0.6 s)
        Seconds(f, 2f);
        Assert.Equal(1, wm.weaponNumber);
        Assert.Equal(new[] { "W4_rifle" }, Active(wm));
        Assert.Equal(380, f.Pm.weaponType);
    }

    [Fact]
    public void With_both_rifle_slots_empty_presses_change_nothing()
    {
        using var f = Character(Record());
        var wm = Wm(f);
        Seconds(f, 1.4f);
        for (int i = 0; i < 3; i++) { PressWeapon(f); Seconds(f, 0.5f); }
        Assert.Equal(0, wm.weaponNumber);
        Assert.Equal(0, f.Pm.weaponSlot);
        Assert.Equal(new[] { "W7_pistole" }, Active(wm));
        // The single switch counted is the opening one that took the pistol in hand; the three
        // presses started none.
        Assert.Equal(1, wm.switchesStarted);
    }

    [Fact]
    public void Only_the_second_rifle_slot_goes_there_and_back_and_the_later_row_of_a_slot_wins()
    {
        using var f = Character(Record(Rifle, Pp90, Sniper));
        var wm = Wm(f);
        // Rows 4 and 5 both belong to slot 1, and the higher row, the pp90, ends up holding it.
        Assert.Equal(Pp90, wm.rifle1_ID);
        // Empties slot 1 by hand, leaving slots 0 and 2 filled, so the press has to skip from 0 to
        // 2 and the next one has to wrap back to 0.
        wm.rifle1_ID = -1;
        Seconds(f, 1.4f);
        PressWeapon(f);
        Seconds(f, 1.4f);
        Assert.Equal(new[] { "W0_sniper" }, Active(wm));
        PressWeapon(f);
        Seconds(f, 1.5f);
        Assert.Equal(new[] { "W7_pistole" }, Active(wm));
        Assert.Equal(0, wm.weaponNumber);
    }

    [Fact]
    public void The_flamethrower_in_hand_writes666()
    {
        using var f = Character(Record(Flamer));
        var wm = Wm(f);
        Seconds(f, 1.4f);
        PressWeapon(f);
        Seconds(f, 1.5f);
        Assert.Equal(new[] { "W2_flamer" }, Active(wm));
        // The flamethrower has no gun component to supply a code, so the expected value is the
        // manager's own constant.
        Assert.Equal(WeaponManager.FlamerCode, f.Pm.weaponType);
    }

    [Fact]
    public void A_pick_of_the_slot_in_hand_replaces_it_and_drops_the_old_row_from_the_record()
    {
        using var f = Character();
        var wm = Wm(f);
        Seconds(f, 1.4f);
        wm.MSG_WeaponPicked("revolver", Revolver);
        // This wait and the next bracket the swap: the pistol is still out at 0.6 s and the
        // revolver has replaced it by 0.8 s.
        Seconds(f, 0.6f);
        Assert.Equal(new[] { "W7_pistole" }, Active(wm));
        Seconds(f, 0.2f);
        Assert.Equal(new[] { "W6_revolver" }, Active(wm));
        Seconds(f, 0.4f);
        Assert.Equal(Revolver, wm.pistol_ID);
        Assert.False(wm.wp.wConf[Pistole].en);
        Assert.False(wm.wp.wConf[Pistole].avail);
        Assert.True(wm.wp.wConf[Revolver].en && wm.wp.wConf[Revolver].avail);
        Assert.Same(wm.weapons[Revolver].Transform.Find("LHandIK"), f.Pm.LHandIK_Weapon);
        // The code follows the new weapon (not the replaced one's).
        Assert.Equal(44, f.Pm.weaponType);
        // Nothing is saved.
        Assert.True(LoadWeaponsClass().wConf[Pistole].en);
    }

    [Fact]
    public void A_pick_of_another_slot_switches_to_it_and_a_wrong_name_or_row_changes_nothing()
    {
        using var f = Character();
        var wm = Wm(f);
        Seconds(f, 1.4f);
        // Two refusals: row 3 exists but is named shotgun, and row 42 lies outside the ten rows.
        // Slot 2 staying at -1 shows that neither call got as far as filling it.
        wm.MSG_WeaponPicked("pistole", Shotgun);
        wm.MSG_WeaponPicked("ghost", 42);
        Assert.True(Log.Contains("Wrong weapon name! pistole != shotgun"));
        Assert.True(Log.Contains("Wrong weapon row! ghost"));
        Assert.Equal(-1, wm.rifle2_ID);

        wm.MSG_WeaponPicked("shotgun", Shotgun);
        Assert.Equal(2, wm.weaponNumber);
        Seconds(f, 1.4f);
        Assert.Equal(new[] { "W3_shotgun" }, Active(wm));
        Assert.Equal(2, f.Pm.weaponSlot);
        Assert.Equal(442, f.Pm.weaponType);
    }

    [Fact]
    public void A_bot_gets_a_random_row_from_four_to_eight()
    {
        using var f = Character(afterCreate: c => c.GetComponent<Hordefall.Game.Player.ZPlayerInput>()!.isAI = true);
        var wm = Wm(f);
        var seen = new HashSet<int>();
        // A single draw would show little about a random choice, so forty draws on the same
        // manager collect the rows that turn up.
        for (int i = 0; i < 40; i++)
        {
            wm.InstantiateRandomWeapon();
            var carried = Enumerable.Range(0, 10).Where(r => wm.wp.wConf[r].en).ToArray();
            Assert.All(carried, r => Assert.InRange(r, 4, 8));
            seen.UnionWith(carried);
        }
        Assert.Contains(seen, r => r is 4 or 5);
        // Row 7 is in the allowed range but is left out here, because a default record carries the
        // pistol anyway and seeing it would not prove a random pick.
        Assert.Contains(seen, r => r is 6 or 8);
    }

    /// <summary>
    /// Makes the character look like another player's: it gets a foreign owner number, written by
    /// reflection because the setter is looked up as non-public, and its input is marked as not
    /// local.
    /// </summary>
    static void MakeRemote(SceneObject c)
    {
        var view = c.GetComponent<NetView>()!;
        typeof(NetView).GetProperty(nameof(NetView.OwnerActor))!.GetSetMethod(nonPublic: true)!.Invoke(view, [42]);
        c.GetComponent<Hordefall.Game.Player.ZPlayerInput>()!.isLocal = false;
    }

    [Fact]
    public void A_remote_copy_waits_for_the_owners_record_and_takes_its_weapons()
    {
        using var f = Character(Record(Shotgun), MakeRemote);
        var wm = Wm(f);
        Seconds(f, 1.4f);
        // The local store holds a shotgun, yet nothing is out and slot 2 is empty, so the copy has
        // not taken its weapons from this machine's record.
        Assert.Empty(Active(wm));
        Assert.Equal(-1, wm.rifle2_ID);

        // The sent record names other rows than the stored one, so the slots checked next can only
        // have come from the call.
        wm.RPC_SetWeapons(getWeaponsB64(Record(Pp90, Sniper)));
        Assert.True(Log.Contains("RPC_SetWeapons"));
        Assert.Equal((Pistole, Pp90, Sniper), (wm.pistol_ID, wm.rifle1_ID, wm.rifle2_ID));
        Seconds(f, 1.4f);
        Assert.Equal(new[] { "W7_pistole" }, Active(wm));
        // The owner's presses arrive with its control broadcast; this desk's keys do not steer the copy.
        PressWeapon(f);
        Seconds(f, 1.5f);
        Assert.Equal(new[] { "W7_pistole" }, Active(wm));
        // The first flag stands for the weapon press; sending it true, running a frame and sending
        // it false imitates one press by the owner, which moves the copy from slot 0 to slot 1.
        f.Zi.RPC_updateControls(true, false, false, false, false);
        f.Frame();
        f.Zi.RPC_updateControls(false, false, false, false, false);
        Seconds(f, 1.5f);
        Assert.Equal(new[] { "W5_pp90" }, Active(wm));
    }

    [Theory]
    [InlineData("not a record at all")]
    [InlineData("")]
    [InlineData("AAEAAAD/////AQAAAAAAAAAMAgAAAA==")]
    [InlineData("AAEAAAD/////AQAAAAAAAAAMAgAAAP////8PSG9yZGVmYWxsLlJlY29yZHM=")] // a library name of length -1
    public void An_unreadable_record_gives_the_default_and_leaves_the_store_alone(string text)
    {
        using var f = Character(Record(Shotgun), MakeRemote);
        var wm = Wm(f);
        // Keeps the raw stored text, shotgun included, so the later comparison shows that falling
        // back to the default did not overwrite it.
        string stored = Prefs.GetString(WeaponsClassKey, "");
        // Counted beforehand because only errors added by the call matter, not ones already in the
        // log.
        long faults = Log.CountOf(LogLevel.Error);
        wm.RPC_SetWeapons(text);
        Assert.Equal(faults, Log.CountOf(LogLevel.Error));
        // An empty slot 2 tells the default record apart from the stored one, which would have put
        // the shotgun there.
        Assert.Equal((Pistole, -1, -1), (wm.pistol_ID, wm.rifle1_ID, wm.rifle2_ID));
        Assert.Equal(WeaponsClass.DefaultRows().Select(r => r.en), wm.wp.wConf.Select(r => r.en));
        Assert.Equal(stored, Prefs.GetString(WeaponsClassKey, ""));
        Seconds(f, 1.4f);
        Assert.Equal(new[] { "W7_pistole" }, Active(wm));
    }

    [Fact]
    public void The_slots_readout_follows_shots_reloads_and_switches()
    {
        using var f = Character(Record(Rifle));
        var wm = Wm(f);
        Seconds(f, 1.4f);
        var pistol = wm.GetSlot(0);
        Assert.Equal(("pistole", 12, 5, true), (pistol.Name, pistol.Clip, pistol.Spare, pistol.InHand));
        Assert.Equal(-1, wm.GetSlot(2).Row);
        // A gun not yet taken in hand shows what it will hold: a full clip and the rest as spare clips.
        var rifle = wm.GetSlot(1);
        Assert.Equal(("rifle", 30, 3, false), (rifle.Name, rifle.Clip, rifle.Spare, rifle.InHand));

        PressWeapon(f);
        Seconds(f, 1.5f);
        // One second of fire must use 5 to 15 of the 30 rounds, too few to force a reload, so
        // shots and rounds left add up to a full clip: 20 left means 10 shots.
        Sim.SetMouseButton(0, true);
        Seconds(f, 1f);
        Sim.SetMouseButton(0, false);
        f.Frame(2);
        rifle = wm.GetSlot(1);
        Assert.True(rifle.InHand);
        Assert.InRange(rifle.Clip, 15, 25);
        Assert.Equal(30 - rifle.Clip, rifle.Shots);
        Assert.Equal(rifle.Clip, f.Pm.hud!.i_currentAmmo);
        Assert.Equal(30, f.Pm.hud.i_ammoInCartridge);
        Assert.False(wm.GetSlot(0).InHand);
    }
}
