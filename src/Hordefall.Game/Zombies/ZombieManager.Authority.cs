using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Combat;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;
using Hordefall.Game.Player;

namespace Hordefall.Game.Zombies;

/// <summary>
/// Who decides a zombie's death and whom it credits. Every client traces every character's shots on
/// its own copy of the zombie, but only the zombie's owner (the master client that created it, or
/// the one it was handed to) decides the death: from its own copy's damage, or on the word of the
/// client that runs the shooter, when its own copy shows that character's attack. The owner then
/// tells the room once, buffered, naming the shooter and the weapon; every other copy dies on that
/// word alone, and a late joiner gets the dead from the room's buffer without counting them.
/// </summary>
public partial class ZombieManager
{
    /// <summary>The character whose attack is being applied to zombies now (the gun, the kick, the flame set it around their hits).</summary>
    public static ZPlayerInput? Attacker { get; private set; }

    /// <summary>Names the attacker of the hits made until the scope ends.</summary>
    public static AttackScope AttackBy(ZPlayerInput? attacker)
    {
        var scope = new AttackScope(Attacker);
        Attacker = attacker;
        return scope;
    }

    /// <summary>Restores the attacker that was named before.</summary>
    public readonly struct AttackScope(ZPlayerInput? previous) : IDisposable
    {
        public void Dispose() => Attacker = previous;
    }

    /// <summary>How long after a character's last hit on the owner's copy its client's word of the zombie's death is taken.</summary>
    public const float DeathClaimSeconds = 10f;

    /// <summary>How long (real seconds) the owner holds a word of death whose attack its copy has not shown yet.</summary>
    public const float DeathClaimGrace = 2f;

    /// <summary>A character this close to the zombie may have kicked it (kicks land on the kicker's client only).</summary>
    public const float KickReach = 3f;

    /// <summary>The least real time between two words of death from this client about one zombie.</summary>
    const float ClaimRepeatSeconds = 2f;

    /// <summary>View id of the character whose attack last hurt this copy (0: none known).</summary>
    public int lastHitBy;

    /// <summary>Game time of each character's last attack on this copy, by the character's view id.</summary>
    readonly Dictionary<int, double> hurtBy = new();

    double nextClaimTime = double.NegativeInfinity;

    // A word of death held by the owner until its copy shows the attack (0: none).
    int pendingShooter, pendingWeapon, pendingSender;
    double pendingUntil;

    /// <summary>Notes the current <see cref="Attacker"/> as the one who hurt this copy now.</summary>
    void NoteAttacker()
    {
        if (Attacker == null) return;
        int id = ViewIdOf(Attacker);
        if (id == 0) return;
        lastHitBy = id;
        hurtBy[id] = Clock.Time;
    }

    static NetView? ViewOf(Component c) => c.GetComponent<NetView>() ?? c.GetComponentInParent<NetView>();

    static int ViewIdOf(ZPlayerInput input) => ViewOf(input)?.ViewId ?? 0;

    /// <summary>The character of a view id on this client (null when it names none).</summary>
    static ZPlayerInput? CharacterOfView(int viewId)
    {
        if (viewId == 0 || !Network.Client.Views.TryGetValue(viewId, out var view) || view.IsDestroyed) return null;
        return view.SceneObject.GetComponentInChildren<ZPlayerInput>(includeInactive: true);
    }

    /// <summary>The weapon codes a death may name: those of the tables, and 0 for a zombie that took no hit.</summary>
    public static bool IsDeathWeapon(int code) => code == 0 || AttackHandler.WeaponCodes.Contains(code);

    /// <summary>
    /// The death decision of this copy's damage model: the owner dies and tells the room; another
    /// client's copy waits for the owner's word, and tells the owner when the attack was this client's own.
    /// </summary>
    public void SetDead()
    {
        if (isDead) return;
        if (!IsOwnerCopy)
        {
            ClaimDeath();
            return;
        }
        int shooter = lastHitBy, weapon = lastWeaponType;
        RunDeath(shooter, weapon, counted: true);
        if (pView != null && pView.ViewId != 0) pView.RPC(nameof(RPC_SetDead), RpcTarget.OthersBuffered, shooter, weapon);
    }

    /// <summary>On a copy this client does not own: the attack that killed was made here, so tell the owner.</summary>
    void ClaimDeath()
    {
        if (pView == null || pView.ViewId == 0 || Clock.UnscaledTime < nextClaimTime) return;
        var shooter = CharacterOfView(lastHitBy);
        if (shooter == null || !shooter.isLocal) return;
        nextClaimTime = Clock.UnscaledTime + ClaimRepeatSeconds;
        pView.RPC(nameof(RPC_ClaimKill), RpcTarget.MasterClient, lastHitBy, lastWeaponType);
    }

    /// <summary>
    /// To the zombie's owner, from the client that runs <paramref name="shooterView"/>: that
    /// character's attack killed the zombie there. Taken when the sender owns the character and the
    /// owner's copy shows its attack (a hit lately, or the character near enough to have kicked);
    /// held a moment for a shot still on its way, then dropped.
    /// </summary>
    [NetRpc(RpcSender.Anyone)]
    public void RPC_ClaimKill(int shooterView, int weaponType, RpcInfo info = default)
    {
        if (isDead) return;
        int viewId = pView?.ViewId ?? 0;
        if (!IsOwnerCopy)
        {
            NetGuard.Drop(nameof(RPC_ClaimKill), info.SenderActor, "this client does not decide the zombie's death", viewId);
            return;
        }
        if (!IsDeathWeapon(weaponType))
        {
            NetGuard.Drop(nameof(RPC_ClaimKill), info.SenderActor, $"weapon code {weaponType} is no weapon's", viewId);
            return;
        }
        var shooter = CharacterOfView(shooterView);
        if (shooter == null || ViewOf(shooter)?.EffectiveOwner != info.SenderActor || shooter.isDead)
        {
            NetGuard.Drop(nameof(RPC_ClaimKill), info.SenderActor, $"view {shooterView} is no living character of the sender's", viewId);
            return;
        }
        if (ShowsAttackOf(shooter, shooterView))
        {
            KillFor(shooterView, weaponType);
            return;
        }
        if (pendingShooter != 0) return;
        pendingShooter = shooterView;
        pendingWeapon = weaponType;
        pendingSender = info.SenderActor;
        pendingUntil = Clock.UnscaledTime + DeathClaimGrace;
    }

    /// <summary>The owner's death for a shooter named by its client: runs it here and tells the room.</summary>
    void KillFor(int shooterView, int weaponType)
    {
        pendingShooter = 0;
        lastHitBy = shooterView;
        lastWeaponType = weaponType;
        SetDead();
    }

    /// <summary>This copy took the character's attack lately, or the character stands within a kick of it.</summary>
    bool ShowsAttackOf(ZPlayerInput shooter, int shooterView)
    {
        if (hurtBy.TryGetValue(shooterView, out double t) && Clock.Time - t <= DeathClaimSeconds) return true;
        var movement = shooter.Transform.Root.SceneObject.GetComponentInChildren<PlayerMovement>(includeInactive: true);
        var at = movement?.animatorObj?.Position ?? shooter.Transform.Position;
        var here = animator?.Transform.Position ?? Transform.Position;
        return Vector3.DistanceSquared(at, here) <= KickReach * KickReach;
    }

    /// <summary>A held word of death: taken once the attack shows, dropped when the wait ends.</summary>
    void CheckPendingClaim()
    {
        if (isDead) { pendingShooter = 0; return; }
        var shooter = CharacterOfView(pendingShooter);
        if (shooter != null && !shooter.isDead && ShowsAttackOf(shooter, pendingShooter))
        {
            KillFor(pendingShooter, pendingWeapon);
            return;
        }
        if (Clock.UnscaledTime <= pendingUntil && shooter != null) return;
        NetGuard.Drop(nameof(RPC_ClaimKill), pendingSender, $"the zombie shows no attack of view {pendingShooter} here", pView?.ViewId ?? 0);
        pendingShooter = 0;
    }

    /// <summary>
    /// The owner's word: the zombie died, killed by the character of <paramref name="shooterView"/>
    /// (0: nobody known) with <paramref name="weaponType"/>. A death that reaches this client before its
    /// own character is in the level (the room's buffer, for a late joiner) is shown but not counted.
    /// </summary>
    [NetRpc(RpcSender.Owner)]
    public void RPC_SetDead(int shooterView, int weaponType, RpcInfo info = default)
    {
        if (isDead) return;
        if (!IsDeathWeapon(weaponType))
        {
            NetGuard.Drop(nameof(RPC_SetDead), info.SenderActor, $"weapon code {weaponType} is no weapon's", info.View?.ViewId ?? 0);
            weaponType = 0;
        }
        RunDeath(shooterView, weaponType, counted: LocalCharacterInLevel());
    }

    /// <summary>This client's own human character is in the level (always true off the network).</summary>
    static bool LocalCharacterInLevel()
    {
        if (!Network.InRoom || Network.OfflineMode) return true;
        foreach (var input in Scenes.Active.FindComponents<ZPlayerInput>())
            if (input.isLocal && !input.isAI) return true;
        return false;
    }

    /// <summary>Kills credited to each character (by view id) in this level, as this client counted them.</summary>
    public static int KillsOf(int viewId) => viewId != 0 && LevelState.Zombies.killsBy.TryGetValue(viewId, out int n) ? n : 0;

    /// <summary>The death sequence (once per copy): statistics, loot, the ragdoll.</summary>
    void RunDeath(int shooterView, int weaponType, bool counted)
    {
        if (isDead) return;
        pendingShooter = 0;
        lastWeaponType = weaponType;
        lastHitBy = shooterView;
        health = 0f; health_Body = 0f; health_upBody = 0f; health_hips = 0f;
        isDead = true;
        ZombieCounters.Alive--;
        if (fs_shadow != null) fs_shadow.SceneObject.SetActive(false);
        if (bodySkins.Count > 21) bodySkins[21]?.SetActive(true);
        if (counted)
        {
            ZombieCounters.Killed++;
            HUDProcessing.CountZombieKill(weaponType);
            if (shooterView != 0) LevelState.Zombies.killsBy[shooterView] = KillsOf(shooterView) + 1;
        }
        else LevelState.Zombies.deathsReplayed++;
        if (ragdollControl != null) ragdollControl.shotInHead = true;
        GiveLut();
    }
}
