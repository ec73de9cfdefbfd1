/*
 * Checks the layers in two ways: by the references of the compiled assemblies, and by scanning C#
 * sources embedded in the test assembly as resources. For the engine, the names the game registers
 * and the fixed text of its log calls are looked up in the literals that StringLiterals extracts.
 * That scanner walks the text by index: each helper takes a position and returns the one after
 * what it consumed. The scans collect their findings in a list, so one failure shows them
 * together, and they assert minimum counts so that an empty scan cannot pass.
 */
using System.Text;
using System.Text.RegularExpressions;
using Hordefall.Engine.Core;
using Hordefall.Game.Content;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Architecture;

/// <summary>
/// The layers: the engine knows nothing of the game (no reference, and no game template, input
/// binding, scene or log line in its code) and the game calls no library directly, only the engine.
/// </summary>
public partial class LayeringTests
{
    /// <summary>
    /// Compared whole with the referenced assembly names, so a new library needs its own entry to
    /// be covered.
    /// </summary>
    static readonly string[] Libraries = ["Raylib-cs", "Jitter2", "LiteNetLib", "Microsoft.Data.Sqlite", "System.Formats.Nrbf", "OpenTelemetry", "OpenTelemetry.Api", "OpenTelemetry.Exporter.OpenTelemetryProtocol", "Tmds.DBus.Protocol"];

    [Fact]
    public void The_engine_references_no_game_and_the_game_no_library()
    {
        var engine = typeof(Scene).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        Assert.DoesNotContain(engine, n => n != null && n.StartsWith("Hordefall.Game", StringComparison.Ordinal));
        var game = typeof(GameSetup).Assembly.GetReferencedAssemblies().Select(a => a.Name).ToArray();
        // Shows that the reference list was really read before the absence of libraries is tested.
        Assert.Contains("Hordefall.Engine", game);
        Assert.DoesNotContain(game, n => Libraries.Contains(n));
    }

    [Fact]
    public void No_engine_code_names_a_game_template_input_binding_scene_or_log_line()
    {
        using var host = new TestHost();
        // Registration comes before the names are read, and the two checks for a template and a
        // scene below fail if it left them out.
        GameSetup.Register(host.Host);
        var names = new List<(string Kind, string Name)>();
        names.AddRange(Templates.Names.Select(n => ("template", n)));
        names.AddRange(Scenes.Names.Select(n => ("scene", n)));
        names.AddRange(InputBindings.All.Select(b => ("input binding", b.Name)));
        Assert.Contains(names, n => n.Kind == "template");
        Assert.Contains(names, n => n.Kind == "scene");
        var logLines = GameLogLines().ToArray();
        Assert.True(logLines.Length > 15, $"the scan found the game's log lines: {string.Join(" | ", logLines)}");

        var found = new List<string>();
        int files = 0;
        foreach (var (file, text) in Sources("EngineSources/"))
        {
            files++;
            foreach (var literal in StringLiterals(text))
            {
                // An equal literal counts at any length. From four characters on, a name also
                // counts inside a literal as a whole word not preceded by a dot: "map1" is found
                // in "at map1" but not in "map10" or "x.map1".
                foreach (var (kind, name) in names)
                    if (literal == name || (name.Length >= 4 && Regex.IsMatch(literal, $@"(?<![\w.]){Regex.Escape(name)}(?![\w])")))
                        found.Add($"{file}: \"{literal}\" names the game's {kind} \"{name}\"");
                foreach (var line in logLines)
                    if (literal.Contains(line, StringComparison.Ordinal))
                        found.Add($"{file}: \"{literal}\" holds the game's log line \"{line}\"");
            }
        }
        Assert.True(files > 50, "the scan read the engine's sources");
        Assert.Empty(found);
    }

    [Fact]
    public void Game_code_reaches_no_content_the_content_registers_itself()
    {
        // The content names its parts (namespaces under Content and the types at its root); only the
        // content itself and the setup that registers it may name them.
        var parts = typeof(GameSetup).Assembly.GetTypes()
            .Where(t => t.Namespace?.StartsWith("Hordefall.Game.Content", StringComparison.Ordinal) == true && !t.IsNested)
            .Select(t => t.Namespace == "Hordefall.Game.Content" ? t.Name.Split('`')[0] : t.Namespace!["Hordefall.Game.Content.".Length..].Split('.')[0])
            .Where(n => !n.StartsWith('<'))
            .ToHashSet();
        // A type directly in the content namespace gives its own name, without the generic suffix;
        // one in a deeper namespace gives the first segment, as Hordefall.Game.Content.Maps gives
        // "Maps".
        Assert.Contains("SceneBuilders", parts);
        // Matches the full namespace anywhere, or the short forms Content.Maps and
        // Game.Content.Maps. The short forms must not follow a dot, so a property such as
        // label.Content is left alone.
        var reach = new Regex(@"Hordefall\.Game\.Content\b|(?<![\w.])(?:Game\.)?Content\.(?:" + string.Join("|", parts.Select(Regex.Escape)) + @")\b");
        var found = new List<string>();
        int files = 0;
        foreach (var (file, text) in Sources("GameSources/"))
        {
            if (file.StartsWith("Content/", StringComparison.Ordinal) || file == "GameSetup.cs") continue;
            files++;
            // Only // comments are cut; a name in a block comment still counts.
            var code = Regex.Replace(text, @"//[^\n]*", "");
            foreach (Match m in reach.Matches(code)) found.Add($"{file}: \"{m.Value}\"");
        }
        Assert.True(files > 50, "the scan read the game's sources");
        Assert.Empty(found);
    }

    [Fact]
    public void The_check_sees_a_game_name_in_engine_code()
    {
        // The scanner itself: a template name in a literal is found, in a comment or an identifier it is not.
        const string code = """
            // Templates.Create("ZMan_mult_mob") in a comment
            var a = "ZMan_mult_mob"; var b = $"spawn {x} at \"map1\""; var c = @"say ""hi"" there";
            char q = '"'; var ZMan = 1;
            """;
        // The char literal '"' must not open a string, and the hole {x} splits its string into two
        // pieces.
        Assert.Equal(["ZMan_mult_mob", "spawn ", " at \"map1\"", "say \"hi\" there"], StringLiterals(code));
    }

    /// <summary>
    /// Group 1 is the text of the first plain or $ string in the call, which may follow other
    /// arguments, as in Log.OnceFor(this, $"...").
    /// </summary>
    [GeneratedRegex(@"Log\.(?:Info|Warning|Error|OnceFor)\((?:[^;""]*?,\s*)?\$?""((?:[^""\\]|\\.)*)""")]
    private static partial Regex LogCall();

    /// <summary>The fixed text of the game's log calls (the longest piece between interpolations), where it is distinctive.</summary>
    static IEnumerable<string> GameLogLines()
    {
        foreach (var (_, text) in Sources("GameSources/"))
            foreach (Match m in LogCall().Matches(text))
            {
                // "wave {n} started early" splits into "wave " and " started early"; the second is
                // kept, trimmed to 13 characters.
                var pieces = Regex.Split(Regex.Unescape(m.Groups[1].Value), @"\{[^}]*\}");
                var longest = pieces.MaxBy(p => p.Trim().Length)?.Trim() ?? "";
                if (longest.Length >= 10) yield return longest;
            }
    }

    static IEnumerable<(string File, string Text)> Sources(string prefix)
    {
        var asm = typeof(LayeringTests).Assembly;
        foreach (var name in asm.GetManifestResourceNames().Where(n => n.StartsWith(prefix, StringComparison.Ordinal)))
        {
            using var reader = new StreamReader(asm.GetManifestResourceStream(name)!);
            // Paths are handed out with forward slashes, which callers rely on when they compare
            // with "Content/".
            yield return (name[prefix.Length..].Replace('\\', '/'), reader.ReadToEnd());
        }
    }

    /// <summary>
    /// The string literals of C# source, comments skipped: regular, verbatim, raw and interpolated
    /// (each fixed piece of an interpolated string is one literal).
    /// </summary>
    static List<string> StringLiterals(string s)
    {
        var result = new List<string>();
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '*') { int e = s.IndexOf("*/", i + 2, StringComparison.Ordinal); i = e < 0 ? s.Length : e + 2; continue; }
            if (c == '\'') { i = SkipChar(s, i); continue; }
            int start = i;
            bool interpolated = false, verbatim = false;
            while (i < s.Length && (s[i] == '$' || s[i] == '@'))
            {
                if (s[i] == '$') interpolated = true; else verbatim = true;
                i++;
            }
            if (i < s.Length && s[i] == '"')
            {
                // Three quotes open a raw string; an empty "" goes to ReadQuoted, which adds
                // nothing.
                if (i + 2 < s.Length && s[i + 1] == '"' && s[i + 2] == '"') i = ReadRaw(s, i, interpolated, result);
                else i = ReadQuoted(s, i + 1, verbatim, interpolated, result);
                continue;
            }
            i = start + 1;
        }
        return result;
    }

    /// <summary>
    /// Takes the index of the opening quote. A backslash skips two characters, so '\'' ends at the
    /// right quote. An unterminated literal returns an index past the end, so callers must test the
    /// bound before reading.
    /// </summary>
    static int SkipChar(string s, int i)
    {
        i++;
        while (i < s.Length && s[i] != '\'') i += s[i] == '\\' ? 2 : 1;
        return i + 1;
    }

    static int ReadQuoted(string s, int i, bool verbatim, bool interpolated, List<string> result)
    {
        var piece = new StringBuilder();
        while (i < s.Length)
        {
            char c = s[i];
            // Must come before the closing-quote test, or @"say ""hi""" would end after "say ".
            if (verbatim && c == '"' && i + 1 < s.Length && s[i + 1] == '"') { piece.Append('"'); i += 2; continue; }
            if (c == '"') { i++; break; }
            if (!verbatim && c == '\\' && i + 1 < s.Length)
            {
                // Other escaped characters stand for themselves, such as \" and \\.
                piece.Append(s[i + 1] switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '0' => '\0', var e => e });
                i += 2;
                continue;
            }
            if (interpolated && c == '{')
            {
                // A doubled brace is text, so it is ruled out before a hole is opened.
                if (i + 1 < s.Length && s[i + 1] == '{') { piece.Append('{'); i += 2; continue; }
                Flush(piece, result);
                i = SkipHole(s, i + 1);
                continue;
            }
            if (interpolated && c == '}' && i + 1 < s.Length && s[i + 1] == '}') { piece.Append('}'); i += 2; continue; }
            piece.Append(c);
            i++;
        }
        Flush(piece, result);
        return i;
    }

    static int ReadRaw(string s, int i, bool interpolated, List<string> result)
    {
        int quotes = 0;
        while (i < s.Length && s[i] == '"') { quotes++; i++; }
        var close = new string('"', quotes);
        // The string closes at a run of as many quotes as opened it, so shorter runs inside stay
        // in the body. Without a close, the rest of the source is the body.
        int end = s.IndexOf(close, i, StringComparison.Ordinal);
        if (end < 0) end = s.Length;
        var body = s[i..end];
        // Multi-line raw strings drop the first and last line breaks and the closing line's indentation.
        var lines = body.Split('\n');
        if (lines.Length > 1)
        {
            // With four spaces before the closing quotes, four are cut from each line; a line that
            // lacks them, such as a blank one, is only trimmed at its start.
            string indent = lines[^1].Length - lines[^1].TrimStart().Length > 0 ? lines[^1] : "";
            body = string.Join("\n", lines[1..^1].Select(l => l.StartsWith(indent, StringComparison.Ordinal) ? l[indent.Length..] : l.TrimStart()));
        }
        foreach (var piece in interpolated ? Regex.Split(body, @"\{[^}]*\}") : [body])
            if (piece.Length > 0) result.Add(piece);
        return Math.Min(s.Length, end + quotes);
    }

    /// <summary>Skips an interpolation hole, nested braces and strings included; returns the index after its closing brace.</summary>
    static int SkipHole(string s, int i)
    {
        // Starts at 1 for the brace the caller has already passed.
        int depth = 1;
        while (i < s.Length && depth > 0)
        {
            char c = s[i];
            // Strings in a hole are read only to step over their braces and quotes; their text
            // goes to a throwaway list.
            if (c == '"') { i = ReadQuoted(s, i + 1, false, false, []); continue; }
            if (c == '\'') { i = SkipChar(s, i); continue; }
            if (c == '{') depth++;
            else if (c == '}') depth--;
            i++;
        }
        return i;
    }

    static void Flush(StringBuilder piece, List<string> result)
    {
        // Empty pieces are dropped, so a string that starts with a hole or has two in a row adds
        // no blank literals.
        if (piece.Length > 0) result.Add(piece.ToString());
        piece.Clear();
    }
}
