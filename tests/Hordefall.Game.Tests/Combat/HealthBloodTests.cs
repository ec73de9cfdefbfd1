using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Combat;
using Hordefall.Game.Tests.Player;

namespace Hordefall.Game.Tests.Combat;

/// <summary>The screen blood: hits raise it, it fades by itself, missing health keeps a floor.</summary>
public sealed class HealthBloodTests
{
    [Fact]
    public void The_floor_follows_the_missing_health_and_the_blend_follows_the_strength()
    {
        var b = new BleedBehavior();
        // 60 % of the health gone, no fresh hit: never below 0.18 once settled.
        float blend = 0f;
        for (int i = 0; i < 60; i++) blend = b.BlendFor(0f, 0.6f * 0.3f, blend, 1f / 60f);
        Assert.Equal(0.18f, blend, 3);
        // A full strength shows fully.
        for (int i = 0; i < 60; i++) blend = b.BlendFor(1f, 0.18f, blend, 1f / 60f);
        Assert.Equal(1f, blend, 3);
    }

    [Fact]
    public void Hits_on_the_local_player_raise_the_blood_which_halves_in_about_a_second()
    {
        using var f = new PlayerFixture("map_survive", 0).Spawn(template: "Mult_MainPlayerLocal_S");
        var h = f.Character.GetComponent<AttackHandler>()!;
        Assert.NotNull(Camera.Main!.GetComponent<BleedBehavior>());
        h.armor = 0f;
        h.toGetHitByBullet(10f);
        Assert.Equal(0.55f, BleedBehavior.BloodAmount, 3);      // 0.5 + 10 % missing x 0.5
        Assert.Equal(0.03f, BleedBehavior.minBloodAmount, 3);
        f.Frame(3);
        Assert.True(PostEffects.OverlayColor.a > 0.2f);

        BleedBehavior.BloodAmount = 1f;
        double start = Clock.Time;
        f.Until(() => BleedBehavior.BloodAmount <= 0.5f, 200);
        Assert.InRange(Clock.Time - start, 0.8, 1.1);

        // A pickup heals without bleeding.
        float before = BleedBehavior.BloodAmount;
        h.LutMedical(5f);
        Assert.True(BleedBehavior.BloodAmount <= before);
    }
}
