/*
 * Checks the values the game keeps in its store: their defaults, their types, and the sound
 * switches and grenade stock that rest on them. Store and scene registry are static, so the
 * constructor empties both before each test. The grenade tests need both, because the count
 * depends on the active scene as well as on the stored number.
 */
using Corvel;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;

namespace Hordefall.Game.Tests.Level;

public class StoreKeyTests
{
    public StoreKeyTests()
    {
        Prefs.UseMemory();
        Scenes.ResetAll();
    }

    [Fact]
    public void An_empty_store_reads_the_first_launch_defaults()
    {
        // ToDictionary throws on a repeated key, so this also proves that the fixed keys are
        // unique. The values are boxed, so the expected ones are written in the stored type: 2f
        // for SensX, 5 for lastWeapon.
        var values = StoreKeys.Fixed.ToDictionary(k => k.Key, StoreKeys.Read);
        Assert.Equal(0, values["totalFunds"]);
        Assert.Equal(0, values["totalFrags"]);
        Assert.Equal(2, MainMenu.GetGrenadeCount());
        Assert.Equal(2f, values["SensX"]);
        Assert.Equal(2f, values["SensY"]);
        Assert.Equal(-1f, values["InvertY"]);
        Assert.True(SoundManager.getMusicON());
        Assert.True(SoundManager.GetSoundON());
        Assert.Equal(0, values["currentModel"]);
        Assert.Equal(5, values["lastWeapon"]);
        Assert.Equal(0, values["Version"]);
        Assert.Equal(10, values["locationFragsMax"]);
        Assert.Equal(1, values["OpenLevel"]);
        Assert.Equal("null", values["locationName"]);
        // Reading writes nothing.
        Assert.Equal(0, Prefs.Count);
    }

    [Fact]
    public void Keys_are_read_with_the_type_they_were_written_with()
    {
        foreach (var k in StoreKeys.Fixed)
        {
            switch (k.Type)
            {
                case StoreKeys.KeyType.Int: Prefs.SetInt(k.Key, 77); break;
                case StoreKeys.KeyType.Float: Prefs.SetFloat(k.Key, 7.5f); break;
                // A bool has just two values, so the default is negated to be sure that the stored
                // one differs.
                case StoreKeys.KeyType.Bool: Prefs.SetBool(k.Key, !(bool)k.Default); break;
                default: Prefs.SetString(k.Key, "seven"); break;
            }
        }
        // Reading starts after all the writes, so a key that falls back to its default or is
        // overwritten with it by another one fails here.
        foreach (var k in StoreKeys.Fixed)
            Assert.NotEqual(k.Default, StoreKeys.Read(k));
    }

    [Fact]
    public void Sound_switches_read_the_store_on_every_call()
    {
        Assert.Equal(0.7f, SoundManager.AdjustVolume(0.7f));
        SoundManager.SetSoundON(false);
        Assert.False(SoundManager.GetSoundON());
        // With sound off, full volume becomes 0, while the music switch checked next keeps its own
        // value.
        Assert.Equal(0f, SoundManager.AdjustVolume(1f));
        Assert.True(SoundManager.getMusicON());
        // The default given is true, so false can only come from the store.
        Assert.False(Prefs.GetBool("soundsON", true));

        SoundManager.SetMusicON(false);
        SoundManager.SetSoundON(true);
        Assert.False(SoundManager.getMusicON());
        Assert.Equal(1f, SoundManager.AdjustVolume(1f));
    }

    [Fact]
    public void Tutorial_maps_always_carry_two_grenades_and_never_change_the_stock()
    {
        // Empty scenes are enough, because the grenade count looks at which scene is active and
        // not at what it holds.
        Scenes.Register("map1", _ => { });
        Scenes.Register("map_tutor", _ => { });

        Scenes.LoadNow("map1");
        MainMenu.SetGrenadeCount(7);
        Assert.Equal(7, MainMenu.GetGrenadeCount());
        Assert.Equal(7, Prefs.GetInt("grenadesBought"));

        Scenes.LoadNow("map_tutor");
        Assert.Equal(2, MainMenu.GetGrenadeCount());
        // On the tutorial map this write is dropped: the store keeps 7, and the return to map1
        // reads 7 again.
        MainMenu.SetGrenadeCount(1);
        Assert.Equal(7, Prefs.GetInt("grenadesBought"));

        Scenes.LoadNow("map1");
        Assert.Equal(7, MainMenu.GetGrenadeCount());
        // The scenes registered here would otherwise stay for tests in other classes, whose
        // constructors may not clear them.
        Scenes.ResetAll();
    }
}
