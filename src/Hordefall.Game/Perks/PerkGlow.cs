using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Level;

namespace Hordefall.Game.Perks;

/// <summary>
/// The glow that the lasting perks put on the characters. The perks write one emission colour (bright,
/// up to 5 a channel) for a material that every character's glow object shares, so all of them glow
/// together; each glow object shows it as a translucent aura, a ring at the feet and a coloured light.
/// The colour belongs to the level (it starts black in every level).
/// </summary>
public sealed class PerkGlow : Component
{
    /// <summary>The glow material every character's glow object wears.</summary>
    public static readonly Material SharedMaterial = new(Color.Clear) { Unlit = true, Transparent = true };

    /// <summary>The emission colour the perks set last (black: no glow).</summary>
    public static Color EmissionColor => LevelState.Perks.glowEmission;

    /// <summary>Sets the shared glow's emission colour; the aura's colour and strength follow from it.</summary>
    public static void SetEmission(Color c)
    {
        LevelState.Perks.glowEmission = c;
        Apply(c);
    }

    static void Apply(Color c)
    {
        float peak = Peak(c);
        // The bright colour is brought into the displayable range by its own brightness, its hue deepened.
        var hue = Hue(c);
        float strength = Math.Clamp(peak / 5f, 0f, 1f);
        SharedMaterial.Color = hue.WithAlpha(strength * 0.42f);
        SharedMaterial.Emission = hue * strength;
    }

    static Color Hue(Color c)
    {
        float peak = Peak(c);
        if (peak <= 0f) return Color.Black;
        float r = c.r / peak, g = c.g / peak, b = c.b / peak;
        return new Color(r * r, g * g, b * b);
    }

    static float Peak(Color c) => Math.Max(c.r, Math.Max(c.g, c.b));

    /// <summary>The glow is on (any channel above a trace).</summary>
    public static bool Glowing => Peak(EmissionColor) > 0.02f;

    // --- one character's glow object ---
    public MeshRenderer[] renderers = [];
    public Light? glowLight;
    public float lightIntensity = 1.6f;
    Color shown = new(-1f, -1f, -1f);

    protected override void Awake()
    {
        foreach (var r in renderers) r.Material = SharedMaterial;
    }

    protected override void LateUpdate()
    {
        var c = EmissionColor;
        if (c == shown) return;
        shown = c;
        Apply(c);
        bool on = Glowing;
        foreach (var r in renderers) r.Visible = on;
        if (glowLight == null) return;
        glowLight.Enabled = on;
        float peak = Peak(c);
        if (on) glowLight.Color = Hue(c);
        glowLight.Intensity = lightIntensity * Math.Clamp(peak / 5f, 0f, 1f);
    }
}
