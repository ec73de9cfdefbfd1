using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Game.Diagnostics;
using Hordefall.Game.Hud;
using Hordefall.Game.Level;
using Hordefall.Game.Player;

namespace Hordefall.Game.Tests.Diagnostics;

public class ReportSourcesTests
{
    /// <summary>What a weapons or health component on a character adds to its report entry.</summary>
    sealed class FakeArsenal : Component, IPlayerReportSource
    {
        public void FillPlayerReport(PlayerReport report)
        {
            report.Health = 87.5f;
            report.WeaponInHand = "Glock";
            report.Slots = [new WeaponSlotReport { Slot = 0, Name = "Glock", Clip = 12, Spare = 36 }];
            // Extra entries are written beside the fixed fields: the test reads "perk" straight
            // from the player's entry.
            report.Extra["perk"] = "fear";
        }
    }

    sealed class Cleanup : IDisposable
    {
        public void Dispose()
        {
            GameReport.RemoveFiller("test.spawner");
            GameReport.RemoveFiller("test.hud");
        }
    }

    [Fact]
    public void Subsystems_fill_their_fields_through_components_and_fillers()
    {
        // A level that ended in an earlier session of this process must not show in this one's report.
        LevelState.Session.lastOutcome = new HUDProcessing.LevelOutcome("stale", 16, 16, true, 16, 1);
        using var run = new SessionRun();
        var o = new HostOptions { Headless = true, Scene = "map1", DataDir = run.PathOf("data") };
        using var host = StandardModules.CreateHost(o);
        GameSetup.Register(host);
        using var cleanup = new Cleanup();
        GameReport.AddZombieFiller("test.spawner", z => z.Spawned = 14);
        GameReport.AddLevelFiller("test.hud", l => { l.Goal = 10; l.FragsToGo = 10; l.Finished = false; });
        GameReport.AddLevelFiller("test.hud", l => l.Goal = 12);   // the same key replaces its filler
        host.Start();
        // The local human's character (a level may also hold bots, which have their own entries).
        ZPlayerInput? Human() => Scenes.Active.FindComponents<ZPlayerInput>().FirstOrDefault(z => !z.isAI);
        Assert.True(host.RunUntil(() => Human() != null, 120));
        Human()!.SceneObject.AddComponent<FakeArsenal>();

        var report = host.GetModule<SessionModule>()!.BuildReport();
        var player = report["players"]!.AsArray().First(p => p!["bot"]?.GetValue<bool>() != true)!;
        Assert.Equal(87.5, player["health"]!.GetValue<double>());
        Assert.Equal("Glock", player["weaponInHand"]!.GetValue<string>());
        Assert.Equal(36, player["slots"]![0]!["spare"]!.GetValue<int>());
        Assert.Equal("fear", player["perk"]!.GetValue<string>());
        Assert.Equal(14, report["zombies"]!["spawned"]!.GetValue<int>());
        Assert.Equal(12, report["level"]!["goal"]!.GetValue<int>());
        Assert.Null(report["level"]!["fragsToGo"]);
    }
}
