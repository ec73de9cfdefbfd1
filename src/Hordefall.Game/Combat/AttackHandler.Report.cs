using Hordefall.Game.Diagnostics;

namespace Hordefall.Game.Combat;

public partial class AttackHandler : IPlayerReportSource
{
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
