/*
 * Documents the network contract as plain data: it sends, receives and refuses nothing itself. The
 * rows tie to the code only through strings, so renaming a call or a component compiles without
 * complaint and leaves its row stale. A row's sender rule is a copy of what the call's attribute
 * declares, so editing it here changes nothing that is enforced; both have to change together. The
 * call name alone is not a key, because both streams share one name: a row is identified by call
 * and component together.
 */
using Hordefall.Engine.Net;

namespace Hordefall.Game.Online;

/// <summary>
/// Every game call that crosses the network (the remote calls and the per-tick streams), who may send
/// it, and what the receiver bounds. The rule of a remote call is the one its
/// <see cref="NetRpcAttribute"/> declares (the engine drops a call from anyone else with a warning
/// line); a stream is always its view's owner's. The network tests check this table against the code:
/// a new call needs its row here.
/// </summary>
public static class NetCalls
{
    /// <summary>One row: the call, the component that receives it, who may send it, and why.</summary>
    public sealed record Row(string Call, string Component, RpcSender Sender, string SentBy, string Checked);

    /// <summary>The name of a component's stream in <see cref="Table"/>.</summary>
    public const string Stream = "stream";

    /// <summary>
    /// The arguments are positional and four of the five are strings, so a swapped pair still
    /// compiles: call, component, rule, who sends it, what the receiver bounds. With
    /// RpcSender.Anyone the sender rule turns nobody away, so the last text carries the whole
    /// limit: for RPC_GetHitByBullet the sender must own the named shooter, and the damage is
    /// bounded by that weapon. Owner follows the view, MasterClient the role: after a handover the
    /// new master sends the zombie rows as their new owner, and RPC_BarrierCleared as master. The
    /// kill rows work as a pair: RPC_ClaimKill asks the master client, RPC_SetDead announces the
    /// death it decided.
    /// </summary>
    public static readonly IReadOnlyList<Row> Table =
    [
        new("RPC_RequestSpawn", "PlayerSpawn", RpcSender.Anyone,
            "each member, to the master client, for its own character",
            "answered only on the master, once per member and level; the answer names the asker's signature, and a member that has its character ignores it"),
        new("RPC_SpawnCommand", "PlayerSpawn", RpcSender.MasterClient,
            "the master client, to all",
            "the spawn position inside the level"),
        new("RPC_updateControls", "ZPlayerInput", RpcSender.Owner,
            "the character's owner, to the others", "five button states"),
        new("RPC_SetSkin", "PlayerMovement", RpcSender.Owner,
            "the character's owner, to all", "the skin index inside the skin table"),
        new("RPC_SetWeapons", "WeaponManager", RpcSender.Owner,
            "the character's owner, to the others", "an unreadable record gives the default record"),
        new("RPC_Reloading", "WeaponManager", RpcSender.Owner,
            "the owner of the character whose automatic gun ran dry", "the number is not read"),
        new("RPC_GetHitByBullet", "AttackHandler", RpcSender.Anyone,
            "the client that runs the shooting character (its owner), to the others; a blast: the hit character's owner",
            "the sender owns the shooter the call names; the weapon code is a weapon's; the damage between 0 and the most that weapon deals"),
        new("RPC_SetPlayerDead", "AttackHandler", RpcSender.Owner,
            "the character's owner, where its health reached 0", "none: a death is the owner's to tell"),
        new("RPC_SetHealth", "AttackHandler", RpcSender.Owner,
            "the character's owner, after every change of its health or armour, to the others",
            "the health and the armour between 0 and the character's maxima"),
        new("RPC_ZombieStrikeLanded", "AttackHandler", RpcSender.Owner,
            "the character's owner, when a zombie's strike landed there, to the others",
            "none: no values; the copies show the strike, its amounts come with RPC_SetHealth"),
        new("RPC_SetAnimVariant", "ZombieManager", RpcSender.Owner,
            "the zombie's owner (the master client that created it), to all", "the variant inside the zombie's variants"),
        new("RPC_SetDead", "ZombieManager", RpcSender.Owner,
            "the zombie's owner (the master client), once, when it decided the death, to the others, buffered",
            "the shooter's view and a weapon code of the tables; a dead zombie ignores it; before this client's character is in the level the death is shown, not counted"),
        new("RPC_ClaimKill", "ZombieManager", RpcSender.Anyone,
            "the client that runs the shooting character, when its copy of the zombie died of that character's attack, to the master client",
            "the sender owns the shooter it names; the owner's copy took that character's attack lately (or it stands within a kick), else it is dropped after a short wait"),
        new("RPC_AttackedByFire", "ZombieManager", RpcSender.Owner,
            "the zombie's owner, to the others", "the fire variant 0 or 1"),
        new("RPC_BarrierCleared", "ZSpawnerBarrier", RpcSender.MasterClient,
            "the master client, whose spawners spent the barrier", "none"),
        new("RPC_InitiateAirstrike", "PerksProcessor", RpcSender.Owner,
            "the perk user's owner, to the others", "the drop point near the user's character; once per perk and level, and no sooner than the meter fills"),
        new("RPC_InitiateRedeemer", "PerksProcessor", RpcSender.Owner,
            "the perk user's owner, to the others", "the start point near the user's character; once per perk and level, and no sooner than the meter fills"),
        new("RPC_InitiateFear", "PerksProcessor", RpcSender.Owner, "the perk user's owner, to the others", "once per perk and level, and no sooner than the meter fills after the last"),
        new("RPC_InitiateFireBullets", "PerksProcessor", RpcSender.Owner, "the perk user's owner, to the others", "once per perk and level, and no sooner than the meter fills after the last"),
        new("RPC_InitiateUndead", "PerksProcessor", RpcSender.Owner, "the perk user's owner, to the others", "once per perk and level, and no sooner than the meter fills after the last"),
        new("RPC_InitiateAllAmmo", "PerksProcessor", RpcSender.Owner, "the perk user's owner, to the others", "once per perk and level, and no sooner than the meter fills after the last"),
        new(Stream, "PlayerMovement", RpcSender.Owner,
            "the character's owner, every network tick", "finite numbers; the body and camera positions inside the level"),
        new(Stream, "ZombieManager", RpcSender.Owner,
            "the zombie's owner, every network tick", "finite numbers; the position inside the level"),
    ];
}
