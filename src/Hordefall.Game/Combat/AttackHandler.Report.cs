using Hordefall.Engine.Hosting;
using Hordefall.Game.Diagnostics;

namespace Hordefall.Game.Combat;

public partial class AttackHandler : IPlayerReportSource, IStateHashContributor
{
    /// <summary>A character's health, armour and death, which every client must agree on.</summary>
    public void AddToStateHash(ref StateHasher hash)
    {
        hash.Field("health"); hash.Add(hp, 0.1f);
        hash.Field("armour"); hash.Add(armor, 0.1f);
        hash.Field("dead"); hash.Add(isDead);
    }

    /// <summary>Health, armour and death of every character as this client knows them (bots and other players' too).</summary>
    public void FillPlayerReport(PlayerReport report)
    {
        report.Health = hp;
        report.Armour = armor;
        report.Dead = isDead;
        report.Extra["maxHealth"] = maxHealth;
        report.Extra["maxArmour"] = maxArmor;
    }
}
