/*
 * Walks the character along the side view's lane with simulated keys, past an obstacle and past
 * loot lying to both sides, and checks that it gets through and ends near the lane.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Game.Combat;
using Hordefall.Game.Content;
using Hordefall.Game.Content.TemplateBuilders;
using Hordefall.Game.Content.Sounds;

namespace Hordefall.Game.Tests.Player;

/// <summary>Walking along the side view's lane: round what stands in it, and reaching loot lying off it.</summary>
public sealed class SideLaneTests
{
    static SimulatedInput Sim => Input.Simulate;

    [Theory]
    [InlineData(Key.D, 1f)]
    [InlineData(Key.A, -1f)]
    public void The_body_goes_round_a_fuel_drum_in_the_lane_and_back_onto_the_lane(Key key, float side)
    {
        // The factor side mirrors the drum to x 2.2 or -2.2, in the walking direction. It is built
        // with the scene, before the character exists.
        using var f = new PlayerFixture("map1", 0, () =>
            PlayerMovementTests.Box("FuelDrum", new Vector3(2.2f * side, 0.45f, 0f), new Vector3(0.6f, 0.9f, 0.6f))).Spawn();
        Sim.Press(key);
        f.Frame(360);
        Sim.Release(key);
        var at = f.Pm.animatorObj.Position;
        // Multiplying by side turns both directions into one check; 4 lies well beyond the drum's
        // far face at 2.5.
        Assert.True(at.X * side > 4f, $"stuck at {at}");
        Assert.True(MathF.Abs(at.Z) < 1.2f, $"left the lane: {at}");
    }

    [Fact]
    public void Loot_lying_off_the_line_is_taken_in_passing()
    {
        using var f = new PlayerFixture("map1", 0).Spawn();
        SoundLibrary.RegisterAll();
        // The two items lie more than 3 off the line, on opposite sides.
        var near = Templates.Create(LootTemplates.AmmoLoot, new Vector3(2.5f, 0f, -3.2f), Quaternion.Identity)!.GetComponentInChildren<LutWeapon>()!;
        var far = Templates.Create(LootTemplates.AmmoLoot, new Vector3(4f, 0f, 3.5f), Quaternion.Identity)!.GetComponentInChildren<LutWeapon>()!;
        int grenades = f.Pm.grenadeCount;
        f.Frame(150); // the items wake
        Sim.Press(Key.D);
        f.Frame(240);
        Sim.Release(Key.D);
        Assert.False(near.IsAlive());
        Assert.False(far.IsAlive());
        // Both pickups together must add two grenades.
        Assert.Equal(grenades + 2, f.Pm.grenadeCount);
        Assert.True(MathF.Abs(f.Pm.animatorObj.Position.Z) < 1f, "the walk stayed on its line");
    }
}
