using System.Collections;
using System.Numerics;
using Hordefall.Engine.Animation.Rigs;
using Hordefall.Engine.Core;
using Hordefall.Engine.Physics;

namespace Hordefall.Game.Zombies;

/// <summary>Blood effects, limbs torn off, gutting, pushes and the sniper blast (on every client, not sent).</summary>
public partial class ZombieManager
{
    static Quaternion Along(Vector3 v)
    {
        if (v.LengthSquared() < 1e-10f) return Quaternion.Identity;
        v = Vector3.Normalize(v);
        return MathF.Abs(v.Y) > 0.999f ? MathUtil.FromToRotation(Vector3.UnitZ, v) : MathUtil.LookRotation(v, Vector3.UnitY);
    }

    SceneObject? Effect(int index, Vector3 at, Quaternion rotation, Transform? parent = null, float destroyAfter = 0f)
    {
        var name = Blood(index);
        if (string.IsNullOrEmpty(name)) return null;
        var o = Templates.Create(name, at, rotation, parent);
        if (o == null)
        {
            Log.OnceFor("zombie.blood." + name, LogLevel.Warning, $"Zombie effect template \"{name}\" does not exist; no effect shown.");
            return null;
        }
        if (destroyAfter > 0f) SceneObject.Destroy(o, destroyAfter);
        return o;
    }

    static Vector3 Cross(Vector3 a, Vector3 b) => Vector3.Cross(a, b);

    /// <summary>A spray on a torso hit: half the time back toward the shooter, else along the bullet.</summary>
    public void TorsoHitSpurt(Vector3 hitPoint, Vector3 hitDir)
    {
        int n = Rng.Range(0, 10);
        var up = Vector3.UnitY;
        float a, s = Rng.Range(-0.3f, 0.3f);
        Vector3 baseDir, side;
        int index;
        if (n > 4) { index = 2; a = Rng.Range(0f, 0.5f); baseDir = -hitDir + a * up; side = Cross(-hitDir, up); }
        else { index = 0; a = Rng.Range(-0.5f, 0f); baseDir = hitDir + a * up; side = Cross(hitDir, up); }
        Effect(index, hitPoint, Along(baseDir + s * side), null, 1.5f);
        AddBlood(0.04f);
    }

    public void LegAndShoulderSpurt(Vector3 hitPoint, Vector3 hitDir, SceneObject bodyPart, bool isFlow)
    {
        float a = Rng.Range(-0.5f, 0.5f), b = Rng.Range(-1f, 1f), c = Rng.Range(-1f, 1f);
        var up = Vector3.UnitY;
        Effect(6, hitPoint, Along(-hitDir + a * up + b * Cross(-hitDir, up)), null, 1.5f);
        if (Rng.Range(0, 100) > 90 && isFlow)
            Effect(5, hitPoint, Along(b * -Vector3.UnitX + c * Vector3.UnitZ), bodyPart.Transform);
        AddBlood(0.03f);
    }

    public void LiteHit(Vector3 hitPoint, Vector3 hitDir)
    {
        float a = Rng.Range(-0.5f, 0.5f), b = Rng.Range(-1f, 1f);
        var up = Vector3.UnitY;
        Effect(6, hitPoint, Along(hitDir + a * up + b * Cross(-hitDir, up)), null, 1.5f);
    }

    /// <summary>A large burst, at most one a second per zombie.</summary>
    public void OmniSpurtLimited(Vector3 hitPoint, Vector3 hitDir)
    {
        float now = Clock.RealtimeSinceStartup;
        if (now - omniSpurtLastTime < 1f) return;
        omniSpurtLastTime = now;
        OmniSpurts++;
        Effect(4, hitPoint, Along(hitDir));
        AddBlood(0.12f);
    }

    /// <summary>Counts the large bursts made (tests watch the one-a-second limit).</summary>
    public int OmniSpurts { get; private set; }

    void HeadBurst(Vector3 hitPoint)
    {
        var u = Rng.OnUnitSphere;
        Effect(1, hitPoint, Along(new Vector3(u.X, 0f, u.Z)));
    }

    void NeckFlow(Vector3 hitPoint)
    {
        var head = BodyAt(0);
        float r1 = Rng.Range(-1f, 1f), r2 = Rng.Range(-1f, 1f);
        Effect(5, hitPoint - 0.1f * Vector3.UnitY, Along(r1 * -Vector3.UnitX + r2 * Vector3.UnitZ), head?.Transform);
    }

    void AddBlood(float amount)
    {
        BloodAmount = MathF.Min(1f, BloodAmount + amount);
        SetBlood(BloodAmount);
    }

    // --- joints of the loose pieces ---

    /// <summary>Gives the joint its break values one physics step later: the piece then breaks off under a strong pull.</summary>
    public void SetJointLimit(Joint? cj, float f, float t)
    {
        if (cj != null) StartRoutine(JointLimitLater(cj, f, t));
    }

    static IEnumerator JointLimitLater(Joint cj, float f, float t)
    {
        yield return Wait.FixedStep;
        if (!cj.IsAlive()) yield break;
        cj.BreakTorque = f;
        cj.BreakForce = t;
    }

    /// <summary>A body that a loose piece hangs from must simulate: a dormant one joins the world (kinematic while animated).</summary>
    void Hold(Rigidbody? rb)
    {
        if (rb == null || !rb.Dormant) return;
        Ragdoll.Wake(rb, kinematic: !(ragdollControl?.dead ?? false));
    }

    static void Detach(SceneObject piece)
    {
        var root = piece.Transform.Root;
        piece.Transform.SetParent(root, true);
    }

    // --- limbs ---

    /// <summary>The arm torn off at the shoulder (it carries its hand unless the hand went first).</summary>
    public void ShoulderDestruction(bool left)
    {
        var elbow = left ? LeftElbow_Phys : RightElbow_Phys;
        var palm = left ? LeftPalm_Phys : RightPalm_Phys;
        var shoulderBody = BodyAt(left ? 2 : 4);
        if (elbow == null || elbow.ActiveSelf) return;
        (left ? LeftArm_Skin : RightArm_Skin)?.SetActive(false);
        (left ? LeftShoulder_Skin : RightShoulder_Skin)?.SetActive(false);
        (left ? LeftElbow_Skin : RightElbow_Skin)?.SetActive(false);
        (left ? LeftPalm_Skin : RightPalm_Skin)?.SetActive(false);
        var joint = elbow.GetComponent<ConfigurableJoint>();
        var torso = BodyAt(9);
        Hold(torso);
        if (joint != null) joint.ConnectedBody = torso;
        elbow.SetActive(true);
        SetJointLimit(joint, 400f, 300f);
        Effect(5, elbow.Transform.Position, Rng.Rotation, elbow.Transform);
        if (shoulderBody != null) shoulderBody.SceneObject.Layer = Layers.NoCollision;
        Detach(elbow);
        var elbowBody = elbow.GetComponent<Rigidbody>();
        var palmJoint = palm?.GetComponent<ConfigurableJoint>();
        if (palm == null || palmJoint == null) return;
        if (palm.ActiveSelf)
        {
            if (elbow.Transform.ChildCount > 1) elbow.Transform.GetChild(1).SceneObject.SetActive(false);
            palmJoint.ConnectedBody = elbowBody;
            return;
        }
        var handEnd = elbow.Transform.ChildCount > 1 ? elbow.Transform.GetChild(1) : null;
        palm.Transform.SetParent(elbow.Transform, false);
        palm.Transform.SetLocalPositionAndRotation(handEnd?.LocalPosition ?? Vector3.Zero, Quaternion.Identity);
        palmJoint.ConnectedBody = elbowBody;
        palm.SetActive(true);
        handEnd?.SceneObject.SetActive(false);
    }

    /// <summary>The hand torn off at the wrist.</summary>
    public void PalmHalfDestruction(bool left)
    {
        var palm = left ? LeftPalm_Phys : RightPalm_Phys;
        if (palm == null || palm.ActiveSelf) return;
        var armSkin = left ? LeftArm_Skin : RightArm_Skin;
        armSkin?.SetActive(false);
        (left ? LeftPalm_Skin : RightPalm_Skin)?.SetActive(false);
        var joint = palm.GetComponent<ConfigurableJoint>();
        var armBody = BodyAt(left ? 1 : 3);
        if (joint != null)
        {
            joint.SetAngularMotion(JointMotion.Free);
            Hold(armBody);
            joint.ConnectedBody = armBody;
            SetJointLimit(joint, 200f, 200f);
        }
        if (armBody != null) armBody.SceneObject.Layer = Layers.NoCollision;
        Detach(palm);
        palm.SetActive(true);
        Effect(5, palm.Transform.Position, Rng.Rotation, palm.Transform);
    }

    /// <summary>A thigh wound: the skin goes and the wound bleeds (a thigh is never severed).</summary>
    public void UpLegDestruction(SceneObject hitTarget, SceneObject? uplegSkin, int sign, bool fatal)
    {
        _ = fatal;
        uplegSkin?.SetActive(false);
        Wound(hitTarget, sign);
    }

    void Wound(SceneObject part, int sign)
    {
        // The flow hangs a quarter metre down the limb (the bones run down their local -y).
        var o = Effect(5, part.Transform.Position, Quaternion.Identity, part.Transform);
        if (o == null) return;
        o.Transform.SetLocalPositionAndRotation(new Vector3(0f, -0.25f, 0f), sign < 0 ? MathUtil.Euler(180f, 0f, 0f) : Quaternion.Identity);
    }

    /// <summary>A lower leg wounded, or severed (the zombie crawls from then on).</summary>
    public void DownLegDestruction(SceneObject hitTarget, SceneObject? downlegSkin, SceneObject? footSkin, SceneObject? downlegPhys, Vector3 hitDir, int sign, bool fatal)
    {
        _ = hitDir;
        if (!fatal)
        {
            downlegSkin?.SetActive(false);
            Wound(hitTarget, sign);
            return;
        }
        if (downlegPhys == null || downlegPhys.ActiveSelf) return;
        hitTarget.Layer = Layers.NoCollision;
        footSkin?.SetActive(false);
        downlegSkin?.SetActive(false);
        Detach(downlegPhys);
        downlegPhys.SetActive(true);
        Effect(8, downlegPhys.Transform.Position, Quaternion.Identity, downlegPhys.Transform);
        animator?.SetBool("crowing", true);
    }

    /// <summary>The belly opened: the gut loops hang out and the chunks fly.</summary>
    public void Gutting(Vector3 hitPoint)
    {
        if (bodySkins.Count > 12)
        {
            bodySkins[11]?.SetActive(false);
            bodySkins[12]?.SetActive(true);
        }
        for (int i = 0; i < liver.Count; i++)
        {
            var piece = liver[i];
            if (piece == null) continue;
            piece.SetActive(true);
            if (i < 3) continue;
            var root = (ragdollControl != null ? ragdollControl.Transform : Transform).Root;
            piece.Transform.SetParent(root, true);
            piece.GetComponent<Rigidbody>()?.AddExplosionForce(20f, hitPoint + Rng.OnUnitSphere, 2f, 1f, ForceMode.Impulse);
            Effect(8, piece.Transform.Position, Rng.Rotation, piece.Transform);
        }
        AddBlood(0.25f);
    }

    // --- pushes ---

    /// <summary>A push on one ragdoll body (and the hips), at most three per body in the zombie's life.</summary>
    public IEnumerator AddForceToLimb3(Vector3 hitForce, Vector3 pnt, Vector3 source, Rigidbody rg, float delay, bool applyBodyForce)
    {
        if (rg == null) yield break;
        if (delay > 0f) yield return Wait.Seconds(delay);
        float a = 1f;
        if (lastWeaponType == 99)
        {
            float d2 = Vector3.DistanceSquared(source, pnt);
            a = d2 > 1e-9f ? Math.Clamp(10f / d2, 0f, 1f) : 1f;
        }
        bodyAccels.TryGetValue(rg, out float count);
        count += 1f;
        bodyAccels[rg] = count;
        yield return Wait.FixedStep;
        // Among many deaths at once the body may go limp a few steps later: the push waits for it.
        for (int i = 0; i < 30 && ragdollControl is { SwitchPending: true }; i++) yield return Wait.FixedStep;
        if (count >= 4f) yield break;
        var f = a * 50f * hitForce;
        LastPush = f;
        PushesApplied++;
        if (rg.IsAlive()) rg.AddForceAtPosition(f, pnt, ForceMode.Acceleration);
        var hips = BodyAt(11);
        if (applyBodyForce && hips.IsAlive()) hips!.AddForceAtPosition(f, pnt, ForceMode.Acceleration);
        yield return Wait.FixedStep;
    }

    /// <summary>Pushes applied to this zombie's bodies.</summary>
    public int PushesApplied { get; private set; }

    /// <summary>The last push applied (tests read the attenuation).</summary>
    public Vector3 LastPush { get; private set; }

    static readonly int[] SniperOrder = [1, 3, 2, 4, 5, 7, 6, 8, 5, 7, 10];

    /// <summary>The sniper blast: every limb destroyed, the belly emptied, death, and every body thrown.</summary>
    public IEnumerator SniperProcessing(Vector3 pos, Vector3 dir, float force, float upMod)
    {
        _ = dir;
        if (isDead) yield break;
        CancelOptimizationOnHit(true);
        yield return Wait.FixedStep;
        foreach (int i in SniperOrder)
        {
            var b = BodyAt(i);
            if (b == null) continue;
            BloodSpurt(b.SceneObject, pos, SafeNormalize(b.Transform.Position - pos), Vector3.UnitY, Vector3.Zero, true, false);
        }
        SetDead();
        yield return Wait.FixedStep;
        foreach (var b in bodies)
            if (b.IsAlive()) b.AddExplosionForce(force, pos, 4f, upMod, ForceMode.Impulse);
        yield return Wait.FixedStep;
    }
}
