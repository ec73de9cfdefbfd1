/*
 * Checks how state-hash logs are parsed and compared, and which exit code the command-line tool
 * returns. The logs are short texts in which a hash line sums up a frame and detail lines list the
 * fields of its objects. A test makes the second log by replacing text in the first, parses both
 * with HashLog.Parse and reads the result of HashLogComparer.Compare. The tool test writes the
 * texts to files and calls Program.Run on them.
 */
using Hordefall.HashCompare;

namespace Hordefall.Game.Tests.Online;

/// <summary>The desync tool on logs made to differ.</summary>
public sealed class HashCompareTests
{
    /// <summary>
    /// Frames 30 and 60 carry detail lines, but frame 90 has only its hash, so agreement there
    /// rests on the hash alone. The first line holds no state and must be skipped by the parser.
    /// </summary>
    const string A = """
        2026-12-24 21:00:00.000 I Host started (headless)
        2026-12-24 21:00:00.100 I state hash 30 00000000000000aa
        2026-12-24 21:00:00.100 I state detail 30 1000001 Mult_MainPlayerLocal_S view=1000001 owner=1 pos.x=0 PlayerMovement.body.pos.x=-4750
        2026-12-24 21:00:00.100 I state detail 30 2000001 Mult_MainPlayerLocal_F view=2000001 owner=2 pos.x=0 PlayerMovement.body.pos.x=-4500
        2026-12-24 21:00:00.600 I state hash 60 00000000000000bb
        2026-12-24 21:00:00.600 I state detail 60 1000001 Mult_MainPlayerLocal_S view=1000001 owner=1 pos.x=0 PlayerMovement.body.pos.x=-4600
        2026-12-24 21:00:00.600 I state detail 60 2000001 Mult_MainPlayerLocal_F view=2000001 owner=2 pos.x=0 PlayerMovement.body.pos.x=-4500 PlayerMovement.dead=0
        2026-12-24 21:00:01.100 I state hash 90 00000000000000cc
        """;

    /// <summary>
    /// Changes frame 60 only. The replaced pair of fields includes PlayerMovement.dead, which frame
    /// 30 does not list, so the same position there stays as it was.
    /// </summary>
    static string B(string hash60, string detail60) => A.Replace("00000000000000bb", hash60).Replace("PlayerMovement.body.pos.x=-4500 PlayerMovement.dead=0", detail60);

    [Fact]
    public void The_first_differing_frame_object_and_field_are_named_and_later_agreement_is_seen()
    {
        var a = HashLog.Parse("a", A.Split('\n'));
        var b = HashLog.Parse("b", B("00000000000000b2", "PlayerMovement.body.pos.x=-4500 PlayerMovement.dead=1").Split('\n'));
        var result = HashLogComparer.Compare([a, b]);
        Assert.False(result.Agree);
        var d = result.First!;
        Assert.Equal(60, d.Frame);
        Assert.Equal(2000001, d.View);
        Assert.Equal("Mult_MainPlayerLocal_F", d.ObjectName);
        Assert.Equal("PlayerMovement.dead", d.Field);
        Assert.Equal(("0", "1"), (d.ValueA, d.ValueB));
        // The hashes match again at 90, after the difference at 60.
        Assert.Equal(90, result.AgreeFrom);
        Assert.Contains("frame 60", d.ToString());
    }

    [Fact]
    public void An_object_missing_on_one_client_and_logs_without_detail_are_reported()
    {
        var a = HashLog.Parse("a", A.Split('\n'));
        // Drops one object's detail line at frame 60 and changes that frame's hash to match. The
        // whole object is missing, so a view is named but no field.
        var missing = HashLog.Parse("b", A.Replace("00000000000000bb", "00000000000000b3").Split('\n').Where(l => !l.Contains("detail 60 2000001")));
        var d = HashLogComparer.Compare([a, missing]).First!;
        Assert.Equal((60, 2000001, (string?)null), (d.Frame, d.View, d.Field));
        Assert.Contains("only in a", d.ToString());

        // Without detail lines only the hashes can be compared: the frame is known but no object,
        // and the message points to the option that logs detail.
        var bare = HashLog.Parse("c", A.Replace("00000000000000bb", "00000000000000b4").Split('\n').Where(l => !l.Contains("state detail")));
        var plain = HashLogComparer.Compare([a, bare]).First!;
        Assert.Null(plain.View);
        Assert.Contains("--hash-detail", plain.ToString());
    }

    [Fact]
    public void The_tool_exits_0_when_logs_agree_1_when_they_differ_and_2_on_bad_input()
    {
        var dir = Path.Combine(Path.GetTempPath(), "hordefall-hashcmp-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string P(string name, string text) { var p = Path.Combine(dir, name); File.WriteAllText(p, text); return p; }
            var a = P("a.log", A);
            var same = P("same.log", A);
            // Differs from the first log by a single unit in one position, which is enough for
            // exit code 1.
            var other = P("other.log", B("00000000000000b2", "PlayerMovement.body.pos.x=-4501 PlayerMovement.dead=0"));
            var empty = P("empty.log", "no hashes here\n");
            var o = new StringWriter();
            Assert.Equal(0, Hordefall.HashCompare.Program.Run([a, same], o, TextWriter.Null));
            // A fresh writer keeps the output of the agreeing run out of the text checked next.
            Assert.Equal(1, Hordefall.HashCompare.Program.Run([a, other], o = new StringWriter(), TextWriter.Null));
            Assert.Contains("field PlayerMovement.body.pos.x: -4500", o.ToString());
            // Three kinds of bad input share exit code 2: a log without hashes, a file that does
            // not exist, and a single log with nothing to compare it to.
            Assert.Equal(2, Hordefall.HashCompare.Program.Run([a, empty], TextWriter.Null, TextWriter.Null));
            Assert.Equal(2, Hordefall.HashCompare.Program.Run([a, Path.Combine(dir, "none.log")], TextWriter.Null, TextWriter.Null));
            Assert.Equal(2, Hordefall.HashCompare.Program.Run([a], TextWriter.Null, TextWriter.Null));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Ignored_fields_leave_the_comparison_and_what_still_differs_at_the_end_is_named()
    {
        const string Z = """
            2026-12-24 21:00:00.100 I state hash 30 00000000000000aa
            2026-12-24 21:00:00.100 I state detail 30 1000002 ZMan_mult_mob view=1000002 owner=1 active=1 ZombieManager.dead=0 ZombieManager.health=1000 ZombieManager.body.pos.x=100
            2026-12-24 21:00:00.600 I state hash 60 00000000000000bb
            2026-12-24 21:00:00.600 I state detail 60 1000002 ZMan_mult_mob view=1000002 owner=1 active=1 ZombieManager.dead=0 ZombieManager.health=1000 ZombieManager.body.pos.x=140
            """;
        var a = HashLog.Parse("a", Z.Split('\n'));
        // Both hashes and both positions differ (100 against 96, 140 against 131), so the logs
        // never come back together and AgreeFrom is null.
        var walking = HashLog.Parse("b", Z.Replace("aa", "a2").Replace("bb", "b2").Replace("pos.x=100", "pos.x=96").Replace("pos.x=140", "pos.x=131").Split('\n'));
        var plain = HashLogComparer.Compare([a, walking]);
        Assert.Null(plain.AgreeFrom);
        Assert.Equal("ZombieManager.body.pos.x", plain.AtEnd!.Field);
        Assert.Equal(60, plain.AtEnd.Frame);
        // The ignored name works as a prefix: ZombieManager.body also covers
        // ZombieManager.body.pos.x. The hashes still differ, so agreement here is judged by the
        // remaining fields.
        Assert.True(HashLogComparer.Compare([a, walking], ignore: ["ZombieManager.body"]).Agree);

        // Frame 60 now differs in health and in position. With the body ignored, health is the
        // only field left to name.
        var hurt = HashLog.Parse("c", Z.Replace("bb", "b3").Replace("health=1000 ZombieManager.body.pos.x=140", "health=750 ZombieManager.body.pos.x=141").Split('\n'));
        var d = HashLogComparer.Compare([a, hurt], ignore: ["ZombieManager.body"]);
        Assert.Equal(("ZombieManager.health", "1000", "750"), (d.AtEnd!.Field, d.AtEnd.ValueA, d.AtEnd.ValueB));
    }
}
