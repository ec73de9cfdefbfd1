using System.Collections;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Level;
using Hordefall.Game.Player;
using static Hordefall.Game.Level.Constants;

namespace Hordefall.Game.Combat;

/// <summary>
/// A character's weapons: which weapon object each of the three slots holds, the timed switch to the
/// next filled slot on "Weapon", weapons picked up from loot, a bot's random weapon, and the record
/// that tells the other room members what this character carries.
/// </summary>
public partial class WeaponManager : Component
{
    public const int SlotCount = 3;
    public const int FlamerCode = 666;

    public int pistol_ID;
    public int rifle1_ID = -1;
    public int rifle2_ID = -1;
    public int weaponNumber;
    /// <summary>One weapon object per record row, in row order.</summary>
    public List<SceneObject> weapons = new();
    public Animator? animatorObj;
    public ZPlayerInput? zInput;
    public WeaponsClass wp = new();
    public PlayerMovement? pm;
    NetView? view;

    // Each switch or pick takes a number; a routine that a later one overtook leaves the objects,
    // grip and code to the later one, so the last press decides what ends up in hand.
    int switchTicket;

    /// <summary>Switch and pick routines started (for reports and tests).</summary>
    public int switchesStarted;

    protected override void Start() => Creation();

    void CacheReferences()
    {
        var root = Transform.Root.SceneObject;
        view = root.GetComponent<NetView>();
        zInput = root.GetComponentInChildren<ZPlayerInput>(includeInactive: true);
        animatorObj = root.GetComponentInChildren<Animator>(includeInactive: true);
        pm = root.GetComponent<PlayerMovement>();
    }

    bool OwnedHere => view == null || view.IsMine;

    void Creation()
    {
        CacheReferences();
        if (!OwnedHere) return;
        wp = LoadWeaponsClass(new WeaponsClass());
        SetUpFromRecord();
        if (view != null && Network.InRoom && !Network.OfflineMode)
            view.RPC(nameof(RPC_SetWeapons), RpcTarget.OthersBuffered, getWeaponsB64(wp));
        if (zInput != null && zInput.isAI) InstantiateRandomWeapon();
    }

    void SetUpFromRecord()
    {
        if (weapons.Count != wp.wConf.Length)
            Log.OnceFor("WeaponManager.count." + Transform.Root.Name, LogLevel.Warning,
                $"\"{Transform.Root.Name}\" carries {weapons.Count} weapon objects for {wp.wConf.Length} record rows; rows without an object stay empty-handed.");
        for (int i = 0; i < weapons.Count; i++) ParseWeapon(i, "");
        foreach (var w in weapons) w?.SetActive(false);
        StartRoutine(fromPistolToPistol());
    }

    protected override void Update()
    {
        if (zInput != null && zInput.GetButtonDown("Weapon")) SwitchToNextWeapon();
    }

    /// <summary>Files row <paramref name="num"/> into its slot when the row is carried.</summary>
    public void ParseWeapon(int num, string tag)
    {
        _ = tag;
        if (num < 0 || num >= wp.wConf.Length || !wp.wConf[num].en) return;
        switch (wp.wConf[num].slot)
        {
            case 0: pistol_ID = num; break;
            case 1: rifle1_ID = num; break;
            case 2: rifle2_ID = num; break;
        }
    }

    /// <summary>Starts the routine that takes the next filled slot in hand.</summary>
    public void SwitchToNextWeapon()
    {
        switch (weaponNumber)
        {
            case 0:
                if (rifle1_ID >= 0) StartRoutine(fromPistolToRifle1());
                else if (rifle2_ID >= 0) StartRoutine(fromPistolToRifle2());
                break;
            case 1:
                StartRoutine(rifle2_ID >= 0 ? fromRifle1ToRifle2() : fromRifle1ToPistol());
                break;
            case 2:
                StartRoutine(fromRifle2ToPistol());
                break;
        }
        if (pm != null) pm.weaponSlot = weaponNumber;
    }

    // --- the remote record ---

    /// <summary>The owner's weapon record, received by the other members.</summary>
    [NetRpc(RpcSender.Owner)]
    public void RPC_SetWeapons(string text)
    {
        Log.Info("RPC_SetWeapons");
        CacheReferences();
        wp = LoadWeaponsClassFromString(text, new WeaponsClass());
        SetUpFromRecord();
    }

    /// <summary>The owner's automatic gun ran dry: this copy's weapons reload too (the number is not read).</summary>
    [NetRpc(RpcSender.Owner)]
    public void RPC_Reloading(int cartridges)
    {
        _ = cartridges;
        // Only the weapon in hand is active, so only it takes the message.
        foreach (var w in weapons) w?.SendMessage("MSG_Reloading");
    }

    // --- picks ---

    /// <summary>Puts row <paramref name="number"/> into its slot and into the hand (a loot pickup, a bot's random weapon).</summary>
    public void MSG_WeaponPicked(string name, int number)
    {
        if (number < 0 || number >= wp.wConf.Length || number >= weapons.Count)
        {
            Log.Error($"Wrong weapon row! {name}: row {number} is not in the weapon record");
            return;
        }
        if (name != wp.wConf[number].name)
        {
            Log.Error("Wrong weapon name! " + name + " != " + wp.wConf[number]);
            return;
        }
        int slot = wp.wConf[number].slot;
        int wpID;
        switch (slot)
        {
            case 0: wpID = pistol_ID; pistol_ID = number; break;
            case 1: wpID = rifle1_ID; rifle1_ID = number; break;
            case 2: wpID = rifle2_ID; rifle2_ID = number; break;
            default: slot = -1; wpID = -1; break;
        }
        if (wpID >= 0 && wpID < wp.wConf.Length)
        {
            wp.wConf[wpID].en = false;
            wp.wConf[wpID].avail = false;
        }
        wp.wConf[number].en = true;
        wp.wConf[number].avail = true;
        StartRoutine(fromWeaponToWeaponWhenPick(slot, wpID, number));
    }

    /// <summary>A bot's weapon: a row drawn from 4 to 8.</summary>
    public void InstantiateRandomWeapon()
    {
        int row = Rng.Range(4, 9);
        if (row >= wp.wConf.Length) return;
        MSG_WeaponPicked(wp.wConf[row].name, row);
    }

    /// <summary>Called at the player's death; the inventory stays as it is.</summary>
    public void InstantiateActiveWeapon() { }

    /// <summary>The left hand's grip point: the weapon's "LHandIK" child, or none.</summary>
    public void SetWeaponIKTransform(SceneObject? weapon)
    {
        if (pm == null) return;
        pm.LHandIK_Weapon = weapon?.Transform.Find("LHandIK");
    }

    // --- the switch routines ---

    public IEnumerator fromPistolToPistol() => Switch(0, 0.6f, () => { Off(pistol_ID); On(pistol_ID); }, pistol_ID);
    public IEnumerator fromPistolToRifle1() => rifle1_ID < 0 ? Empty() : Switch(1, 0.6f, () => { Off(pistol_ID); On(rifle1_ID); }, rifle1_ID);
    public IEnumerator fromPistolToRifle2() => rifle2_ID < 0 ? Empty() : Switch(2, 0.6f, () => { Off(pistol_ID); On(rifle2_ID); }, rifle2_ID);
    public IEnumerator fromRifle1ToRifle2() => Switch(2, 0.7f, () => { Off(rifle1_ID); On(rifle2_ID); }, rifle2_ID);
    public IEnumerator fromRifle1ToPistol() => Switch(0, 0.7f, () => { On(pistol_ID); Off(rifle1_ID); }, pistol_ID);
    public IEnumerator fromRifle2ToRifle1() => Switch(1, 0.7f, () => { Off(rifle2_ID); On(rifle1_ID); }, rifle1_ID);
    public IEnumerator fromRifle2ToPistol() => Switch(0, 0.7f, () => { Off(rifle2_ID); Off(rifle1_ID); On(pistol_ID); }, pistol_ID);

    static IEnumerator Empty() { yield break; }

    IEnumerator Switch(int target, float w1, Action swap, int targetRow)
    {
        int ticket = ++switchTicket;
        switchesStarted++;
        weaponNumber = target;
        animatorObj?.SetTrigger("SwitchWeapon");
        SetWeaponIKTransform(null);
        yield return Wait.Seconds(w1);
        if (ticket != switchTicket) yield break;
        swap();
        KeepOnly(targetRow);
        animatorObj?.SetFloat("WeaponNumber", target);
        yield return Wait.Seconds(0.7f);
        if (ticket != switchTicket) yield break;
        SetWeaponIKTransform(Weapon(targetRow));
        WriteWeaponType();
    }

    IEnumerator fromWeaponToWeaponWhenPick(int slot, int wpID, int newID)
    {
        if (slot != weaponNumber)
        {
            var routine = (weaponNumber, slot) switch
            {
                (0, 1) => fromPistolToRifle1(),
                (0, 2) => fromPistolToRifle2(),
                (1, 0) => fromRifle1ToPistol(),
                (1, 2) => fromRifle1ToRifle2(),
                (2, 0) => fromRifle2ToPistol(),
                (2, 1) => fromRifle2ToRifle1(),
                _ => null,
            };
            if (routine != null) StartRoutine(routine);
            if (pm != null) pm.weaponSlot = weaponNumber;
            yield break;
        }

        // The weapon in hand is replaced.
        int ticket = ++switchTicket;
        switchesStarted++;
        animatorObj?.SetTrigger("SwitchWeapon");
        SetWeaponIKTransform(null);
        yield return Wait.Seconds(0.7f);
        if (ticket != switchTicket) yield break;
        Off(wpID);
        On(newID);
        KeepOnly(newID);
        animatorObj?.SetFloat("WeaponNumber", slot);
        yield return Wait.Seconds(0.3f);
        if (ticket != switchTicket) yield break;
        SetWeaponIKTransform(Weapon(newID));
        // The new weapon's code, not the replaced one's.
        WriteWeaponType();
        if (pm != null) pm.weaponSlot = weaponNumber;
    }

    SceneObject? Weapon(int row) => row >= 0 && row < weapons.Count ? weapons[row] : null;
    void On(int row) => Weapon(row)?.SetActive(true);
    void Off(int row) => Weapon(row)?.SetActive(false);

    /// <summary>Only the weapon taken in hand stays active (an overtaken switch may have left another on).</summary>
    void KeepOnly(int row)
    {
        for (int i = 0; i < weapons.Count; i++)
            if (i != row && weapons[i] != null && weapons[i].ActiveSelf) weapons[i].SetActive(false);
    }

    void WriteWeaponType()
    {
        if (pm == null) return;
        var gun = Transform.Root.SceneObject.GetComponentInChildren<GunShootingBase>();
        pm.weaponType = gun != null ? gun.weaponType : FlamerCode;
    }
}
