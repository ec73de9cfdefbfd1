using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;

namespace Hordefall.Game.Effects;

/// <summary>A light whose intensity wanders between two values along smooth noise (a failing lamp, a torch).</summary>
public sealed class Lightflicker : Component
{
    public float minFlickerIntensity = 0.5f, maxFlickerIntensity = 2.5f;
    public float randomintensity;
    public Light? mylight;

    protected override void Start()
    {
        randomintensity = Rng.Range(0f, 6f);
        mylight ??= GetComponent<Light>();
    }

    protected override void Update()
    {
        if (mylight == null) return;
        mylight.Intensity = Mathf.Lerp(minFlickerIntensity, maxFlickerIntensity, Noise.Perlin(randomintensity, (float)Clock.Time));
    }
}

/// <summary>A light that trembles about its place (a fire's light): each frame it moves 1 % of the way to a random point near it.</summary>
public sealed class LightPulsation : Component
{
    public float pulseGain = 0.1f;
    public Light? fireLight;
    public float intensity;
    public Vector3 pos;

    protected override void Start()
    {
        fireLight ??= GetComponent<Light>();
        intensity = fireLight?.Intensity ?? 0f;
        pos = Transform.Position;
    }

    protected override void Update()
    {
        Transform.Position = Vector3.Lerp(Transform.Position, pos + pulseGain * Rng.OnUnitSphere, 0.01f);
    }
}
