/*
 * Checks the class-wide values that LevelState keeps in its groups: zombies, combat, hud, scene
 * and session. Groups hands out a reader for each group, Dirty changes a group's public fields by
 * reflection, and Dump turns them into text, so the tests compare text taken before and after a
 * scene load. Further tests cover the order of teardown and wake, the JSON report, and which gun's
 * removal clears pending pickups. The last one scans the game assembly for static values kept
 * outside LevelState. These values are shared by the whole process, so each test that changes them
 * first sets up a TestHost or CombatFixture.
 */
using System.Numerics;
using System.Reflection;
using Hordefall.Engine.Core;
using Hordefall.Game.Combat;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Combat;
using Hordefall.Game.Tests.Support;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.Level;

public class LevelStateTests
{
    /// <summary>
    /// Yields delegates, not group objects, so that each call reads the LevelState property again.
    /// A group object held from before a load could be the old level's and would still show the old
    /// values.
    /// </summary>
    static IEnumerable<(string Name, Func<object> Group)> Groups(bool withSession)
    {
        yield return ("zombies", () => LevelState.Zombies);
        yield return ("combat", () => LevelState.Combat);
        yield return ("hud", () => LevelState.Hud);
        yield return ("scene", () => LevelState.Scene);
        if (withSession) yield return ("session", () => LevelState.Session);
    }

    // Gives every field of a group a value other than its start value.
    static void Dirty(object group, SceneObject anything)
    {
        foreach (var f in group.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var t = f.FieldType;
            // A readonly field can't be given a new container, so its contents are changed in
            // place. An int array needs at least one element and a string-keyed dictionary at
            // least one key, or this throws; the int-keyed ones simply gain or overwrite key 1.
            if (f.IsInitOnly)
            {
                switch (f.GetValue(group))
                {
                    case int[] a: a[0] = 7; break;
                    case Dictionary<string, int> d: d[d.Keys.First()] = 7; break;
                    case Dictionary<int, Vector3> d: d[1] = Vector3.One; break;
                    case Dictionary<int, int> d: d[1] = 7; break;
                    default: throw new InvalidOperationException($"{f.Name}: no way to change a {t.Name} (extend this test)");
                }
                continue;
            }
            // A bool is flipped because either value may be its start value; the other types get a
            // fixed value that has to differ from theirs. A field of an unlisted type throws, so
            // it can't pass through the reset test unchanged and unnoticed.
            object value = t == typeof(int) ? 7 : t == typeof(float) ? 7f : t == typeof(bool) ? !(bool)f.GetValue(group)!
                : t == typeof(bool?) ? true : t == typeof(string) ? "changed" : t == typeof(Vector3) ? Vector3.One
                : t == typeof(Func<int>) ? () => 7 : t == typeof(Game.Hud.HUDProcessing.LevelOutcome) ? new Game.Hud.HUDProcessing.LevelOutcome("changed", 7, 7, true, 7, 7)
                : t == typeof(Transform) ? anything.Transform : typeof(Component).IsAssignableFrom(t) ? anything.AddComponent(t)
                : throw new InvalidOperationException($"{f.Name}: no way to change a {t.Name} (extend this test)");
            f.SetValue(group, value);
        }
    }

    /// <summary>
    /// Builds one "name:value" part per public field, so an int array holding 0 and 7 gives
    /// "name:0,7" and a null gives "name:null". Delegates all read "delegate": a set one differs
    /// from null, but two different ones look alike.
    /// </summary>
    static string Dump(object group)
    {
        var parts = new List<string>();
        foreach (var f in group.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var v = f.GetValue(group);
            string s = v switch
            {
                int[] a => string.Join(",", a),
                System.Collections.IDictionary d => string.Join(",", d.Keys.Cast<object>().Select(k => k + "=" + d[k])),
                Delegate => "delegate",
                _ => v?.ToString() ?? "null",
            };
            parts.Add(f.Name + ":" + s);
        }
        return string.Join(" ", parts);
    }

    [Fact]
    public void A_scene_load_starts_every_level_value_afresh_and_keeps_the_sessions()
    {
        using var host = new TestHost();
        // The texts are built here, before Dirty runs, so changing the groups later doesn't alter
        // them.
        var fresh = Groups(withSession: true).ToDictionary(g => g.Name, g => Dump(g.Group()));
        var holder = new SceneObject("Holder");
        foreach (var (_, group) in Groups(withSession: true)) Dirty(group(), holder);
        var session = Dump(LevelState.Session);
        // Proves that Dirty really changed the session; without it, the later check that the
        // session survived could pass on untouched values.
        Assert.NotEqual(fresh["session"], session);

        // The builder is empty, so nothing in the new scene writes to the values before they are
        // compared.
        Scenes.Register("next level", _ => { });
        Scenes.LoadNow("next level");
        foreach (var (name, group) in Groups(withSession: false))
            Assert.True(fresh[name] == Dump(group()), $"{name} after a scene load: {Dump(group())}, fresh: {fresh[name]}");
        Assert.Equal(session, Dump(LevelState.Session));

        // The test fixtures' reset starts the session afresh too.
        Scenes.ResetAll(clearBuilders: false);
        Assert.Equal(fresh["session"], Dump(LevelState.Session));
    }

    [Fact]
    public void The_old_levels_teardown_writes_to_the_old_level_and_the_new_levels_wake_finds_start_values()
    {
        using var host = new TestHost();
        Scenes.Register("level", s => new SceneObject("Probe").AddComponent<LevelValueProbe>());
        Scenes.LoadNow("level");
        // With 3 set, a mix-up shows. The old probe should lower 3 to 2 on the old level; had its
        // teardown hit the new level, the count would end at -1, and a count carried over would
        // leave the new probe seeing 2 or 3.
        ZSpawner.zombiesTotalOnScene = 3;
        Scenes.LoadNow("level");
        // The old probe's OnDestroy took one off the old level's count; the new probe woke on a fresh one.
        Assert.Equal(0, LevelValueProbe.SeenAtWake);
        Assert.Equal(0, ZSpawner.zombiesTotalOnScene);
    }

    [Fact]
    public void The_session_report_lists_every_value_by_group_and_name()
    {
        using var host = new TestHost();
        ZSpawner.zombiesGoal = 12;
        GunShootingBase.ammoPicked[1] = 2;
        var json = LevelState.ToJson();
        Assert.Equal(12, (int)json["zombies"]!["zombiesGoal"]!);
        Assert.Equal(2, (int)json["combat"]!["ammoPicked"]![1]!);
        foreach (var (name, group) in Groups(withSession: true))
            foreach (var f in group().GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
                Assert.True(json[name]!.AsObject().ContainsKey(f.Name), $"{name}.{f.Name} is missing from the report");
    }

    [Fact]
    public void A_remote_players_gun_going_keeps_this_clients_pending_pickups_the_local_ones_clears_them()
    {
        using var f = new CombatFixture().Arm(7);
        var local = f.Gun<PistoleShooting>(0);
        f.Arm(7);
        f.Input.isLocal = false;                     // the second character is another player's copy
        var remote = f.Gun<PistoleShooting>(1);
        f.Weapons[0].SetActive(true);
        f.Weapons[1].SetActive(true);
        f.Frame();
        Assert.True(local.IsLocalHuman);
        Assert.False(remote.IsLocalHuman);

        GunShootingBase.ammoPicked[1] = 2;
        // The remote gun goes first, while the count is still 2. In the other order the local gun
        // would already have cleared it, and nothing would show that the remote one leaves it
        // alone.
        SceneObject.Destroy(remote.SceneObject);
        f.Frame();
        Assert.Equal(2, GunShootingBase.ammoPicked[1]);
        SceneObject.Destroy(local.SceneObject);
        f.Frame();
        Assert.Equal(0, GunShootingBase.ammoPicked[1]);
    }

    // Class-wide fields of the game that are not game values: caches, per-frame budgets and
    // wiring. Everything else of a value type lives in LevelState.
    static readonly HashSet<string> NotGameValues =
    [
        "Hordefall.Game.Zombies.ZombiePlayMakerAction.sharedAt",             // when the shared player list was taken (a per-frame cache)
        "Hordefall.Game.Player.Players.listFrame",                          // the frame the player list was gathered in (a per-frame cache)
        "Hordefall.Game.Content.Hud.CharacterHealthParts.bloodsRegistered",  // the blood templates are registered once a process
        "Hordefall.Game.Combat.BreakableProp.budgetFrame",                   // the breaks-per-frame budget
        "Hordefall.Game.Combat.BreakableProp.breaksThisFrame",
        "Hordefall.Game.Combat.EffectPool.<Built>k__BackingField",          // pools built in this process (a diagnostic)
        "Hordefall.Game.Combat.GunClock.running",                            // gun clock threads running in this process
        "Corvel.Dispatcher._instanceExists",                                 // whether a dispatcher lives (wiring, read from any thread)
    ];

    [Fact]
    public void Every_class_wide_value_of_the_game_lives_in_LevelState()
    {
        var found = new List<string>();
        foreach (var type in typeof(LevelState).Assembly.GetTypes())
        {
            // LevelState and the types nested directly in it are where such values belong, so they
            // are left out of the scan.
            if (type == typeof(LevelState) || type.DeclaringType == typeof(LevelState)) continue;
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Constants and readonly fields can't be reassigned, so they pass whatever their
                // type.
                if (field.IsLiteral || field.IsInitOnly) continue;
                var t = Nullable.GetUnderlyingType(field.FieldType) ?? field.FieldType;
                // Strings count as values although they are reference types; fields of other
                // reference types are passed over.
                if (!t.IsValueType && t != typeof(string)) continue;
                // Only the type's name is tested. The backing field of a static auto-property has
                // the bracket in its own name and is still checked, which is why EffectPool's
                // Built needs an entry in the list.
                if (type.Name.Contains('<')) continue;   // compiler-made closures
                // Must match the entries of NotGameValues letter for letter, so renaming a listed
                // type or field brings it back as a finding.
                string name = type.FullName + "." + field.Name;
                if (!NotGameValues.Contains(name)) found.Add(name);
            }
        }
        Assert.True(found.Count == 0, "class-wide values outside LevelState (move them there, see the comment at the top of LevelState.cs):\n" + string.Join("\n", found));
    }
}

/// <summary>Counts itself on the level's zombie count and takes itself off when destroyed.</summary>
public sealed class LevelValueProbe : Component
{
    /// <summary>
    /// Starts at -1, which a fresh count of 0 can't be mistaken for, and is static so that the test
    /// can read it without holding a probe.
    /// </summary>
    public static int SeenAtWake { get; private set; } = -1;

    protected override void Awake()
    {
        // Only reads the count. The probe adds nothing to it, so the test sets the count itself
        // before the second load.
        SeenAtWake = ZSpawner.zombiesTotalOnScene;
    }

    protected override void OnDestroy() => ZSpawner.zombiesTotalOnScene--;
}
