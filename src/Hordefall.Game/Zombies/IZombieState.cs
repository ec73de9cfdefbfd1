namespace Hordefall.Game.Zombies;

/// <summary>What the aim code needs to know of a zombie body part's owner (the zombie state implements it).</summary>
public interface IZombieState
{
    bool IsDead { get; }
}
