using System.Collections;
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Game.Combat;
using Hordefall.Game.Frontend;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;
using Corvel;

namespace Hordefall.Game.Perks;

public partial class PerksProcessor
{
    public const float StrikeDelay = 1.5f, DropHeight = 10f, RocketHeight = 30f, RocketSpread = 40f, RocketLife = 3f;
    public const float RedeemerBlastLife = 6f, LastingSeconds = 20f;

    /// <summary>How far a strike point sent by another client may lie from this client's copy of the character.</summary>
    public const float MaxStrikeDistance = 400f;

    /// <summary>The glow of a lasting perk: its peak and hold colours, the channel watched and the hold threshold.</summary>
    public readonly record struct GlowRamp(Color Peak, Color Hold, int Channel, float HoldThreshold);

    public static readonly GlowRamp FearGlow = new(new Color(5f, 2.5f, 2.5f), new Color(3f, 1.5f, 1.5f), 0, 3.1f);
    public static readonly GlowRamp FireGlow = new(new Color(5f, 3.7f, 2.6f), new Color(2f, 1.5f, 1f), 0, 2.1f);
    public static readonly GlowRamp UndeadGlow = new(new Color(1f, 1.5f, 5f), new Color(0f, 0.6f, 2.5f), 2, 2.6f);

    /// <summary>The lasting perks' routines running on this character (tests watch them end).</summary>
    public int LastingRunning { get; private set; }

    // --- the six activations (the panel's buttons) ---

    public void InitiateRedeemer()
    {
        if (!Activate(Redeemer) || aimObject == null) return;
        var start = RocketStart(aimObject.Position);
        RedeemerStrike(start);
        HUDProcessing.UpdateStat("redeemer");
        Send(nameof(RPC_InitiateRedeemer), start);
    }

    public void InitiateAllAmmo()
    {
        if (!Activate(AllAmmo)) return;
        Play(allAmmoClip);
        RefillAll();
        Announce(AllAmmo);
        Send(nameof(RPC_InitiateAllAmmo));
    }

    public void InitiateFear()
    {
        if (!Activate(Fear)) return;
        StartLasting(Fear);
        Send(nameof(RPC_InitiateFear));
    }

    public void InitiateAirstrike()
    {
        if (!Activate(Airstrike)) return;
        var drop = (player ?? Transform).Position + new Vector3(0f, DropHeight, 0f);
        StartRoutine(AirstrikeRoutine(drop));
        Announce(Airstrike);
        HUDProcessing.UpdateStat("airstrikes");
        Send(nameof(RPC_InitiateAirstrike), drop);
    }

    public void InitiateFireBullets()
    {
        if (!Activate(FireBullets)) return;
        StartLasting(FireBullets);
        Send(nameof(RPC_InitiateFireBullets));
    }

    public void InitiateUndead()
    {
        if (!Activate(Undead)) return;
        StartLasting(Undead);
        Send(nameof(RPC_InitiateUndead));
    }

    /// <summary>Where the redeemer's rocket starts: 30 m above the aim point and up to 40 m aside, at random.</summary>
    public static Vector3 RocketStart(Vector3 aim)
    {
        var disc = Rng.InsideUnitCircle * RocketSpread;
        return aim + new Vector3(disc.X, RocketHeight, disc.Y);
    }

    // --- the other clients replay each perk on their copy of the world ---

    [NetRpc(RpcSender.Owner)]
    public void RPC_InitiateAirstrike(Vector3 drop, RpcInfo info = default)
    {
        if (!StrikePointAccepted(drop, "RPC_InitiateAirstrike")) return;
        if (!Replayed(Airstrike, nameof(RPC_InitiateAirstrike), info)) return;
        StartRoutine(AirstrikeRoutine(drop));
        Announce(Airstrike);
    }

    [NetRpc(RpcSender.Owner)]
    public void RPC_InitiateRedeemer(Vector3 start, RpcInfo info = default)
    {
        if (!StrikePointAccepted(start, "RPC_InitiateRedeemer")) return;
        if (!Replayed(Redeemer, nameof(RPC_InitiateRedeemer), info)) return;
        RedeemerStrike(start);
    }

    [NetRpc(RpcSender.Owner)]
    public void RPC_InitiateFear(RpcInfo info = default)
    {
        if (!Replayed(Fear, nameof(RPC_InitiateFear), info)) return;
        StartLasting(Fear);
    }

    [NetRpc(RpcSender.Owner)]
    public void RPC_InitiateFireBullets(RpcInfo info = default)
    {
        if (!Replayed(FireBullets, nameof(RPC_InitiateFireBullets), info)) return;
        StartLasting(FireBullets);
    }

    [NetRpc(RpcSender.Owner)]
    public void RPC_InitiateUndead(RpcInfo info = default)
    {
        if (!Replayed(Undead, nameof(RPC_InitiateUndead), info)) return;
        StartLasting(Undead);
    }

    [NetRpc(RpcSender.Owner)]
    public void RPC_InitiateAllAmmo(RpcInfo info = default)
    {
        if (!Replayed(AllAmmo, nameof(RPC_InitiateAllAmmo), info)) return;
        Play(allAmmoClip);
        RefillAll();
        Announce(AllAmmo);
    }

    /// <summary>
    /// The least real time between two perks of one character as another client sees them: each
    /// perk spends the meter, which fills again in 50 steps of 0.1 s of game time (and game time never
    /// runs faster than real time); a second is left for the network's unevenness.
    /// </summary>
    public const float ReplayGapSeconds = 4f;

    double lastReplayTime = double.NegativeInfinity;

    /// <summary>
    /// A perk of another client's character: taken once per perk and level, and no sooner after the
    /// last than the meter can fill; otherwise dropped with a line.
    /// </summary>
    bool Replayed(int perk, string call, in RpcInfo info)
    {
        int viewId = info.View?.ViewId ?? 0;
        if (used.Contains(PerkNames[perk]))
        {
            NetGuard.Drop(call, info.SenderActor, $"{PerkNames[perk]} was used in this level already", viewId);
            return false;
        }
        double now = Clock.UnscaledTime;
        if (now - lastReplayTime < ReplayGapSeconds)
        {
            NetGuard.Drop(call, info.SenderActor, $"the charge meter cannot be full again {now - lastReplayTime:0.0} s after the last perk", viewId);
            return false;
        }
        lastReplayTime = now;
        used.Add(PerkNames[perk]);
        // A perk is an attack of its character, as this client saw it.
        Transform.Root.SceneObject.GetComponentInChildren<ZPlayerInput>(includeInactive: true)?.NoteAttack();
        Log.Info($"Perks: \"{Transform.Root.SceneObject.Name}\" fired {PerkNames[perk]} on its own client; replayed here");
        return true;
    }

    bool StrikePointAccepted(Vector3 p, string call)
    {
        var near = (player ?? Transform).Position;
        if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z) && Vector3.Distance(p, near) <= MaxStrikeDistance) return true;
        Log.Warning($"{call}: strike point {p} is not near \"{Transform.Root.SceneObject.Name}\"; ignored");
        return false;
    }

    // --- airstrike ---

    /// <summary>The cluster bomb appears above the point 1.5 s after the call; the camera flies out meanwhile on the firing client.</summary>
    public IEnumerator AirstrikeRoutine(Vector3 drop)
    {
        redeemerPos = (player ?? Transform).Position;
        if (IsLocalHuman) LevelState.Perks.sfxTrig = true;
        yield return Wait.Seconds(StrikeDelay);
        ReleaseGuns();
        if (!string.IsNullOrEmpty(airStrikePrefab))
        {
            var bomb = Templates.Create(airStrikePrefab, drop, Quaternion.Identity);
            if (bomb == null) Log.Warning($"Perks: no airstrike template \"{airStrikePrefab}\"");
        }
        yield return Wait.EndOfFrame;
    }

    // --- redeemer ---

    void RedeemerStrike(Vector3 start)
    {
        Play(redeemerPre);
        var aim = aimObject != null ? aimObject.Position : start - new Vector3(0f, RocketHeight, 0f);
        if (!string.IsNullOrEmpty(redeemerRocketPrefab))
        {
            var dir = aim - start;
            var facing = dir.LengthSquared() > 1e-6f ? MathUtil.LookRotation(Vector3.Normalize(dir)) : Quaternion.Identity;
            var rocket = Templates.Create(redeemerRocketPrefab, start, facing);
            if (rocket != null)
            {
                if (rocket.GetComponent<RocketFlight>() is { } flight) flight.Aim(aim + Vector3.UnitY, StrikeDelay);
                SceneObject.Destroy(rocket, RocketLife);
            }
        }
        StartRoutine(Redemption(aim));
        Announce(Redeemer);
    }

    /// <summary>
    /// The blast at the aim point 1.5 s after the call, with its own sound; for three frame steps
    /// after it every living zombie on this client dies by it.
    /// </summary>
    public IEnumerator Redemption(Vector3 aim)
    {
        var fix = aim + Vector3.UnitY;
        redeemerPos = fix;
        if (IsLocalHuman) LevelState.Perks.sfxTrig = true;
        yield return Wait.Seconds(StrikeDelay);
        ReleaseGuns();
        if (!string.IsNullOrEmpty(redeemerExplosionPrefab) && Templates.Create(redeemerExplosionPrefab, fix, Quaternion.Identity) is { } blast)
        {
            var source = blast.AddComponent<AudioSource>(s => { s.SpatialBlend = 0f; s.Clip = redeemerSound; s.Loop = false; });
            SoundManager.AdjustSound(source);
            if (redeemerSound != null) source.Play();
            SceneObject.Destroy(blast, RedeemerBlastLife);
        }
        redeemerPos = fix;
        ZombieManager.redeemed = true;
        RedeemedWindows++;
        yield return Wait.EndOfFrame;
        yield return Wait.FixedStep;
        yield return Wait.EndOfFrame;
        ZombieManager.redeemed = false;
    }

    /// <summary>How many redeemer kill windows opened on this character (tests count them).</summary>
    public int RedeemedWindows { get; private set; }

    // --- the lasting perks: fear, fire bullets, undead ---

    void StartLasting(int perk)
    {
        switch (perk)
        {
            case Fear: Play(fearClip); StartRoutine(Lasting(perk, FearGlow)); break;
            case FireBullets: Play(fireAmmoClip); StartRoutine(Lasting(perk, FireGlow)); break;
            case Undead: Play(undeadClip); StartRoutine(Lasting(perk, UndeadGlow)); break;
        }
        Announce(perk);
    }

    static void SetFlag(int perk, bool on)
    {
        switch (perk)
        {
            case Fear: ZombiePlayMakerAction.isFear = on; break;
            case FireBullets: ZombieManager.fireBullets = ImpactHandler.fireBullets = on; break;
            case Undead: AttackHandler.undead = on; break;
        }
    }

    static float Channel(Color c, int channel) => channel switch { 0 => c.r, 1 => c.g, _ => c.b };

    /// <summary>
    /// The flag on, the glow up to its peak, down to its hold, 20 s of game time, a fade to black, the
    /// flag off. The glow eases a share of the way every frame, so it takes the same frames at any time scale.
    /// </summary>
    public IEnumerator Lasting(int perk, GlowRamp ramp)
    {
        LastingRunning++;
        lastingActive[perk]++;
        SetFlag(perk, true);
        var c = Color.Black;
        while (Channel(c, ramp.Channel) < 4.9f)
        {
            c = Color.Lerp(c, ramp.Peak, 0.1f);
            PerkGlow.SetEmission(c);
            yield return null;
        }
        ReleaseGuns();
        while (Channel(c, ramp.Channel) > ramp.HoldThreshold)
        {
            c = Color.Lerp(c, ramp.Hold, 0.05f);
            PerkGlow.SetEmission(c);
            yield return null;
        }
        yield return Wait.Seconds(LastingSeconds);
        while (Channel(c, ramp.Channel) > 0.1f)
        {
            c = Color.Lerp(c, Color.Black, 0.2f);
            PerkGlow.SetEmission(c);
            yield return null;
        }
        PerkGlow.SetEmission(Color.Black);
        SetFlag(perk, false);
        LastingRunning--;
        lastingActive[perk]--;
    }

    readonly int[] lastingActive = new int[6];

    /// <summary>A character that goes mid-perk takes its lasting perks with it (flag off, glow black).</summary>
    void EndLastingPerks()
    {
        bool any = false;
        for (int perk = 0; perk < lastingActive.Length; perk++)
        {
            if (lastingActive[perk] <= 0) continue;
            SetFlag(perk, false);
            lastingActive[perk] = 0;
            any = true;
        }
        if (any) PerkGlow.SetEmission(Color.Black);
        LastingRunning = 0;
    }

    // --- all ammunition ---

    /// <summary>
    /// Every gun of the character, in hand or not, and the flamethrower get their spare clips back; the
    /// clip in hand stays as it is. The grenades come back to the stock, and the HUD shows it at once.
    /// </summary>
    public void RefillAll()
    {
        var root = Transform.Root.SceneObject;
        foreach (var gun in root.GetComponentsInChildren<GunShootingBase>(includeInactive: true))
        {
            gun.cartridges = gun.defaultCartdidges;
            if (gun.IsActiveAndEnabled) gun.MSG_RefreshHUD();
        }
        foreach (var flamer in root.GetComponentsInChildren<FirethrowerShooting>(includeInactive: true))
        {
            flamer.cartridges = flamer.defaultCartdidges;
            if (flamer.IsActiveAndEnabled) flamer.SendMessage("MSG_RefreshHUD");
        }
        var pm = root.GetComponentInChildren<PlayerMovement>(includeInactive: true);
        if (pm == null) return;
        pm.grenadeCount = MainMenu.GetGrenadeCount();
        if (IsLocalHuman && hud != null) hud.i_currentGrenades = pm.grenadeCount;
    }
}
