using System.Collections;
using Hordefall.Engine.Core;

namespace Hordefall.Game.Effects;

/// <summary>Removes its object <see cref="waitTime"/> seconds after it appears.</summary>
public sealed class waitAndDestroy : Component
{
    public float waitTime = 5f;

    protected override void Start() => SceneObject.Destroy(SceneObject, waitTime);
}

/// <summary>Removes its decal after <see cref="lifeTime"/> seconds of game time.</summary>
public sealed class DecalDestroyer : Component
{
    public float lifeTime = 5f;

    protected override void Start() => StartRoutine(Expire());

    IEnumerator Expire()
    {
        yield return Wait.Seconds(lifeTime);
        SceneObject.Destroy(SceneObject);
    }
}

/// <summary>Puts a weapon model into a hand at start: it becomes the hand point's child at its place and turn.</summary>
public sealed class AttachWeapon : Component
{
    public Transform? attachPoint;
    public Transform? Weapon;

    protected override void Start()
    {
        if (attachPoint == null || Weapon == null) return;
        Weapon.SetParent(attachPoint, false);
        Weapon.LocalPosition = System.Numerics.Vector3.Zero;
        Weapon.LocalRotation = System.Numerics.Quaternion.Identity;
    }
}
