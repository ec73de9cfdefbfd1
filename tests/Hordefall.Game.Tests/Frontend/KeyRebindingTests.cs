using Hordefall.Engine.Input;
using Hordefall.Engine.Store;
using Hordefall.Game.Frontend;
using Hordefall.Game.Tests.Diagnostics;
using Hordefall.Game.Tests.Support;

namespace Hordefall.Game.Tests.Frontend;

public class KeyRebindingTests
{
    static DeskInput K(Key k) => new(k);

    [Fact]
    public void The_key_list_is_the_bindings_table_and_a_used_key_is_swapped_kept_and_applied()
    {
        using var host = new TestHost();
        KeyBindings.LoadStored();
        var ids = KeyBindings.Slots.Select(s => s.Id).ToList();
        // Every action of the table that a key or mouse button presses, axes as two directions.
        Assert.Equal(["Horizontal-", "Horizontal+", "Vertical+", "Vertical-", "Fire1", "Aim", "Sprint", "Fire3", "Melee", "Weapon", "Reload", "Perks"], ids);

        // G is the grenade's: giving it to the kick hands the kick's F to the grenade.
        var swapped = KeyBindings.Rebind("Melee", K(Key.G));
        Assert.Equal("Fire3", swapped?.Id);
        Assert.Equal(K(Key.F), KeyBindings.Current("Fire3"));
        Assert.Equal([Key.G], Input.GetBinding("Melee")!.PositiveKeys);
        Assert.Equal([Key.F], Input.GetBinding("Fire3")!.PositiveKeys);
        Assert.Equal([PadButton.East], Input.GetBinding("Melee")!.PadButtons);     // the pad stays

        // A mouse button onto an axis direction is refused; a key onto fire replaces the mouse button.
        Assert.Null(KeyBindings.Rebind("Vertical+", DeskInput.OfMouse(0)));
        KeyBindings.Rebind("Fire1", K(Key.K));
        Assert.Equal((int[])[], Input.GetBinding("Fire1")!.MouseButtons);
        Assert.Equal([Key.K], Input.GetBinding("Fire1")!.PositiveKeys);
        // Taking an alternate key (the left arrow moves left too) takes it off the other action.
        KeyBindings.Rebind("Perks", K(Key.LeftArrow));
        Assert.Equal([Key.A], Input.GetBinding("Horizontal")!.NegativeKeys);
        Assert.Equal("", KeyBindings.Refusal(KeyBindings.Slots[0], K(Key.J)));
        Assert.NotEqual("", KeyBindings.Refusal(KeyBindings.Slots[0], K(Key.Escape)));

        // Kept: a fresh read of the store gives the same keys.
        Assert.Equal("Fire1=key:K;Fire3=key:F;Melee=key:G;Perks=key:LeftArrow", Prefs.GetString(KeyBindings.StoreKey));
        KeyBindings.ResetToDefaults();
        Assert.Equal([Key.G], Input.GetBinding("Fire3")!.PositiveKeys);
        Prefs.SetString(KeyBindings.StoreKey, "Fire1=key:K;Fire3=key:F;Melee=key:G;Jump=key:Space;Aim=key:Nope;Sprint=key:K");
        KeyBindings.LoadStored();
        Assert.Equal([Key.K], Input.GetBinding("Fire1")!.PositiveKeys);
        Assert.Equal([Key.G], Input.GetBinding("Melee")!.PositiveKeys);
        Assert.Equal(DeskInput.OfMouse(1), KeyBindings.Current("Aim"));           // the bad entry keeps the default
        Assert.Equal(DeskInput.None, KeyBindings.Current("Sprint"));              // K twice: the first keeps it
        KeyBindings.ResetToDefaults();
    }

    const string Level = "seed 3\nscene map1\nsector 0\n150 tap CloseHelp\n155 tap ObjectiveClose\n320 down key:K\n620 up key:K\n640 quit\n";

    static int Shots(SessionRun run, string data, string name)
    {
        Assert.Equal(0, run.Run("--headless", "--data-dir", run.PathOf(data), "--replay", run.PathOf("level.txt"), "--report", run.PathOf(name)));
        return run.Report(name)["players"]![0]!["shots"]!.GetValue<int>();
    }

    [Fact]
    public void Fire_rebound_to_K_in_the_menu_fires_with_K_in_the_next_runs_level_and_not_without_it()
    {
        using var run = new SessionRun();
        run.Write("menu.txt", "seed 3\n260 tap Btn_Settings\n275 tap Bind_Fire1\n285 down key:K\n287 up key:K\n300 quit\n");
        Assert.Equal(0, run.Run("--headless", "--data-dir", "{dir}/data", "--replay", "{dir}/menu.txt", "--report", "{dir}/menu.json"));
        Assert.Equal(0, run.Report("menu.json")["log"]!["error"]!.GetValue<int>());
        run.Write("level.txt", Level);
        Assert.True(Shots(run, "data", "rebound.json") > 0, "K fires after the rebinding");
        Assert.Equal(0, Shots(run, "fresh", "default.json"));
    }
}
