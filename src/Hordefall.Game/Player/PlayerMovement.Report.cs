using System.Numerics;
using System.Text.Json.Nodes;
using Hordefall.Game.Diagnostics;

namespace Hordefall.Game.Player;

public partial class PlayerMovement : IPlayerReportSource
{
    /// <summary>Direction of the ray of this character's last shot on this client (null before the first).</summary>
    public Vector3? lastShotDirection;

    /// <summary>
    /// The skin the character wears on this client, the body's forward direction and the last shot's
    /// direction (each as [x, y, z]).
    /// </summary>
    public void FillPlayerReport(PlayerReport report)
    {
        report.Extra["skin"] = skinIndex;
        report.Extra["facing"] = animatorObj != null ? Vec(animatorObj.Forward) : null;
        report.Extra["lastShotDirection"] = lastShotDirection is Vector3 d ? Vec(d) : null;
    }

    static JsonArray Vec(Vector3 v) => new(Round(v.X), Round(v.Y), Round(v.Z));

    static double Round(float v) => float.IsFinite(v) ? Math.Round(v, 3) : 0;
}
