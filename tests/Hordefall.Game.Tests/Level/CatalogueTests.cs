/*
 * Pins the level catalogue in Constants: the rows of each table, the values used when a row is
 * absent, the level key built from the store, and the player classes. The key and the perk pass
 * are read from Prefs and absent rows are reported through Log, so each test begins with an
 * in-memory store and an empty log capture.
 */
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;

namespace Hordefall.Game.Tests.Level;

public class CatalogueTests
{
    public CatalogueTests()
    {
        Prefs.UseMemory();
        Log.ClearCapture();
    }

    [Fact]
    public void Rows_the_levels_rely_on()
    {
        Assert.Equal("Protect the base!\nYou must restrain zombie attacks and defend the base. Do not waste ammunition in vain.",
            Constants.GetObjective("map1_1"));
        Assert.StartsWith("Protect the base!\n", Constants.objectives["map1_1"]);
        // The row counts make an added or lost row show up here. They differ between tables, so a
        // level found in one table need not have a row in another.
        Assert.Equal(14, Constants.objectives.Count);
        Assert.Equal(12, Constants.perksAvail.Count);
        Assert.Equal(14, Constants.fpsCam.Count);
        Assert.Equal(11, Constants.fastZombies.Count);
        Assert.Equal(11, Constants.maxZombiesInScene.Count);

        Assert.Equal(1f, Constants.GetFastZombies("map3_1"));
        Assert.True(Constants.GetFpsCam("map3_1"));
        Assert.Equal(0f, Constants.GetFastZombies("map_tutor_0"));
        Assert.False(Constants.GetFpsCam("map_tutor_0"));
        Assert.True(Constants.GetFpsCam("map_tutor_1"));
        Assert.Equal(10, Constants.GetMaxZombiesInScene("map2_2"));

        // "map1_0" offers fear and fire bullets only.
        Assert.Equal(new[] { false, false, true, false, true, false }, Constants.ParsePerkFlags(Constants.GetPerksAvail("map1_0")));
        Assert.All(Constants.ParsePerkFlags(Constants.GetPerksAvail(Constants.AllPerksKey)), Assert.True);
        // A lookup above that logged anything other than an Info line fails the test here.
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void The_all_perks_pass_overrides_the_level_row()
    {
        // Perks are six flags in a fixed order joined by semicolons, so this row switches on the
        // third and the fifth.
        Assert.Equal("0;0;1;0;1;0", Constants.GetPerksForLevel("map1_0"));
        Prefs.SetInt("allPerks", 1);
        Assert.Equal("1;1;1;1;1;1", Constants.GetPerksForLevel("map1_0"));
        // The pass must win even for a key that on its own yields six cleared flags.
        Assert.Equal("1;1;1;1;1;1", Constants.GetPerksForLevel("map_survive_0"));
    }

    [Fact]
    public void The_level_key_comes_from_the_store()
    {
        // With nothing stored the name reads as "null" and the number as 0, which joins to
        // "null_0". The fallback test below uses that same key.
        Assert.Equal("null_0", Constants.LevelKey());
        Prefs.SetString("locationName", "map_tutor");
        Prefs.SetInt("locationNum", 1);
        Assert.Equal("map_tutor_1", Constants.LevelKey());
    }

    [Theory]
    [InlineData("map_survive_0")]
    [InlineData("map_template_1")]
    [InlineData("null_0")]
    public void A_key_without_a_row_falls_back_with_a_log_line(string key)
    {
        var perks = Constants.GetPerksAvail(key);
        Assert.All(Constants.ParsePerkFlags(perks), Assert.False);
        Assert.Equal(0f, Constants.GetFastZombies(key));
        Assert.Equal(10, Constants.GetMaxZombiesInScene(key));
        Assert.False(string.IsNullOrEmpty(Constants.GetObjective(key)));
        // This binds the camera flag only for the survive key. The two other keys may return
        // either value.
        Assert.False(Constants.GetFpsCam(key) && key.StartsWith("map_survive", StringComparison.Ordinal));
        Assert.True(Log.Contains($"Level \"{key}\" has no row in maxZombiesInScene"));
        // The cap is read every frame: the line is written once.
        Constants.GetMaxZombiesInScene(key);
        Assert.Equal(1, Log.Count($"Level \"{key}\" has no row in maxZombiesInScene"));
    }

    [Theory]
    [InlineData(0, 100, "Mult_MainPlayerLocal_S")]
    [InlineData(1, 150, "Mult_MainPlayerLocal_F")]
    [InlineData(2, 200, "Mult_MainPlayerLocal_M")]
    [InlineData(7, 100, "Mult_MainPlayerLocal_S")]
    public void Player_classes(int model, int health, string prefab)
    {
        // Model 7 has no class of its own and must give the same values as model 0 instead of
        // throwing.
        var stats = Constants.GetPlayerStats(model);
        Assert.Equal(health, stats.health);
        Assert.Equal(health, stats.armor);
        Assert.Equal(prefab, stats.prefab);
    }
}
