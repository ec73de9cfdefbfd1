namespace Hordefall.Game.Combat;

/// <summary>What a weapon in a slot shows: rounds in the clip (or fuel) and spare clips (or tanks).</summary>
public interface IAmmoReadout
{
    int Clip { get; }
    int Spare { get; }
}
