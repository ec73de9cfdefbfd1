/*
 * Tests the sector panel, which turns a stored record of one result per sector, joined by
 * semicolons, into button states and starts the chosen map. A result above zero marks a sector as
 * passed and opens the next one. OpenPanel puts the record and the god mode flag in place and then
 * activates the panel, which reads them and writes the record back. The later tests press a button
 * or call the connection steps directly, in offline mode.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;
using Hordefall.Game.Tests.Support;
using static Hordefall.Game.Tests.Support.LevelFixtures;

namespace Hordefall.Game.Tests.Level;

public class LevelStartTests
{
    static readonly Color Passed = new(0.55f, 0.9f, 0.55f), Current = new(1f, 0.8f, 0.3f);

    /// <summary>
    /// The record and the flag must be set before SetActive, because the panel works out its
    /// buttons on opening. A null record leaves the key unset, as for a new player. The flag is
    /// static, so it is written even when false, to clear what an earlier test left.
    /// </summary>
    static LevelStart OpenPanel(TestHost host, string? record, bool god = false)
    {
        if (record != null) Prefs.SetString("result_map1", record);
        MainMenu.godMode = god;
        var panel = BuildPanel("map1");
        panel.SceneObject.SetActive(true);
        host.Frame();
        return panel;
    }

    [Fact]
    public void A_panel_with_no_record_writes_zeros_and_unlocks_only_sector_0()
    {
        using var host = new TestHost(standardModules: true);
        var panel = OpenPanel(host, null);
        Assert.Equal("0;0;0", Prefs.GetString("result_map1"));
        Assert.Equal(new[] { true, false, false }, panel.mapsButtons.Select(b => b.Interactable));
        Assert.Equal(Current, panel.mapsButtons[0].NormalColor);
        Assert.Equal(new[] { true, false, false }, panel.mapsButtons.Select(b => Blink(b).Enabled));
    }

    [Fact]
    public void Passed_unlocked_and_locked_sectors()
    {
        using var host = new TestHost(standardModules: true);
        // Sector 0 has 5 frags and is passed, so it stays open without blinking. That opens sector
        // 1, which blinks as the one to play next. Sector 1 still has 0, so sector 2 stays locked.
        var panel = OpenPanel(host, "5;0;0");
        var b = panel.mapsButtons;
        Assert.Equal(new[] { 5, 0, 0 }, panel.locResult);
        Assert.True(b[0].Interactable);
        Assert.Equal(Passed, b[0].NormalColor);
        Assert.False(Blink(b[0]).Enabled);
        Assert.True(b[1].Interactable);
        Assert.Equal(Current, b[1].NormalColor);
        Assert.True(Blink(b[1]).Enabled);
        Assert.False(b[2].Interactable);
        Assert.False(Blink(b[2]).Enabled);
        Assert.Equal("5;0;0", Prefs.GetString("result_map1"));
    }

    [Theory]
    [InlineData("0;0;0")]
    [InlineData("3;0;0")]
    public void God_mode_makes_every_sector_interactable(string record)
    {
        using var host = new TestHost(standardModules: true);
        var panel = OpenPanel(host, record, god: true);
        Assert.All(panel.mapsButtons, b => Assert.True(b.Interactable));
    }

    [Theory]
    [InlineData("4", "4;0;0")]          // the map gained sectors: the new ones start not passed
    [InlineData("x;2;0", "x;2;0")]      // an unreadable entry counts as not passed
    public void Odd_records_never_break_the_panel(string record, string after)
    {
        using var host = new TestHost(standardModules: true);
        var panel = OpenPanel(host, record);
        Assert.Equal(3, panel.locResult.Count);
        Assert.Equal(after, Prefs.GetString("result_map1"));
        // Only the first two buttons are checked: "4" opens sector 1 by passing sector 0, while in
        // "x;2;0" sector 1 is open although sector 0 counts as not passed.
        Assert.All(panel.mapsButtons.Take(2), x => Assert.True(x.Interactable));
    }

    /// <summary>
    /// The scale ends at 0.9 instead of 1, so 0.45 reads as 0.45 / 0.9 = 50%, and 1 is capped at
    /// 100%.
    /// </summary>
    [Theory]
    [InlineData(0f, "0%")]
    [InlineData(0.45f, "50%")]
    [InlineData(0.9f, "100%")]
    [InlineData(1f, "100%")]
    public void Progress_reads_100_percent_at_0_9(float progress, string text) =>
        Assert.Equal(text, LevelStart.ProgressText(progress));

    [Fact]
    public void Pressing_a_sector_offline_records_it_shows_the_loading_screen_and_loads_the_map()
    {
        using var host = new TestHost(standardModules: true);
        // A stepped scene spreads its build over several steps, which gives the progress text time
        // to change before the map replaces the menu.
        Scenes.RegisterStepped("map1", scene => BuildSlowly());
        Network.OfflineMode = true;
        var panel = OpenPanel(host, null);
        var loading = panel.loadingScreen!;
        var progress = loading.Transform.Find("Progress")!.SceneObject.GetComponent<Text>()!;

        panel.mapsButtons[0].Press();
        Assert.Equal("map1", Prefs.GetString("locationName"));
        Assert.Equal(0, Prefs.GetInt("locationNum", -1));
        Assert.True(loading.ActiveSelf);

        // The text is read late in each frame, after the panel wrote it and before the new scene replaces it.
        var seen = new List<string>();
        new SceneObject("Recorder").AddComponent<LateRecorder>(r => r.Read = () =>
        {
            // Blank and repeated readings are skipped, so the list holds the changes in order, and
            // its ends can be checked without knowing how many frames the load takes.
            if (progress.Content.Length > 0 && (seen.Count == 0 || seen[^1] != progress.Content)) seen.Add(progress.Content);
        });
        Assert.True(host.Until(() => Scenes.Active.Name == "map1", 200));
        Assert.Equal("0%", seen[0]);
        Assert.Equal("100%", seen[^1]);
        Assert.False(Log.Contains("Orvane connected"));

        static IEnumerable<float> BuildSlowly()
        {
            for (int i = 1; i <= 4; i++) { _ = new SceneObject("Step" + i); yield return i / 4f; }
        }
    }

    sealed class LateRecorder : Component
    {
        /// <summary>
        /// Starts as an empty action, so LateUpdate can run even if no reader is assigned.
        /// </summary>
        public Action Read = () => { };
        protected override void LateUpdate() => Read();
    }

    [Fact]
    public void Offline_the_connected_step_creates_no_room()
    {
        using var host = new TestHost(standardModules: true);
        Network.OfflineMode = true;
        var panel = OpenPanel(host, null);
        panel.OrvaneConnect();
        panel.CreateRoom();
        host.Frame(3);
        Assert.False(Network.InRoom);
        // The room's properties are filled in even though no room is made offline.
        Assert.Equal(10, panel.roomProps!["rate"]);
        Assert.Equal("Player's room", panel.roomProps["playerName"]);
    }
}
