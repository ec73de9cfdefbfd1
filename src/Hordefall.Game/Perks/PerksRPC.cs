using Hordefall.Engine.Core;

namespace Hordefall.Game.Perks;

/// <summary>Marks a character's root as carrying the perks' remote calls (it does nothing itself).</summary>
public sealed class PerksRPC : Component;
