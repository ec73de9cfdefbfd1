using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Bots;
using Hordefall.Game.Combat;
using Hordefall.Game.Hud;
using Hordefall.Game.Player;
using Hordefall.Game.Tests.Hud;

namespace Hordefall.Game.Tests.Bots;

/// <summary>
/// Bots made as a bot spawner makes them (the real character templates, in the level's room) beside
/// the local player of an offline level: what they notice, how they move, when they fire, what a kill counts.
/// </summary>
public sealed class BotTests : IDisposable
{
    readonly HudFixture f = new("map_survive", 0);

    public void Dispose() => f.Dispose();

    Transform HumanBody => f.Character.GetComponent<PlayerMovement>()!.animatorObj;

    (SceneObject Bot, AIProcessor Ai, ZPlayerInput Input, PlayerMovement Pm) Bot(Vector3 at)
    {
        var bot = BotFactory.Create("Mult_MainPlayerLocal_M", at, "test")!;
        return (bot, bot.GetComponent<AIProcessor>()!, bot.GetComponent<ZPlayerInput>()!, bot.GetComponent<PlayerMovement>()!);
    }

    /// <summary>Runs until the bot's routines have made their first decision (they start 5 s after its creation).</summary>
    void PastStart(double createdAt, double extra = 0.05) => f.Seconds(createdAt + AIProcessor.StartDelay + extra - Clock.Time);

    [Theory]
    [InlineData(7f, -1f)]    // nearer than about 8.9 m: backs away
    [InlineData(9f, 0.5f)]   // in the band: keeps its last forward input
    [InlineData(11f, 0.2f)]  // farther than 10 m: closes in
    public void The_fighting_distance_decides_the_forward_input_and_the_bot_turns_to_its_target(float distance, float expected)
    {
        double t0 = Clock.Time;
        var (_, ai, input, pm) = Bot(HumanBody.Position + new Vector3(distance, 0f, 0f));
        f.Frame(3);
        Assert.Equal(2, ai.targets.Count);   // the player's torso and head; never the bot's own
        Assert.False(ai.firstTimeEnter);
        // A forward input given just before the first decision (the bot stood until then).
        PastStart(t0, -0.05);
        input.updateAxis("Vertical", 0.5f);
        PastStart(t0);
        Assert.True(expected == input.GetAxis("Vertical"), $"{input.GetAxis("Vertical")} at {MathF.Sqrt(ai.distanceToTargetSqr)} m: bot {ai.animatorObj!.Position} target {ai.currentTarget?.Transform.Position} human {HumanBody.Position}");
        Assert.Equal(0.2f, MathF.Abs(input.GetAxis("Horizontal")));
        // The player is to the bot's left (-x): the look yaw turns that way, and the camera holder aims at him.
        Assert.Equal(-90f, pm.rotationX, 1f);
        var aim = HumanBody.Position + new Vector3(0f, 0.78f, 0f) - pm.cameraHolder.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(aim), pm.cameraHolder.Forward) > 0.98f, "the holder does not look at the target");
    }

    [Fact]
    public void A_target_that_leaves_the_sphere_is_dropped_and_with_none_the_bot_runs_its_path_without_aiming()
    {
        double t0 = Clock.Time;
        var (_, ai, input, pm) = Bot(HumanBody.Position + new Vector3(10f, 0f, 0f));
        f.Frame(3);
        Assert.NotEmpty(ai.targets);
        HumanBody.Position += new Vector3(-25f, 0f, 0f);
        f.Frame(3);
        Assert.Empty(ai.targets);
        PastStart(t0);
        Assert.Equal((1f, 0f), (input.GetAxis("Vertical"), input.GetAxis("Horizontal")));
        Assert.Equal(Quaternion.Identity, pm.cameraHolder.LocalRotation);
        Assert.False(ai.GetClosestTarget());
    }

    [Fact]
    public void A_dead_player_entering_is_not_taken_and_one_dying_inside_stays_until_a_kill_report()
    {
        var (_, ai, _, _) = Bot(HumanBody.Position + new Vector3(30f, 0f, 0f));
        var (other, _, _, _) = Bot(HumanBody.Position + new Vector3(60f, 0f, 0f));
        f.Frame(3);
        Assert.Empty(ai.targets);
        f.Health.isDead = true;
        HumanBody.Position += new Vector3(20f, 0f, 0f);
        f.Frame(3);
        Assert.Empty(ai.targets);

        // The other bot walks in alive and dies inside: it stays a target until the kill report takes it.
        var otherBody = other.GetComponent<PlayerMovement>()!.animatorObj;
        otherBody.Position = ai.animatorObj!.Position + new Vector3(0f, 0f, 6f);
        f.Frame(3);
        Assert.Equal(2, ai.targets.Count);
        other.GetComponent<AttackHandler>()!.isDead = true;
        f.Frame(3);
        Assert.Equal(2, ai.targets.Count);
        Assert.True(ai.GetClosestTarget());
        ai.SceneObject.SendMessage("KilledReport", other);
        Assert.Empty(ai.targets);
    }

    [Fact]
    public void A_bot_fires_only_when_it_faces_its_look_point_and_its_view_ray_meets_a_player()
    {
        double t0 = Clock.Time;
        var (_, ai, input, pm) = Bot(HumanBody.Position + new Vector3(0f, 0f, 9f));
        // Its body is held facing away from the player: it aims but never fires.
        pm.animatorObj.Rotation = MathUtil.Euler(0f, 0f, 0f);
        pm.HoldHeading(30f);
        PastStart(t0, 3.0);
        Assert.True(ai.alpha1 < AIProcessor.FacingCosine, $"alpha1 {ai.alpha1}");
        Assert.Equal(0, ai.firePresses);
        Assert.False(input.GetButton("Fire1"));
        Assert.False(ai.ShouldFire());

        // Facing it, the same bot fires.
        pm.HoldHeading(0f);
        f.Seconds(3.0);
        Assert.True(ai.alpha1 > AIProcessor.FacingCosine, $"alpha1 {ai.alpha1}");
        Assert.True(ai.firePresses > 0, "the bot never fired at the player in front of it");
    }

    [Fact]
    public void A_humans_kill_of_a_player_counts_a_player_frag_and_a_bots_does_not()
    {
        var (bot, ai, _, _) = Bot(HumanBody.Position + new Vector3(30f, 0f, 0f));
        f.Frame(2);
        int before = HUDProcessing.i_frags_players;
        bot.SendMessage("KilledReport", f.Character);
        Assert.Equal(before, HUDProcessing.i_frags_players);
        Assert.Equal(1, ai.kills);
        f.Character.SendMessage("KilledReport", bot);
        Assert.Equal(before + 1, HUDProcessing.i_frags_players);
        Assert.False(f.Character.GetComponent<AIProcessor>()!.IsBot);
    }

    [Fact]
    public void The_detection_sphere_never_stops_a_shot_a_zombies_sight_or_a_blast()
    {
        var (bot, ai, _, _) = Bot(HumanBody.Position + new Vector3(0f, 0f, 10f));
        f.Frame(3);
        var sphere = ai.sphere!;
        Assert.Equal(("radarTrigger", 20f, true), (Layers.LayerToName(sphere.SceneObject.Layer), sphere.Radius, sphere.IsTrigger));
        var wall = SceneObject.Create("Wall", ai.animatorObj!.Position + new Vector3(0f, 1f, 5f), Quaternion.Identity);
        wall.Transform.LocalScale = new Vector3(4f, 2f, 0.5f);
        wall.AddComponent<BoxCollider>();
        f.Frame(2);

        // From outside the sphere, through it, to the wall inside: the shot's and the zombies' masks.
        var from = wall.Transform.Position + new Vector3(0f, 0f, 40f);
        int zombieSight = ~0 & ~(1 << 31) & ~(1 << Layers.Water) & ~(1 << Layers.IgnoreRaycast);
        foreach (int mask in new[] { GunShootingBase.DefaultShotMask, zombieSight, Physics.DefaultRaycastLayers })
        {
            Assert.True(Physics.Raycast(from, -Vector3.UnitZ, out var hit, 100f, mask, QueryTriggers.Ignore), $"mask {mask:X}");
            Assert.Equal("Wall", hit.SceneObject.Name);
            Assert.True(Physics.Raycast(from, -Vector3.UnitZ, out hit, 100f, mask), $"mask {mask:X} (global setting)");
            Assert.Equal("Wall", hit.SceneObject.Name);
        }
        // A blast beside the bot finds its hit colliders, never the sphere.
        var found = Physics.OverlapSphere(ai.animatorObj.Position + new Vector3(0f, 1f, 1f), 3f, (1 << Layers.Player) | (1 << Layers.Water) | (1 << Layers.RadarTrigger));
        Assert.Contains(found, c => c.Transform.Root == bot.Transform);
        Assert.DoesNotContain(sphere, found);
        // A ray that starts inside the bot's own body does not report it.
        var chest = ai.animatorObj.Position + new Vector3(0f, 1f, 0f);
        Assert.False(Physics.Raycast(chest, Vector3.UnitX, out var own, 0.25f, 1 << Layers.Player), $"hit {own.Collider}");
    }
}

/// <summary>The local player's HUD shows the bots as players: on the radar and in the count.</summary>
public sealed class BotHudTests : IDisposable
{
    readonly HudFixture f = new("map_survive", 0);

    public void Dispose() => f.Dispose();

    [Fact]
    public void Bots_show_on_the_radar_by_bearing_and_in_the_player_count_while_they_live()
    {
        var blips = f.Hud.GetComponentInChildren<PlayerBlips>(includeInactive: true)!;
        var view = Engine.Rendering.Camera.Main!.Transform;
        var ahead = new Vector3(view.Forward.X, 0f, view.Forward.Z);
        var a = BotFactory.Create("Mult_MainPlayerLocal_M", view.Position with { Y = 0f } + Vector3.Normalize(ahead) * 20f, "test")!;
        var b = BotFactory.Create("Mult_MainPlayerLocal_F", view.Position with { Y = 0f } - Vector3.Normalize(ahead) * 20f, "test")!;
        f.Frame(8);
        Assert.Equal((3, 2), (blips.Players, blips.Shown));
        Assert.Equal("PLAYERS 3", blips.count!.Content);
        var dots = blips.place!.GetComponentsInChildren<Engine.Ui.Image>().Where(i => i.Name == "PlayerBlip").ToList();
        Assert.All(dots, d => Assert.Equal(PlayerBlips.BotColor, d.Color));
        // The bot ahead of the view is above the radar's centre, the one behind below it.
        var ys = dots.Select(d => d.RectTransform.AnchoredPosition.Y - 75f).OrderBy(y => y).ToArray();
        Assert.True(ys[0] < -20f && ys[1] > 20f, string.Join(", ", ys));

        b.GetComponent<AttackHandler>()!.isDead = true;
        f.Frame(8);
        Assert.Equal((2, 1), (blips.Players, blips.Shown));
        Assert.Equal("PLAYERS 2", blips.count.Content);
        _ = a;
    }
}
