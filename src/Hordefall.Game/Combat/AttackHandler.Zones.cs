using System.Collections;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Combat;

public partial class AttackHandler
{
    /// <summary>
    /// The character walked into a dead zone: ten seconds to leave. The owner's client runs the count
    /// (and tells the others of the death); bots and other clients' copies ignore dead zones.
    /// </summary>
    public void EnterDeadzone()
    {
        if (IsBot || !IsLocal || isDead) return;
        Log.Info("Entering dead zone");
        inDeadzone = true;
        StartRoutine(DeadzoneCountdown());
    }

    public void LeftDeadzone()
    {
        if (IsBot || !IsLocal) return;
        seconds = 10;
        inDeadzone = false;
        hud?.SetDeadzoneAlarm(false, 10);
    }

    IEnumerator DeadzoneCountdown()
    {
        seconds = 10;
        while (true)
        {
            if (seconds <= 0)
            {
                Log.Info("YOU ARE DEAD!");
                hud?.SetDeadzoneAlarm(true, 0);
                hp = 0f;
                armor = 0f;
                refreshArmorHealth();
                yield break;
            }
            if (!inDeadzone || isDead) yield break;
            hud?.SetDeadzoneAlarm(true, seconds);
            yield return Wait.Seconds(1f);
            seconds--;
        }
    }

    /// <summary>The character walked into a proximity zone: the HUD's warning (only where it has a HUD).</summary>
    public void EnterProximity() => hud?.SetProximityAlarm(true);

    public void LeftProximity() => hud?.SetProximityAlarm(false);
}
