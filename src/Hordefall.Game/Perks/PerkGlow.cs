using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Perks;

/// <summary>
/// The glow that the lasting perks put on the characters. The perks write one emission colour (bright,
/// up to 5 a channel) into a material that every character's glow object shares, so all of them glow
/// together; each glow object shows it as a translucent aura, a ring at the feet and a coloured light.
/// </summary>
public sealed class PerkGlow : Component
{
    /// <summary>The glow material every character's glow object wears.</summary>
    public static readonly Material SharedMaterial = new(Color.Clear) { Unlit = true, Transparent = true };

    /// <summary>The emission colour the perks set last (black: no glow).</summary>
    public static Color EmissionColor { get; private set; } = Color.Black;

    static int version;

    /// <summary>Sets the shared glow's emission colour; the aura's colour and strength follow from it.</summary>
    public static void SetEmission(Color c)
    {
        EmissionColor = c;
        version++;
        float peak = Peak(c);
        // The bright colour is brought into the displayable range by its own brightness, keeping its hue.
        float k = 1f / (1f + peak);
        var hue = new Color(Math.Min(1f, c.r * k * 1.2f), Math.Min(1f, c.g * k * 1.2f), Math.Min(1f, c.b * k * 1.2f));
        SharedMaterial.Color = hue.WithAlpha(Math.Clamp(peak / 5f, 0f, 1f) * 0.42f);
        SharedMaterial.Emission = hue * Math.Clamp(peak / 5f, 0f, 1f);
    }

    static float Peak(Color c) => Math.Max(c.r, Math.Max(c.g, c.b));

    /// <summary>The glow is on (any channel above a trace).</summary>
    public static bool Glowing => Peak(EmissionColor) > 0.02f;

    // --- one character's glow object ---
    public MeshRenderer[] renderers = [];
    public Light? glowLight;
    public float lightIntensity = 2.2f;
    int seen = -1;

    protected override void Awake()
    {
        foreach (var r in renderers) r.Material = SharedMaterial;
        seen = -1;
    }

    protected override void LateUpdate()
    {
        if (seen == version) return;
        seen = version;
        bool on = Glowing;
        foreach (var r in renderers) r.Visible = on;
        if (glowLight == null) return;
        glowLight.Enabled = on;
        var c = EmissionColor;
        float peak = Peak(c);
        if (on) glowLight.Color = new Color(c.r / peak, c.g / peak, c.b / peak);
        glowLight.Intensity = lightIntensity * Math.Clamp(peak / 5f, 0f, 1f);
    }
}
