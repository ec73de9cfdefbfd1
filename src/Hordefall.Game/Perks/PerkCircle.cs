using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Perks;

/// <summary>The perk charge meter: a ring that fills with <see cref="fillPercent"/> and its text ("42%", "READY").</summary>
public sealed class PerkCircle : Component
{
    public int fillPercent;
    public Image? fill;
    public Text? label;
    public Color chargingColor = new(1f, 0.72f, 0.2f), readyColor = new(0.45f, 1f, 0.45f);

    public void Set(int percent, string text)
    {
        fillPercent = Math.Clamp(percent, 0, 100);
        if (fill != null)
        {
            fill.FillAmount = fillPercent / 100f;
            fill.Color = fillPercent >= 100 ? readyColor : chargingColor;
        }
        if (label != null) label.Content = text;
    }
}
