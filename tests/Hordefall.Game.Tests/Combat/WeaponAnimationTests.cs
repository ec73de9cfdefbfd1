/*
 * Plays the weapon manager, the guns and the animator together on a spawned character and checks
 * what the animator shows. Character stores a weapon record, spawns the fixture and runs it until
 * the first weapon is in hand; the tests then press keys or call the RPC methods and step frames.
 * InState reads the layer's current state, so a check has to fall while that state is playing, and
 * the frame counts between steps matter. The second test turns the character into a remote copy,
 * which takes its weapons and its reload from RPC calls instead of this machine's store and input.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Game.Combat;
using Hordefall.Game.Content.Animators;
using Hordefall.Game.Content.Sounds;
using Hordefall.Game.Tests.Player;
using static Hordefall.Game.Level.Constants;

namespace Hordefall.Game.Tests.Combat;

/// <summary>What the character's animator shows of the weapons, and a remote copy's reload.</summary>
public class WeaponAnimationTests
{
    static SimulatedInput Sim => Input.Simulate;

    /// <summary>
    /// The rows in carried are added to a new WeaponsClass, which already holds the pistol (row 7).
    /// </summary>
    static PlayerFixture Character(Action<SceneObject>? afterCreate = null, params int[] carried)
    {
        var f = new PlayerFixture("map1", 0);
        SoundLibrary.RegisterAll();
        var record = new WeaponsClass();
        foreach (int row in carried) { record.wConf[row].en = true; record.wConf[row].avail = true; }
        // The record has to be stored before Spawn, because the weapon manager reads it when the
        // character starts.
        SaveWeaponsClass(record);
        f.Spawn(afterCreate: afterCreate);
        // Ninety frames are 1.5 s at 60 frames a second, enough for the timed switch that first
        // brings the pistol to hand.
        f.Frame(90);
        return f;
    }

    static bool InState(PlayerFixture f, int layer, string state) => f.Pm.anim!.GetCurrentStateInfo(layer).IsName(state);

    [Fact]
    public void A_switch_a_shot_and_a_reload_play_their_states_and_the_left_hand_holds_the_gun()
    {
        using var f = Character(null, 4);
        var wm = f.Character.GetComponent<WeaponManager>()!;
        var anim = f.Pm.anim!;
        Assert.True(f.Pm.blendIK > 0.9f, "the left hand should be on the pistol's grip");

        // The pistol's shot restarts the additive recoil on the "Shoot" layer.
        var pistol = wm.weapons[7].GetComponent<PistoleShooting>()!;
        Sim.SetMouseButton(0, true);
        f.Frame();
        Sim.SetMouseButton(0, false);
        f.Frame(2);
        Assert.Equal(1, pistol.shotsFired);
        Assert.True(InState(f, CharacterAnimator.ShootLayer, GunShootingBase.ShootStateName));

        // The switch gesture on the upper body, then the rifle's hold by "WeaponNumber".
        Sim.Press(Key.Q);
        f.Frame();
        Sim.Release(Key.Q);
        // Eight frames after the key goes up the switch is still under way, so its state can be
        // seen and the left hand's blend has left 1.
        f.Frame(8);
        Assert.True(InState(f, CharacterAnimator.UpperBodyLayer, "SwitchWeapon"));
        Assert.True(f.Pm.blendIK < 1f);
        f.Frame(90);
        Assert.Equal(1f, anim.GetFloat("WeaponNumber"));
        Assert.True(f.Pm.blendIK > 0.9f);

        // The automatic gun's reload on layer 3.
        var rifle = wm.weapons[4].GetComponent<PP90Shooting>()!;
        // With one round left, holding fire empties the clip and the gun starts its reload by
        // itself, within the 60 frames allowed.
        rifle.currentAmmo = 1;
        Sim.SetMouseButton(0, true);
        Assert.True(f.Until(() => rifle.isReloading, 60));
        Sim.SetMouseButton(0, false);
        f.Frame(15);
        Assert.True(anim.GetBool("IsReload"));
        Assert.True(InState(f, CharacterAnimator.ReloadLayer, "Rifle_Reload_2"));
        Assert.True(f.Until(() => !rifle.isReloading, 200));
        f.Frame(30);
        Assert.False(anim.GetBool("IsReload"));
        Assert.False(InState(f, CharacterAnimator.ReloadLayer, "Rifle_Reload_2"));
    }

    [Fact]
    public void A_remote_copys_automatic_gun_reloads_from_its_own_clips_when_the_owner_does()
    {
        static void Remote(SceneObject c)
        {
            var view = c.GetComponent<NetView>()!;
            // The setter of OwnerActor is not public, so reflection sets it; together with isLocal
            // = false this makes the character a copy owned by actor 42.
            typeof(NetView).GetProperty(nameof(NetView.OwnerActor))!.GetSetMethod(nonPublic: true)!.Invoke(view, [42]);
            c.GetComponent<Hordefall.Game.Player.ZPlayerInput>()!.isLocal = false;
        }
        using var f = Character(Remote);
        var wm = f.Character.GetComponent<WeaponManager>()!;
        var record = new WeaponsClass();
        record.wConf[5].en = true;
        wm.RPC_SetWeapons(getWeaponsB64(record));
        f.Frame(90);
        // True and then false in the first argument is one weapon press by the owner: the copy
        // goes from the pistol to slot 1, which row 5 fills.
        f.Zi.RPC_updateControls(true, false, false, false, false);
        f.Frame();
        f.Zi.RPC_updateControls(false, false, false, false, false);
        f.Frame(100);
        var pp90 = wm.weapons[5].GetComponent<PP90Shooting>()!;
        Assert.True(wm.weapons[5].ActiveSelf);
        int spare = pp90.cartridges;

        // The reload starts inside the call: with no frame in between, the clip is already 0 and
        // one spare clip is gone.
        wm.RPC_Reloading(3);
        Assert.True(Log.Contains("MSG_Reloading"));
        Assert.True(pp90.isReloading);
        Assert.Equal(0, pp90.currentAmmo);
        Assert.Equal(spare - 1, pp90.cartridges);
        // reloadTime is in seconds, so times 60 gives frames; the ten more leave room for the
        // refill to land.
        f.Frame((int)(pp90.reloadTime * 60f) + 10);
        Assert.Equal(pp90.ammoInCartidge, pp90.currentAmmo);
        // The inactive weapons took no message.
        Assert.Equal(1, Log.Count("MSG_Reloading"));
    }
}
