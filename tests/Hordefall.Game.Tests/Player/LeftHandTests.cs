using Hordefall.Engine.Animation;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Tests.Player;

/// <summary>The left hand on the weapon's grip in the IK pass, and the skin a stored value gives.</summary>
public sealed class LeftHandTests
{
    [Fact]
    public void The_hold_fades_in_at_5_per_second_and_lets_go_without_a_grip_or_while_busy()
    {
        using var f = new PlayerFixture().Spawn();
        f.Frame(10);
        var pm = f.Pm;
        var grip = new SceneObject("TestGrip", pm.animatorObj).Transform;
        pm.LHandIK_Weapon = grip;
        pm.blendIK = 0f;
        f.Frame(6);
        pm.LHandIK_Weapon = grip;   // the weapon inventory may have set its own meanwhile
        f.Frame(6);
        // Twelve frames of 1/60 s at 5 per second: about 1.
        Assert.InRange(pm.blendIK, 0.8f, 1f);
        Assert.Equal(pm.blendIK, pm.anim!.GetIKPositionWeight(AvatarIKGoal.LeftHand));

        pm.LHandIK_Weapon = null;
        pm.AnimatorIKPass(0);
        Assert.Equal(0f, pm.blendIK);
        Assert.Equal(0f, pm.anim.GetIKPositionWeight(AvatarIKGoal.LeftHand));

        pm.LHandIK_Weapon = grip;
        pm.blendIK = 0.5f;
        pm.isBusy = true;
        pm.AnimatorIKPass(0);
        Assert.Equal(0f, pm.blendIK);
        pm.isBusy = false;
        pm.AnimatorIKPass(0);
        Assert.True(pm.blendIK > 0f && pm.blendIK < 0.2f, $"fades in again from nothing: {pm.blendIK}");
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(5, 0)]
    [InlineData(7, 2)]
    [InlineData(9, 4)]
    public void A_stored_skin_of_the_menu_range_gives_a_skin_of_the_character(int stored, int skin) =>
        Assert.Equal(skin, Hordefall.Game.Player.PlayerMovement.SkinIndex(stored, bot: false));
}
