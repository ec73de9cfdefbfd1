namespace Hordefall.Game.Diagnostics;

/// <summary>
/// A component anywhere on a player character that fills its part of the character's entry in the
/// session report (health and armour, weapons and ammunition, ...). Called once, when the report is made.
/// </summary>
public interface IPlayerReportSource
{
    void FillPlayerReport(PlayerReport report);
}
