/*
 * Checks the text format that ReplayScript.Parse reads: headers, lines that start with a frame
 * number, quoted text, and the errors for malformed lines. Parse is given functions that say which
 * virtual inputs and extra headers exist, so these tests need no host and no bindings.
 */
using Hordefall.Engine.Input;

namespace Hordefall.Engine.Tests.Hosting;

public class ReplayScriptTests
{
    // The engine binds no names of its own: these tests name the virtual inputs they use.
    static bool Known(string name) => name is "Horizontal" or "Fire1" or "Mouse X";

    [Fact]
    public void A_hand_written_replay_reads_in_frame_order()
    {
        var s = ReplayScript.Parse("""
            # walk, look, press
            seed 42
            scene yard
            zone 2
            30 axis Horizontal 1
            10 down key:PageUp
            10 down Fire1
            12 up mouse:right
            20 axis Mouse X -0.25
            25 tap Start Button
            40 click 10 20
            90 quit
            """, "walk.txt", isVirtual: Known, isHeader: n => n == "zone");
        Assert.Equal("42", s.Headers["seed"]);
        Assert.Equal("2", s.Headers["zone"]);
        // The script puts frame 30 first, so events are sorted by frame. The two lines for frame
        // 10 keep their order in the file, PageUp before Fire1.
        Assert.Equal([10, 10, 12, 20, 25, 30, 40, 90], s.Events.Select(e => e.Frame));
        Assert.Equal(ReplayAction.KeyDown, s.Events[0].Action);
        Assert.Equal(Key.PageUp, s.Events[0].Key);
        Assert.Equal(("Fire1", ReplayAction.ButtonDown), (s.Events[1].Name, s.Events[1].Action));
        Assert.Equal((ReplayAction.MouseButtonUp, 1), (s.Events[2].Action, s.Events[2].Id));
        // The input's name contains a space, so the value is the last word and the rest belongs to
        // the name.
        Assert.Equal(("Mouse X", -0.25f), (s.Events[3].Name, s.Events[3].X));
        Assert.Equal("Start Button", s.Events[4].Name);
        Assert.Equal(90, s.LastFrame);
    }

    [Theory]
    [InlineData("10 jump", 2, "unknown action \"jump\"")]
    [InlineData("ten down Fire1", 2, "unknown header \"ten\"")]
    [InlineData("10 down Fire9", 2, "\"Fire9\" is not a virtual button")]
    [InlineData("10 down key:Pgup", 2, "\"Pgup\" is not a key")]
    [InlineData("10 down key:W,A", 2, "\"W,A\" is not a key")]
    [InlineData("10 down key:23", 2, "\"23\" is not a key")]
    [InlineData("10 axis Horizontal fast", 2, "\"fast\" is not a number")]
    [InlineData("10 mouse 5", 2, "needs X and Y")]
    [InlineData("seed x", 2, "is not a number")]
    [InlineData("sector 1", 2, "unknown header \"sector\"")]
    [InlineData("# ok\n\n10 quit now", 4, "takes nothing")]
    [InlineData("10 text", 2, "needs the characters")]
    [InlineData("10 text \"open", 2, "closing quote")]
    [InlineData("10 text \"a\\b\"", 2, "backslash")]
    public void A_malformed_line_is_reported_with_its_file_and_line(string body, int line, string reason)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReplayScript.Parse("5 down Fire1\n" + body, "bad.txt", isVirtual: Known));
        Assert.Equal(line, e.LineNumber);
        Assert.Contains($"bad.txt, line {line}:", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Theory]
    [InlineData("7 text 192.168.0.7:5056", "192.168.0.7:5056")]
    [InlineData("7 text Bob the Brave", "Bob the Brave")]
    [InlineData("7 text \" two spaces  \"", " two spaces  ")]
    [InlineData("7 text \"say \\\"hi\\\"\"", "say \"hi\"")]
    public void A_text_line_types_the_rest_of_the_line_and_quotes_keep_its_ends(string line, string typed)
    {
        var e = ReplayScript.Parse(line, "t.txt", isVirtual: Known).Events.Single();
        // Without quotes the text is the rest of the line as it stands; quotes protect spaces at
        // its ends, and a backslash inside them escapes a quote.
        Assert.Equal((ReplayAction.Text, typed), (e.Action, e.Name));
        // What the recorder writes for it reads back the same.
        var again = ReplayScript.Parse("7 text " + ReplayScript.QuoteText(typed), "t.txt", isVirtual: Known).Events.Single();
        Assert.Equal(typed, again.Name);
    }
}
