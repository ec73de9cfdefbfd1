using System.Reflection;
using System.Text.RegularExpressions;
using Hordefall.Engine.Animation;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;
using Hordefall.Game.Content;
using Hordefall.Game.Player;
using Hordefall.Game.Tests.Support;
using Hordefall.Game.Zombies;

namespace Hordefall.Game.Tests.ContentCheck;

/// <summary>
/// The one content check: every template and every scene is built once, and what the code and the
/// tests name must be in what was built: the animator parameters (of the right kind) and states the
/// code drives, the sounds the components name, the tags the code looks for, the layers it asks for
/// by name, and the interface elements a replay taps or a test presses.
/// </summary>
public sealed partial class ContentReferenceTests(ContentReferenceTests.Built content) : IClassFixture<ContentReferenceTests.Built>
{
    /// <summary>Everything the content builds, gathered once for the whole class.</summary>
    public sealed class Built : IDisposable
    {
        readonly string soundCache = Path.Combine(Path.GetTempPath(), "hf-content-check-" + Guid.NewGuid().ToString("N"));

        public HashSet<string> ObjectNames { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Tags { get; } = new(StringComparer.Ordinal);
        public HashSet<AnimatorController> Controllers { get; } = new();

        /// <summary>For each game component type, the controllers of the animators in the objects it is built into.</summary>
        public Dictionary<Type, HashSet<AnimatorController>> ControllersOf { get; } = new();

        /// <summary>(where, component.field, value) of every string a game component holds in a field.</summary>
        public List<(string Where, string Field, string Value)> Strings { get; } = new();

        /// <summary>Each kick foot with the animator it reads.</summary>
        public List<(string Where, ZKickHandler Kick, Animator? Animator)> Kicks { get; } = new();

        public HashSet<string> LayerNames { get; } = new(StringComparer.Ordinal);
        public int TemplateCount { get; }
        public int SceneCount { get; }

        public Built()
        {
            using var host = new TestHost();
            GameContent.RegisterAll(soundCache);
            foreach (var name in Templates.Names.Order(StringComparer.Ordinal).ToArray())
            {
                var o = Templates.Create(name, new System.Numerics.Vector3(0, -500, 0), System.Numerics.Quaternion.Identity);
                if (o == null) continue;
                TemplateCount++;
                Gather("template " + name, o);
                SceneObject.Destroy(o);
                host.Frame();
            }
            foreach (var name in Scenes.Names.Order(StringComparer.Ordinal).ToArray())
            {
                if (!Scenes.LoadNow(name)) continue;
                SceneCount++;
                foreach (var root in Scenes.Active.RootObjects.ToArray()) Gather("scene " + name, root);
            }
            for (int i = 0; i < 32; i++)
                if (Layers.LayerToName(i) is { Length: > 0 } n) LayerNames.Add(n);
        }

        void Gather(string where, SceneObject root)
        {
            var animators = root.GetComponentsInChildren<Animator>(includeInactive: true);
            var controllers = animators.Select(a => a.Controller).OfType<AnimatorController>().ToHashSet();
            Controllers.UnionWith(controllers);
            foreach (var t in root.Transform.SelfAndDescendants())
            {
                var o = t.SceneObject;
                ObjectNames.Add(o.Name);
                Tags.Add(o.Tag);
                foreach (var c in o.Components)
                {
                    var type = c.GetType();
                    if (type.Assembly != typeof(GameSetup).Assembly) continue;
                    if (!ControllersOf.TryGetValue(type, out var set)) ControllersOf[type] = set = new();
                    set.UnionWith(controllers);
                    foreach (var (field, value) in StringFields(c)) Strings.Add(($"{where}: {o.Name}", $"{type.Name}.{field}", value));
                    if (c is ZKickHandler kick) Kicks.Add(($"{where}: {o.Name}", kick, o.GetComponentInParent<Animator>()));
                }
            }
        }

        public void Dispose()
        {
            try { Directory.Delete(soundCache, recursive: true); }
            catch (IOException) { }
        }
    }

    /// <summary>The string values of a component's fields (a list's items one by one).</summary>
    static IEnumerable<(string Field, string Value)> StringFields(Component c)
    {
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = f.GetValue(c);
                if (value is string s) { if (s.Length > 0) yield return (f.Name, s); }
                else if (value is IEnumerable<string> list)
                    foreach (var item in list) yield return (f.Name, item);
            }
    }

    static readonly Regex SoundFieldName = new("sound|sfx|clip", RegexOptions.IgnoreCase);

    /// <summary>
    /// The fields that name sounds: by their name, or because some instance holds a sound in them
    /// (then every value they hold anywhere must be one).
    /// </summary>
    List<(string Where, string Field, string Value)> SoundRefs()
    {
        var soundFields = content.Strings
            .Where(r => (SoundFieldName.IsMatch(r.Field) && !r.Field.Contains("particle", StringComparison.OrdinalIgnoreCase)) || SoundBank.Contains(r.Value))
            .Select(r => r.Field).ToHashSet(StringComparer.Ordinal);
        return content.Strings.Where(r => soundFields.Contains(r.Field)).ToList();
    }

    // ---- the code's sources, embedded in this assembly ----

    static IEnumerable<(string File, string Text)> Sources(string prefix)
    {
        var asm = typeof(ContentReferenceTests).Assembly;
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.Replace('\\', '/').StartsWith(prefix, StringComparison.Ordinal)).Order(StringComparer.Ordinal))
        {
            using var reader = new StreamReader(asm.GetManifestResourceStream(name)!);
            yield return (name[prefix.Length..].Replace('\\', '/'), StripComments(reader.ReadToEnd()));
        }
    }

    /// <summary>The game's code outside its content (the content is what is checked, not a user of it).</summary>
    static IEnumerable<(string File, string Text)> GameCode() => Sources("GameSources/").Where(s => !s.File.StartsWith("Content/", StringComparison.Ordinal));

    [GeneratedRegex(@"(?<![:""])//[^\n]*")]
    private static partial Regex LineComment();

    static string StripComments(string text) => LineComment().Replace(text, "");

    [GeneratedRegex(@"(?<![\w.])(?:\w*[Aa]nim\w*|ac)\??\.(SetFloat|SetBool|SetTrigger|ResetTrigger|SetInteger|GetFloat|GetBool|GetInteger|CrossFade|CrossFadeInFixedTime|Play|IsName)\(""([^""]+)""")]
    private static partial Regex AnimatorCall();

    [Fact]
    public void The_check_built_every_template_and_scene()
    {
        Assert.True(content.TemplateCount > 30, $"templates built: {content.TemplateCount}");
        Assert.True(content.SceneCount >= 10, $"scenes built: {content.SceneCount}");
        Assert.Contains(content.Controllers, c => c.HasParameter("IsAware"));   // the zombies'
        Assert.Contains(content.Controllers, c => c.HasParameter("IsReload")); // the characters'
    }

    [Fact]
    public void Every_animator_parameter_and_state_the_code_drives_exists_with_its_kind()
    {
        // A component may drive another object's animator (the character's hull makes the zombies it
        // runs into flinch), so a name must be in one of the content's controllers, as the right kind.
        var bad = new List<string>();
        int calls = 0;
        foreach (var (file, text) in GameCode())
            foreach (Match m in AnimatorCall().Matches(text))
            {
                calls++;
                if (NoContentYet.Contains(file))
                {
                    // A known gap stays listed only while the content has no animator of that kind.
                    if (content.Controllers.Any(c => c.HasParameter(m.Groups[2].Value) || c.FindState(m.Groups[2].Value) != null))
                        bad.Add($"{file}: \"{m.Groups[2].Value}\" exists now; take the file off the list of code without content");
                    continue;
                }
                string call = m.Groups[1].Value, name = m.Groups[2].Value;
                var kind = ParameterKind(call);
                bool ok = kind == null
                    ? content.Controllers.Any(c => c.FindState(name) != null)
                    : content.Controllers.Any(c => c.FindParameter(name)?.Type == kind);
                if (!ok)
                    bad.Add($"{file}: {call}(\"{name}\")" + (kind != null && content.Controllers.Any(c => c.HasParameter(name)) ? " is no " + kind : " is in no controller"));
            }
        // States the code holds in a value rather than a literal.
        foreach (var (where, kick, animator) in content.Kicks)
            if (animator?.Controller is { } c && c.FindState(kick.kickState, 0) == null)
                bad.Add($"{where}: ZKickHandler.kickState \"{kick.kickState}\" is no state of {c.Name}'s base layer");
        var character = Assert.Single(content.ControllersOf[typeof(PlayerMovement)]);
        if (character.FindState(PlayerMovement.ReloadStateName, PlayerMovement.ReloadLayer) == null)
            bad.Add($"PlayerMovement.ReloadStateName \"{PlayerMovement.ReloadStateName}\" is not on layer {PlayerMovement.ReloadLayer} of {character.Name}");
        Assert.True(calls > 60, $"the scan found the animator calls ({calls})");
        Assert.Empty(bad);
    }

    /// <summary>
    /// Code that drives an animator no content builds yet and that does without it (with a log line):
    /// the camera ride of the perk fly-out plays only on a main camera that has an animator.
    /// </summary>
    static readonly HashSet<string> NoContentYet = new(StringComparer.Ordinal) { "Player/CameraSFXProcessor.cs" };

    static AnimatorParameterType? ParameterKind(string call) => call switch
    {
        "SetFloat" or "GetFloat" => AnimatorParameterType.Float,
        "SetBool" or "GetBool" => AnimatorParameterType.Bool,
        "SetTrigger" or "ResetTrigger" => AnimatorParameterType.Trigger,
        "SetInteger" or "GetInteger" => AnimatorParameterType.Int,
        _ => null,
    };

    [GeneratedRegex(@"SoundBank\.(?:Get|Contains)\(""([^""]+)""\)|\b\w*Sound\w*Name\w*\s*=\s*""([^""]+)""")]
    private static partial Regex SoundInCode();

    [Fact]
    public void Every_sound_a_component_or_the_code_names_exists()
    {
        var refs = SoundRefs();
        var bad = refs.Where(r => !SoundBank.Contains(r.Value)).Select(r => $"{r.Where}: {r.Field} = \"{r.Value}\"").ToList();
        foreach (var (file, text) in GameCode())
            foreach (Match m in SoundInCode().Matches(text))
            {
                var name = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if (!SoundBank.Contains(name)) bad.Add($"{file}: \"{name}\"");
            }
        Assert.True(refs.Count > 100, $"the check found the components' sounds ({refs.Count})");
        Assert.Contains(refs, r => r.Field.StartsWith("ZombieManager.", StringComparison.Ordinal));
        Assert.Contains(refs, r => r.Field.StartsWith("ImpactHandler.", StringComparison.Ordinal));
        Assert.Empty(bad);
    }

    [GeneratedRegex(@"(?:FindWithTag|FindAllWithTag|CompareTag)\(""([^""]+)""\)|\bTag\s*[!=]=\s*""([^""]+)""")]
    private static partial Regex TagLookup();

    [GeneratedRegex(@"\bTag\s*=\s*""([^""]+)""")]
    private static partial Regex TagAssignment();

    [GeneratedRegex(@"(?:NameToLayer|GetMask|IgnoreLayerCollision)\(([^)]*)\)")]
    private static partial Regex LayerLookup();

    [GeneratedRegex(@"""([^""]+)""")]
    private static partial Regex Literal();

    [Fact]
    public void Every_tag_the_code_looks_for_is_carried_and_every_layer_it_names_exists()
    {
        var carried = new HashSet<string>(content.Tags, StringComparer.Ordinal);
        foreach (var (_, text) in Sources("GameSources/"))
            foreach (Match m in TagAssignment().Matches(text)) carried.Add(m.Groups[1].Value);
        var bad = new List<string>();
        int lookups = 0, layers = 0;
        foreach (var (file, text) in GameCode())
        {
            foreach (Match m in TagLookup().Matches(text))
            {
                lookups++;
                var tag = m.Groups[1].Success ? m.Groups[1].Value : m.Groups[2].Value;
                if (!carried.Contains(tag)) bad.Add($"{file}: tag \"{tag}\" is on no object of the content");
            }
            foreach (Match m in LayerLookup().Matches(text))
                foreach (Match l in Literal().Matches(m.Groups[1].Value))
                {
                    layers++;
                    if (!content.LayerNames.Contains(l.Groups[1].Value)) bad.Add($"{file}: layer \"{l.Groups[1].Value}\" does not exist");
                }
        }
        Assert.True(lookups > 5 && layers > 5, $"the scan found the tag lookups ({lookups}) and the layer names ({layers})");
        Assert.Empty(bad);
    }

    // A name made at run time ("tap Perk_{...}") is not a literal name: the replay's own run checks it.
    [GeneratedRegex(@"\btap ((?>[A-Za-z_][\w/]*))(?!\{)")]
    private static partial Regex ReplayTap();

    [GeneratedRegex(@"\b(?:Click|Button|Find|FindDeep)\(""([^""]+)""\)")]
    private static partial Regex TestLookup();

    [GeneratedRegex(@"\b\w+\(""([^""]+)"",")]
    private static partial Regex MadeByTest();

    [Fact]
    public void Every_element_a_replay_taps_or_a_test_presses_exists()
    {
        var tests = Sources("TestSources/").Where(s => !s.File.StartsWith("ContentCheck/ContentReferenceTests", StringComparison.Ordinal)).ToList();
        // Objects a test makes for itself are its own, not the content's.
        var made = tests.SelectMany(s => MadeByTest().Matches(s.Text)).Select(m => m.Groups[1].Value).ToHashSet(StringComparer.Ordinal);
        var bad = new List<string>();
        int taps = 0;
        foreach (var (file, text) in tests)
        {
            foreach (Match m in ReplayTap().Matches(text))
            {
                taps++;
                Check(file, "tap", m.Groups[1].Value);
            }
            foreach (Match m in TestLookup().Matches(text))
                if (!made.Contains(m.Groups[1].Value)) Check(file, "looks up", m.Groups[1].Value);
        }
        Assert.True(taps > 10, $"the scan found the replays' taps ({taps})");
        Assert.Empty(bad);

        void Check(string file, string what, string path)
        {
            foreach (var part in path.Split('/'))
                if (!content.ObjectNames.Contains(part)) { bad.Add($"{file}: {what} \"{path}\": no \"{part}\" in the content"); return; }
        }
    }
}

static class TransformWalk
{
    /// <summary>The transform and all below it, inactive ones included.</summary>
    public static IEnumerable<Transform> SelfAndDescendants(this Transform t)
    {
        yield return t;
        for (int i = 0; i < t.ChildCount; i++)
            foreach (var d in t.GetChild(i).SelfAndDescendants()) yield return d;
    }
}
