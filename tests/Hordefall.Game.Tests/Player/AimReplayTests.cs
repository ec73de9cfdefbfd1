using System.Text.Json.Nodes;
using Hordefall.Game.Tests.Diagnostics;

namespace Hordefall.Game.Tests.Player;

/// <summary>
/// Headless replays of map1 sector 0 through the executable's launcher: the virtual cursor goes to one
/// side of the character and the player fires; the session report shows where the body faces and
/// where the shot went.
/// </summary>
public class AimReplayTests
{
    // A first launch shows the help over the objective window, which holds the level until closed.
    const string Start = "seed 5\nscene map1\nsector 0\n150 tap CloseHelp\n155 tap ObjectiveClose\n";

    static float[] Vec(JsonObject player, string field) => player[field]!.AsArray().Select(v => v!.GetValue<float>()).ToArray();

    [Theory]
    [InlineData(-40, -1)] // cursor 400 px left of the screen's middle
    [InlineData(40, 1)]
    public void The_body_faces_and_shoots_to_the_cursors_side(int mouseX, int side)
    {
        using var run = new SessionRun();
        run.Write("aim.txt", Start + $"200 axis Mouse X {mouseX}\n201 axis Mouse X 0\n240 down Fire1\n242 up Fire1\n260 quit\n");
        Assert.Equal(0, run.Run("--headless", "--data-dir", run.PathOf("data"), "--replay", run.PathOf("aim.txt"), "--report", run.PathOf("aim.json")));
        var player = run.Report("aim.json")["players"]![0]!.AsObject();
        Assert.Equal(1, player["shots"]!.GetValue<int>());
        var facing = Vec(player, "facing");
        var shot = Vec(player, "lastShotDirection");
        // The lane of map1 runs along x: facing left is facing -x.
        Assert.True(facing[0] * side > 0.95f, $"facing [{string.Join(", ", facing)}]");
        Assert.True(shot[0] * side > 0.3f, $"shot [{string.Join(", ", shot)}]");
        Assert.Equal(1f, MathF.Sqrt(shot.Sum(v => v * v)), 2);
    }
}
