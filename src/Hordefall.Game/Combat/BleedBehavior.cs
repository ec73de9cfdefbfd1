using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Game.Level;

namespace Hordefall.Game.Combat;

/// <summary>
/// The screen blood on the main camera: a blood picture laid over the view, stronger the more the
/// local player has been hurt. Hits raise <see cref="BloodAmount"/>, which fades by itself;
/// <see cref="minBloodAmount"/> keeps a floor from the missing health.
/// </summary>
public sealed class BleedBehavior : Component
{
    /// <summary>Current blood strength; raised by hits, fades by itself.</summary>
    public static float BloodAmount { get => LevelState.Combat.BloodAmount; set => LevelState.Combat.BloodAmount = value; }

    /// <summary>Lowest strength shown, from the missing health.</summary>
    public static float minBloodAmount { get => LevelState.Combat.minBloodAmount; set => LevelState.Combat.minBloodAmount = value; }

    public float TestingBloodAmount = 0.5f;
    public float EdgeSharpness = 1f;
    public float minAlpha, maxAlpha = 1f;
    public float distortion = 0.2f;
    public bool autoFadeOut = true;
    public float autoFadeOutAbsReduc = 0.05f;
    public float autoFadeOutRelReduc = 0.5f;
    public float updateSpeed = 20f;
    public float prevBloodAmount;

    /// <summary>The blood picture: heavy red at the edges, clear in the middle.</summary>
    public Texture? Image;

    static Texture? sharedImage;

    /// <summary>The blend drawn this frame (0 to 1).</summary>
    public float Blend => prevBloodAmount;

    /// <summary>Adds the effect to the main camera unless it has it already.</summary>
    public static BleedBehavior? EnsureOnMainCamera()
    {
        var cam = Camera.Main;
        if (cam == null) return null;
        return cam.GetComponent<BleedBehavior>() ?? cam.SceneObject.AddComponent<BleedBehavior>();
    }

    protected override void Awake()
    {
        Image ??= sharedImage ??= MakeBloodPicture(128);
        prevBloodAmount = 0f;
    }

    protected override void LateUpdate()
    {
        float dt = Clock.DeltaTime;
        if (autoFadeOut && BloodAmount > 0f)
        {
            BloodAmount -= autoFadeOutAbsReduc * dt;
            BloodAmount *= MathF.Pow(1f - autoFadeOutRelReduc, dt);
            BloodAmount = MathF.Max(BloodAmount, 0f);
        }
        prevBloodAmount = BlendFor(BloodAmount, minBloodAmount, prevBloodAmount, dt);
        PostEffects.OverlayTexture = Image;
        PostEffects.OverlayColor = new Color(1f, 1f, 1f, prevBloodAmount);
    }

    /// <summary>The blend drawn after this frame: the strength (never below the floor) approached at the update speed.</summary>
    public float BlendFor(float amount, float floor, float previous, float dt)
    {
        float a = Mathf.Clamp01(amount);
        float target = Mathf.Clamp01(minAlpha + (maxAlpha - minAlpha) * (floor + a * (1f - floor)));
        return previous + (target - previous) * Mathf.Clamp01(updateSpeed * dt);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(PostEffects.OverlayTexture, Image))
        {
            PostEffects.OverlayTexture = null;
            PostEffects.OverlayColor = Color.Clear;
        }
    }

    /// <summary>Dark red splashes towards the edges and corners, fading to nothing in the middle, with streaks.</summary>
    static Texture MakeBloodPicture(int size) => Texture.Generate(size, size, (x, y) =>
    {
        float dx = x * 2f - 1f, dy = y * 2f - 1f;
        float r = MathF.Sqrt(dx * dx * 0.8f + dy * dy);
        float angle = MathF.Atan2(dy, dx);
        // Blotches along the rim, a few drips from the top.
        float blot = 0.5f + 0.25f * MathF.Sin(angle * 7f + 1.3f) + 0.15f * MathF.Sin(angle * 17f + 0.4f) + 0.1f * MathF.Sin(angle * 31f);
        float edge = Mathf.Clamp01((r - 0.72f - 0.22f * (1f - blot)) / 0.3f);
        float drip = y < 0.22f ? Mathf.Clamp01(1f - MathF.Abs(MathF.Sin(x * 23f)) * 6f) * Mathf.Clamp01((0.22f - y) * 5f) : 0f;
        float a = MathF.Max(edge, drip * 0.8f);
        a = a * a * (3f - 2f * a);
        float shade = 0.35f + 0.35f * (1f - edge);
        return new Color(shade, 0.01f, 0.02f, a * 0.92f);
    });
}
