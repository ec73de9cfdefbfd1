using System.Collections;
using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Effects;

/// <summary>Turns its object about the vertical axis at <see cref="speed"/> degrees a second, from a random start.</summary>
public sealed class Rotateobject : Component
{
    public float speed;

    protected override void Start() => Turn(Rng.Range(0f, 360f));

    protected override void Update()
    {
        if (speed != 0f) Turn(speed * Clock.DeltaTime);
    }

    void Turn(float degrees) => Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Mathf.Deg2Rad) * Transform.LocalRotation;
}

/// <summary>
/// Gives an effect a random turn about the chosen axes each time it becomes active, and again every
/// <see cref="period"/> seconds while it stays active (every frame with a period of 0). The turn is
/// taken from the rotation the object had when it woke.
/// </summary>
public sealed class FPSRandomRotateAngle : Component
{
    public bool RotateX, RotateY, RotateZ = true;
    public float period;
    Quaternion kept = Quaternion.Identity;
    Routine? turning;

    /// <summary>Random turns made so far (tests count them).</summary>
    public int Turns { get; private set; }

    protected override void Awake() => kept = Transform.LocalRotation;

    protected override void OnEnable()
    {
        Turn();
        StopRoutine(turning);
        turning = StartRoutine(Repeat());
    }

    IEnumerator Repeat()
    {
        while (true)
        {
            if (period > 0f) yield return Wait.Seconds(period);
            else yield return null;
            Turn();
        }
    }

    void Turn()
    {
        float x = RotateX ? Rng.Range(0f, 360f) : 0f, y = RotateY ? Rng.Range(0f, 360f) : 0f, z = RotateZ ? Rng.Range(0f, 360f) : 0f;
        Transform.LocalRotation = kept * MathUtil.Euler(x, y, z);
        Turns++;
    }
}

/// <summary>Keeps an effect's scale value for its particle systems (only recorded here).</summary>
public sealed class FPSParticleSystemScaler : Component
{
    public float particlesScale = 1f;
    public float oldScale;

    protected override void Start() => oldScale = particlesScale;
}
