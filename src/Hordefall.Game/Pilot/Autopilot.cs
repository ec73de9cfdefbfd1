using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Navigation;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;
using Hordefall.Game.Hud;
using Hordefall.Game.Perks;
using Hordefall.Game.Player;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Pilot;

/// <summary>The launch option that hands the local character to the automatic player.</summary>
public static class PilotOptions
{
    public const string Key = "autopilot", TraceKey = "autopilot-trace";

    public static void Register()
    {
        CommandLine.AddOption("--" + Key, null, "an automatic player plays the level through the character's ordinary inputs");
        CommandLine.AddOption("--" + TraceKey, null, "with --autopilot: log what the automatic player sees once a second");
    }
}

/// <summary>
/// The automatic player. It sees the level as a player does (where the zombies, the loot and the
/// spawners are) and answers with the character's ordinary inputs only: the movement axes, the
/// look axes, the fire, reload, weapon, kick and grenade buttons and the pointer for the windows'
/// buttons. It turns to the nearest zombie in sight, fires, reloads, switches weapons when one runs
/// dry, kicks one that comes too close, throws a grenade at a crowd, picks up loot on its way, and
/// walks on toward the spawners that still have zombies (or the level's centre) when nothing is in
/// sight. It plays by the game's rules and can lose. A headless run ends once the level is decided.
/// </summary>
public sealed partial class AutopilotModule : HostModule
{
    /// <summary>Runs after the game's frame, so what it sets is read at the next frame's sample.</summary>
    public override int Order => 200;

    static DrivenInput Hands => Input.Driven;

    SceneObject? me;
    Transform? body;
    PlayerMovement? pm;
    HUDProcessing? hud;
    int frame, clickRelease = -1, firePhase, switchCooldown, grenadeCooldown, kickCooldown, finishedAt = -1;
    int zombieScan = -1;
    bool tracing;

    /// <summary>True while the automatic player has the controls (the run asked for it, or the menu's attract run).</summary>
    public bool Enabled { get; private set; }

    /// <summary>The automatic player plays the menu's attract run: it gives the controls back when told, and never ends the run.</summary>
    public bool Attracting { get; private set; }

    /// <summary>Takes the controls for the menu's attract run (nothing happens when the run has the automatic player anyway).</summary>
    public void StartAttract()
    {
        if (Enabled) return;
        Hands.Clear();
        Hands.Active = true;
        Enabled = Attracting = true;
        me = null;
        finishedAt = -1;
        clickRelease = -1;
        unreachable.Clear();
        Log.Info("Autopilot: the attract run has the controls");
    }

    /// <summary>Gives the controls of the attract run back to the devices.</summary>
    public void StopAttract()
    {
        if (!Attracting) return;
        Hands.Clear();
        Hands.Active = false;
        Enabled = Attracting = false;
        me = null;
        Log.Info("Autopilot: the attract run gave the controls back");
    }

    protected override void Initialize()
    {
        Enabled = Host.Options.Extra.ContainsKey(PilotOptions.Key);
        tracing = Host.Options.Extra.ContainsKey(PilotOptions.TraceKey);
        Hands.Clear();
        Hands.Active = Enabled;
        if (Enabled) Log.Info("Autopilot: the automatic player has the controls");
    }

    protected override void Shutdown()
    {
        Hands.Clear();
        Hands.Active = false;
    }

    protected override void LateFrame()
    {
        if (!Enabled) return;
        frame++;
        if (clickRelease >= 0 && frame >= clickRelease) { Hands.SetMouseButton(0, false); clickRelease = -1; }
        if (clickRelease >= 0) return;
        Hands.Set("Fire1", 0f);
        Hands.Set("Melee", 0f);
        Hands.Set("Fire3", 0f);
        Hands.Set("Weapon", 0f);
        Hands.Set("Reload", 0f);
        Hands.Set(PerksProcessor.PerksButton, 0f);

        if (!FindMe())
        {
            Hands.Set("Horizontal", 0f);
            Hands.Set("Vertical", 0f);
            Hands.Set("Mouse X", 0f);
            Hands.Set("Mouse Y", 0f);
            return;
        }
        if (hud != null && hud.Finished)
        {
            StopMoving();
            if (finishedAt < 0) finishedAt = frame;
            // Headless, the run ends once the level is decided (the report holds its outcome).
            if (Host.Headless && !Attracting && frame - finishedAt > 30) Host.Quit();
            return;
        }
        // The windows that hold the level are closed as a player closes them: their buttons.
        if (Press("CloseHelp") || Press("ObjectiveClose")) { StopMoving(); return; }
        Play();
    }

    bool FindMe()
    {
        if (me.IsAlive() && body != null && body.SceneObject.IsAlive) return true;
        me = Players.LocalHuman;
        if (me == null) return false;
        body = Players.BodyOf(me);
        pm = me.GetComponent<PlayerMovement>();
        hud = HUDProcessing.Of(me);
        health = me.GetComponent<AttackHandler>();
        arms = null;
        perks = null;
        return pm != null;
    }

    void StopMoving()
    {
        Hands.Set("Horizontal", 0f);
        Hands.Set("Vertical", 0f);
        Hands.Set("Mouse X", 0f);
        Hands.Set("Mouse Y", 0f);
    }

    /// <summary>Clicks the active button of this name, if there is one.</summary>
    bool Press(string name, int every = 20)
    {
        if (frame % every != 0) return false;
        if (ReplayInputSource.FindElementCentre(name) is not Vector2 at) return false;
        Hands.Pointer = at;
        Hands.SetMouseButton(0, true);
        clickRelease = frame + 2;
        return true;
    }

    void Play()
    {
        var me3 = body!.Position;
        var eye = Players.ChestOf(body) + new Vector3(0f, 0.4f, 0f);
        ScanZombies(me3, eye);
        bool side = pm!.camType == PlayerMovement.CamType.side;
        var cam = Camera.Main;

        Seen? target = null;
        float nearest = float.MaxValue;
        int close = 0, crowd = 0;
        foreach (var z in seen)
        {
            if (z.Distance < nearest) nearest = z.Distance;
            if (z.Distance < 3f) close++;
            if (z.Distance < 9f) crowd++;
            if (!z.Shootable) continue;
            if (target == null || z.Distance < target.Value.Distance) target = z;
        }
        if (UsePerks(nearest, close, crowd)) return;

        if (nearest < KickReach && kickCooldown <= 0) { Hands.Set("Melee", 1f); kickCooldown = 24; }
        if (target is { } t)
        {
            var aimAt = t.Head?.Position ?? t.Body.Position + new Vector3(0f, 1.5f, 0f);
            Aim(aimAt, side, cam);
            lastOnTarget = OnTarget(aimAt, t.Body, cam, side, t.Head != null ? 0.09f : 0.25f);
            // The gun's spread makes a head shot from afar a waste of a round: it waits for one it can make.
            if (lastOnTarget && t.Distance < FireRange) Fire();
            Grenade(t.Body.Position, t.Distance);
        }
        else Hands.Set("Mouse Y", 0f);

        if (side && pm.scrollZoom.X < SideZoom) Hands.Set("Mouse ScrollWheel", 5f);
        else Hands.Set("Mouse ScrollWheel", 0f);
        var (rounds, _) = Rounds();
        bool dry = rounds <= 0;
        if (Warned() && SceneObject.FindWithTag("LocationCenter") is { } centre) Go(centre.Transform.Position, side, facing: target == null);
        else if (dry && LootNear(me3, 12f) is Vector3 box) Go(box, side, facing: target == null);
        else if (nearest < KeepAway && !dry) Retreat(me3, side);
        else if (target == null || target.Value.Distance > 22f)
        {
            var goal = NextGoal(me3);
            if (goal is Vector3 g) Go(g, side, facing: target == null);
            else StopWalking();
        }
        else if (LootNear(me3, 5f) is Vector3 l) Go(l, side, facing: false);
        else StopWalking();
        Arms(target != null, nearest);
        if (kickCooldown > 0) kickCooldown--;
        if (grenadeCooldown > 0) grenadeCooldown--;
        if (switchCooldown > 0) switchCooldown--;
        Trace(me3, nearest, close, target);
    }

}
