using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Zombies;

public class ZombieSensesTests
{
    /// <summary>
    /// Movement is measured on the animator's transform, which is the one that walks.
    /// </summary>
    static Vector3 BodyOf(ZombieManager z) => z.animator!.Transform.Position;

    [Fact]
    public void A_zombie_walks_to_the_last_shot_fired_after_it_came_and_stops_near_it()
    {
        using var s = new ZombieScene();
        ZombieScene.Player(new Vector3(0f, 0f, -80f));   // far behind: neither near nor seen
        ZombiePlayMakerAction.lastShootPlace = new Vector3(0f, 0f, 12f);
        ZombiePlayMakerAction.lastShootTime = Clock.RealtimeSinceStartup;   // a shot before the zombie came
        // The pause puts a clear gap between the shot's time and the zombie's arrival, so the shot
        // counts as older.
        s.Seconds(0.1f);
        var z = s.Zombie();
        var senses = z.GetComponent<ZombiePlayMakerAction>()!;
        s.Seconds(4f);
        Assert.True(Vector3.Distance(BodyOf(z), Vector3.Zero) < 0.3f, "an old shot does not draw it");

        // Only the time is renewed; the place is still 12 m ahead. The same shot now counts as new
        // and draws the zombie.
        ZombiePlayMakerAction.lastShootTime = Clock.RealtimeSinceStartup;
        Assert.True(s.Host.Until(() => Vector3.Distance(BodyOf(z), new Vector3(0f, 0f, 12f)) < 4.5f, 60 * 20), $"walked to the shot: at {BodyOf(z)}");
        s.Seconds(1f);
        Assert.False(senses.pathToShootTriggered);
        Assert.Equal(0f, z.animator!.GetFloat("Speed"));
    }

    [Theory]
    [InlineData(60f, true)]     // in front, clear line: seen
    [InlineData(-60f, false)]   // straight behind at 60 m: not noticed
    [InlineData(-40f, true)]    // behind but within 50 m: always known
    public void A_player_is_chased_when_near_or_seen_and_not_otherwise(float z0, bool chased)
    {
        using var s = new ZombieScene();
        ZombieScene.Player(new Vector3(0f, 0f, z0));
        var z = s.Zombie();
        s.Seconds(5f);
        // The zombie starts at the origin, so its z is the distance walked, and the sign tells the
        // direction.
        var moved = BodyOf(z).Z;
        if (chased) Assert.True(MathF.Sign(moved) == MathF.Sign(z0) && MathF.Abs(moved) > 0.3f, $"went toward the player: z {moved}");
        else Assert.True(MathF.Abs(moved) < 0.3f, $"stayed: z {moved}");
    }

    [Fact]
    public void Fear_sends_the_zombie_away_from_its_player()
    {
        using var s = new ZombieScene();
        ZombieScene.Player(new Vector3(0f, 0f, 10f));
        var z = s.Zombie();
        // Set after the zombie exists, and static: Dispose of the scene clears it again.
        ZombiePlayMakerAction.isFear = true;
        s.Seconds(7f);
        Assert.True(BodyOf(z).Z < -0.5f, $"backed away: z {BodyOf(z).Z}");
    }

    [Fact]
    public void Each_zombie_of_a_crowd_chases_its_nearest_player_and_drops_one_that_is_gone()
    {
        using var s = new ZombieScene();
        var ahead = ZombieScene.Player(new Vector3(0f, 0f, 20f));
        ZombieScene.Player(new Vector3(0f, 0f, -20f));
        // At z = 5 this zombie is 15 m from the player ahead and 25 m from the one behind; the
        // other zombie mirrors it.
        var a = s.Zombie(at: new Vector3(0f, 0f, 5f));
        var b = s.Zombie(at: new Vector3(0f, 0f, -5f));
        s.Seconds(5f);
        Assert.True(BodyOf(a).Z > 5.3f && BodyOf(b).Z < -5.3f, $"each went to its own: a {BodyOf(a).Z}, b {BodyOf(b).Z}");

        float before = BodyOf(a).Z;
        SceneObject.Destroy(ahead);
        s.Seconds(7f);
        // The player left is at z = -20, so turning to him must bring z down by more than a metre.
        Assert.True(BodyOf(a).Z < before - 1f, $"a turned to the player left: z {before} -> {BodyOf(a).Z}");
    }
}
