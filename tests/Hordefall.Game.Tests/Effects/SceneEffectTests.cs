/*
 * Checks small scene components by putting them on bare objects in a TestHost, running a counted
 * number of frames and reading back angles, active flags, clips, light strength or whether the
 * object is alive. Frames stand for time at 60 a second, so 30 frames are half a second. Random
 * results are checked by range, by change from the one before or against their own starting value.
 * The second class instead loads map2 with its real content and checks where its zones use these
 * components.
 */
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Game.Effects;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Effects;

/// <summary>The small components that give scene objects light, motion and sound.</summary>
public sealed class SceneEffectTests
{
    /// <summary>
    /// Heading in degrees, which can jump by a full circle as an object turns, so differences need
    /// wrapping.
    /// </summary>
    static float Yaw(Transform t) => MathUtil.ToEuler(t.LocalRotation).Y;

    [Fact]
    public void A_prop_turns_at_its_speed_from_a_random_start_and_keeps_that_start_at_speed_0()
    {
        using var host = new TestHost();
        var still = new SceneObject("Still");
        still.AddComponent<Rotateobject>();
        var fan = new SceneObject("Fan");
        fan.AddComponent<Rotateobject>(r => r.speed = 90f);
        // The random start is applied by the end of this frame, so the angles read next are the
        // ones to measure from.
        host.Frame();
        float start = Yaw(still.Transform), fanStart = Yaw(fan.Transform);
        host.Frame(30);
        Assert.Equal(start, Yaw(still.Transform), 3);
        // The remainder keeps its sign in C#, so 360 is added and the remainder taken again. From
        // 350 to 35 degrees: -315, then 45, which stays 45.
        float turned = ((Yaw(fan.Transform) - fanStart) % 360f + 360f) % 360f;
        // 90 degrees a second for 30 frames is 45. Zero decimals means both sides are rounded to
        // whole degrees first.
        Assert.Equal(45f, turned, 0);
    }

    [Fact]
    public void A_random_turn_comes_on_every_enable_and_with_period_0_on_every_frame_about_z_only()
    {
        using var host = new TestHost();
        var fx = new SceneObject("Spark");
        fx.Transform.LocalRotation = MathUtil.Euler(0f, 30f, 0f);
        var r = fx.AddComponent<FPSRandomRotateAngle>();
        host.Frame();
        int turns = r.Turns;
        Assert.True(turns >= 1);
        host.Frame(10);
        // Ten frames should bring about ten turns; one either way is allowed.
        Assert.InRange(r.Turns - turns, 9, 11);
        // The turn is about the object's own z from its kept rotation: its forward does not move.
        Assert.True(Vector3.Distance(Vector3.Transform(Vector3.UnitZ, MathUtil.Euler(0f, 30f, 0f)), fx.Transform.Forward) < 1e-3f);

        fx.SetActive(false);
        host.Frame(5);
        // The count is taken after five inactive frames and must stand still for five more.
        int off = r.Turns;
        host.Frame(5);
        Assert.Equal(off, r.Turns);
        fx.SetActive(true);
        // No frame runs after SetActive, so this turn has to come from enabling itself, exactly
        // once.
        Assert.Equal(off + 1, r.Turns);
    }

    [Fact]
    public void The_effects_browser_shows_its_six_entries_in_turn_and_then_the_first_again()
    {
        using var host = new TestHost();
        var entries = Enumerable.Range(0, 6).Select(i => { var o = new SceneObject("Fx" + i); o.SetActive(false); return o; }).ToList();
        var browser = new SceneObject("Browser").AddComponent<FX>(f => f.fx = [.. entries]);
        host.Frame();
        // All entries start inactive, so the one found here was switched on by the browser;
        // FindIndex would give -1 if none were.
        var shown = new List<int> { entries.FindIndex(e => e.ActiveSelf) };
        for (int i = 0; i < 7; i++)
        {
            browser.Next();
            Assert.Single(entries, e => e.ActiveSelf);
            shown.Add(entries.FindIndex(e => e.ActiveSelf));
        }
        // The first entry plus seven steps gives eight values, enough to pass the end at 5 and
        // wrap to 0 and 1.
        Assert.Equal([0, 1, 2, 3, 4, 5, 0, 1], shown);
    }

    /// <summary>
    /// 2205 samples at 22050 a second last 0.1 seconds, or six frames.
    /// </summary>
    static AudioClip Clip(string name) => AudioClip.FromFloats(name, new float[2205], 1, 22050);

    [Fact]
    public void Impact_sounds_play_another_clip_on_each_hard_knock_and_none_while_one_plays_or_when_soft()
    {
        using var host = new TestHost();
        var o = new SceneObject("Crate");
        var col = o.AddComponent<BoxCollider>();
        var src = o.AddComponent<AudioSource>();
        var clips = new List<AudioClip> { Clip("a"), Clip("b"), Clip("c") };
        var ia = o.AddComponent<ImpactAudio>(i => i.impactSounds = clips);
        host.Frame();
        // The collision message is sent straight to the object, so the speed is exact and no
        // physics contact is needed.
        void Knock(float speed) => o.SendMessage("OnCollisionEnter", new Collision(col, new Vector3(0f, speed, 0f), []));

        var played = new List<AudioClip>();
        for (int i = 0; i < 8; i++)
        {
            Knock(3f);
            Assert.Equal(i + 1, ia.Played);
            played.Add(src.Clip!);
            Knock(5f);  // the clip still plays: silent
            Assert.Equal(i + 1, ia.Played);
            // Twelve frames are 0.2 seconds, twice the clip's length, so the next hard knock finds
            // the source free.
            host.Frame(12);
        }
        // Only neighbours must differ: eight plays from three clips are bound to repeat some.
        for (int i = 1; i < played.Count; i++) Assert.NotSame(played[i - 1], played[i]);
        // The last clip has ended by now, so low speed is the only reason left for silence.
        Knock(1.5f);
        Assert.Equal(8, ia.Played);
        Assert.All(played, c => Assert.Contains(c, clips));
    }

    [Fact]
    public void With_sounds_off_the_random_sounds_are_silent_and_with_one_clip_they_say_so_once()
    {
        using var host = new TestHost();
        // Set before the component's first frame, so it is already in force when the sound starts.
        Prefs.SetBool("soundsON", false);
        var o = new SceneObject("Debris");
        var src = o.AddComponent<AudioSource>();
        o.AddComponent<playrandomsound>(p => p.Sounds = [Clip("a"), Clip("b")]);
        host.Frame();
        Assert.True(src.IsPlaying);
        // Sounds off means muted, not stopped: the source plays on without being heard.
        Assert.True(src.Mute);

        var lone = new SceneObject("Lone");
        lone.AddComponent<AudioSource>();
        lone.AddComponent<playrandomsound>(p => p.Sounds = [Clip("a")]);
        host.Frame();
        // A count of one covers both objects: the one with two clips must not log this message.
        Assert.Equal(1, Log.Count("needs two or more"));
    }

    [Fact]
    public void Lights_flicker_within_their_range_and_tremble_about_their_place()
    {
        using var host = new TestHost();
        var o = new SceneObject("Fire");
        o.Transform.Position = new Vector3(2f, 1f, 3f);
        var light = o.AddComponent<Light>(l => l.Intensity = 1f);
        o.AddComponent<Lightflicker>(f => { f.minFlickerIntensity = 0.5f; f.maxFlickerIntensity = 2.5f; });
        o.AddComponent<LightPulsation>();
        var seen = new List<float>();
        for (int i = 0; i < 300; i++)
        {
            host.Frame();
            seen.Add(light.Intensity);
            // The tremble may reach 0.1 from the starting place; the small extra allows for
            // rounding.
            Assert.True(Vector3.Distance(o.Transform.Position, new Vector3(2f, 1f, 3f)) <= 0.1f + 1e-4f);
        }
        Assert.All(seen, v => Assert.InRange(v, 0.5f, 2.5f));
        // A constant light would pass the range check above, so a visible swing over the 300
        // frames is required too.
        Assert.True(seen.Max() - seen.Min() > 0.2f, "the light changes");
        // Smooth: no jump between two frames.
        Assert.True(seen.Zip(seen.Skip(1)).Max(p => MathF.Abs(p.First - p.Second)) < 0.2f);
    }

    [Fact]
    public void Self_removing_objects_go_after_their_time_and_a_weapon_model_moves_into_its_hand()
    {
        using var host = new TestHost();
        var smoke = new SceneObject("Smoke");
        smoke.AddComponent<waitAndDestroy>(w => w.waitTime = 1f);
        var decal = new SceneObject("Decal");
        decal.AddComponent<DecalDestroyer>(d => d.lifeTime = 2f);
        var hand = SceneObject.Create("Hand", new Vector3(1f, 2f, 3f), Quaternion.Identity);
        var gun = SceneObject.Create("Gun", new Vector3(9f, 9f, 9f), MathUtil.Euler(0f, 90f, 0f));
        new SceneObject("Holder").AddComponent<AttachWeapon>(a => { a.attachPoint = hand.Transform; a.Weapon = gun.Transform; });
        host.Frame(2);
        Assert.Same(hand.Transform, gun.Transform.Parent);
        // The gun started at (9, 9, 9), so it must land on the hand itself and not keep its old
        // offset.
        Assert.Equal(new Vector3(1f, 2f, 3f), gun.Transform.Position);
        // That makes 62 frames, just past the smoke's one second and well short of the decal's
        // two. The 65 below bring the total to 127, past the 120 the decal needs.
        host.Frame(60);
        Assert.False(smoke.IsAlive);
        Assert.True(decal.IsAlive);
        host.Frame(65);
        Assert.False(decal.IsAlive);
    }
}

/// <summary>Where the sectors use the scene effects.</summary>
public sealed class SceneEffectPlacementTests
{
    /// <summary>
    /// Needs a loaded level, since it starts from the active scene's LevelManager. Inactive objects
    /// are included so that zones which are switched off count as well.
    /// </summary>
    static List<T> InZones<T>() where T : class =>
        Scenes.Active.FindComponent<Hordefall.Game.Level.LevelManager>()!.zones
            .SelectMany(z => z!.GetComponentsInChildren<T>(includeInactive: true)).ToList();

    [Fact]
    public void Night_fires_tremble_and_flicker_some_lamps_fail_and_the_helicopter_rotor_turns()
    {
        using var host = new TestHost(standardModules: true);
        Hordefall.Game.Content.GameContent.RegisterLevelContent();
        // The location is stored before the scene is loaded, so it is there for the level to read.
        Prefs.SetString("locationName", "map2");
        Prefs.SetInt("locationNum", 1);
        Scenes.LoadNow("map2");
        host.Frame(2);

        var fires = InZones<LightPulsation>();
        Assert.NotEmpty(fires);
        Assert.All(fires, f => Assert.NotNull(f.GetComponent<Lightflicker>()));
        // The fires carry Lightflicker too, so failing lamps are picked out by name.
        var failing = InZones<Lightflicker>().Where(f => f.Name == "LampLight").ToList();
        var lamps = InZones<Light>().Where(l => l.Name == "LampLight").ToList();
        // At least one lamp fails, but no more than half, rounded down: with nine lamps, at most
        // four.
        Assert.InRange(failing.Count, 1, lamps.Count / 2);
        var rotor = Assert.Single(InZones<Rotateobject>());
        Assert.Equal("Rotor", rotor.Name);
        Assert.True(rotor.speed > 0f);
    }
}
