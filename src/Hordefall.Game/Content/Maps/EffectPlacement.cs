using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Effects;

namespace Hordefall.Game.Content.Maps;

/// <summary>
/// Gives a built sector its small life: at night the fires' lights tremble and flicker and every
/// third street lamp fails now and then; the helicopter's rotor idles round.
/// </summary>
internal static class EffectPlacement
{
    public const float RotorSpeed = 120f;

    public static void Populate(SectorContext s)
    {
        var zone = s.Zone;
        int lamps = 0;
        for (int i = 0; i < zone.ChildCount; i++)
        {
            var c = zone.GetChild(i);
            switch (c.SceneObject.Name)
            {
                case "Glow" when c.SceneObject.GetComponent<Light>() != null:
                    // A fire's light: it trembles about its place and its strength wanders.
                    c.SceneObject.AddComponent<LightPulsation>(p => p.pulseGain = 0.15f);
                    c.SceneObject.AddComponent<Lightflicker>(f => { f.minFlickerIntensity = 0.45f; f.maxFlickerIntensity = 1.35f; });
                    break;
                case "Lamp":
                    if (s.Night && lamps++ % 3 == 1 && c.Find("LampLight") is { } bulb)
                        bulb.SceneObject.AddComponent<Lightflicker>(f => { f.minFlickerIntensity = 0.1f; f.maxFlickerIntensity = 1.1f; });
                    break;
                case "Helicopter":
                    if (c.Find("Rotor") is { } rotor) rotor.SceneObject.AddComponent<Rotateobject>(r => r.speed = RotorSpeed);
                    break;
            }
        }
    }

    /// <summary>Impact sounds for a loose piece that bounces about (a plank, a torn limb); its 3D source comes with its first knock.</summary>
    public static void ImpactSounds(SceneObject piece, params string[] soundNames) =>
        piece.AddComponent<ImpactAudio>(i => { i.impactSoundNames = soundNames; i.ownSource = true; });
}
