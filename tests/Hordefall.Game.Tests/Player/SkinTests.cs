using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Level;
using Hordefall.Game.Player;

namespace Hordefall.Game.Tests.Player;

/// <summary>The skins the real character templates wear in the level.</summary>
public class SkinTests
{
    static Color Worn(PlayerFixture f) => f.Pm.SkinGroup1[0].Material.Color;

    static float Apart(Color a, Color b) => MathF.Abs(a.r - b.r) + MathF.Abs(a.g - b.g) + MathF.Abs(a.b - b.b);

    [Fact]
    public void Each_class_wears_the_chosen_skin_and_its_five_skins_look_apart()
    {
        foreach (var stats in Constants.playerStatistics)
        {
            var worn = new List<Color>();
            // 7 is what the menu stores for its eighth step: the level wears skin 2.
            foreach (int stored in new[] { 0, 1, 2, 3, 4, 7 })
            {
                using var f = new PlayerFixture("map1", 0);
                Prefs.SetInt("playerSkin", stored);
                f.Spawn(template: stats.prefab);
                f.Frame(PlayerMovement.SkinAnnounceFrames + 2);
                int skin = stored % PlayerMovement.SkinCount;
                Assert.Equal(skin, f.Pm.skinIndex);
                Assert.Equal(PlayerSkins.Group1(stats.prefab)[skin].Color, Worn(f));
                Assert.All(f.Pm.SkinGroup1, r => Assert.Equal(Worn(f), r.Material.Color));
                Assert.All(f.Pm.SkinGroup2, r => Assert.Equal(PlayerSkins.Group2(stats.prefab)[skin].Color, r.Material.Color));
                worn.Add(Worn(f));
            }
            Assert.Equal(worn[2], worn[5]);
            for (int i = 0; i < 5; i++)
                for (int j = i + 1; j < 5; j++)
                    Assert.True(Apart(worn[i], worn[j]) > 0.25f, $"{stats.prefab}: skins {i} and {j} look alike ({worn[i]}, {worn[j]})");
        }
    }
}
