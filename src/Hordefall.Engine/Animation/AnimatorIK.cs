/*
 * Bends the limbs and turns the head and chest toward goals, on top of the pose already written to
 * the skeleton. RunIK zeroes the weights, lets the components set goals through OnAnimatorIK, and
 * only then solves, so a weight lasts for one pass while positions and rotations stay until
 * replaced. SolveLimb hands a position goal to TwoBoneIK, which works on three transforms and
 * knows nothing of the animator; SolveLookAt turns its bones directly.
 */
using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Animation;

public sealed partial class Animator
{
    struct IKGoal
    {
        public Vector3 Position;
        public Quaternion Rotation;
        public float PositionWeight, RotationWeight;
    }

    /// <summary>
    /// Indexed by the AvatarIKGoal value cast to int, so the enum's values must stay within 0 to 3.
    /// </summary>
    readonly IKGoal[] goals = new IKGoal[4];
    Vector3 lookAtPosition;
    float lookAtWeight, lookAtBodyWeight, lookAtHeadWeight = 1f, lookAtClamp = 0.5f;

    /// <summary>
    /// Pairs a component with a delegate built once, so the pass allocates no closure per call. The
    /// lambda reads Layer when it runs, so Layer must be set before Call is used.
    /// </summary>
    sealed class IKCaller
    {
        public readonly Component Component;
        public readonly Action Call;
        public int Layer;

        public IKCaller(Component c)
        {
            Component = c;
            Call = () => Component.OnAnimatorIK(Layer);
        }
    }

    readonly List<IKCaller> ikCallers = new();
    /// <summary>
    /// Component count at the last rebuild of ikCallers; -1 matches no real count, so the first
    /// pass builds the list.
    /// </summary>
    int ikComponentCount = -1;

    /// <summary>Sets where an IK goal should be; it applies with its weight in this frame's IK pass (set it from OnAnimatorIK).</summary>
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position)
    {
        if (MathUtil.IsFinite(position)) goals[(int)goal].Position = position;
    }

    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation)
    {
        // One NaN or infinite component makes the sum non-finite, so a single test covers all
        // four. A near-zero quaternion cannot be normalized and is ignored too; the earlier
        // rotation then stays.
        if (float.IsFinite(rotation.X + rotation.Y + rotation.Z + rotation.W) && rotation.LengthSquared() > 1e-8f)
            goals[(int)goal].Rotation = Quaternion.Normalize(rotation);
    }

    /// <summary>
    /// Math.Clamp lets NaN through, so a non-finite weight is turned into 0, which switches the
    /// goal off.
    /// </summary>
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].PositionWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => goals[(int)goal].RotationWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
    public Vector3 GetIKPosition(AvatarIKGoal goal) => goals[(int)goal].Position;
    public Quaternion GetIKRotation(AvatarIKGoal goal) => goals[(int)goal].Rotation;
    public float GetIKPositionWeight(AvatarIKGoal goal) => goals[(int)goal].PositionWeight;
    public float GetIKRotationWeight(AvatarIKGoal goal) => goals[(int)goal].RotationWeight;

    /// <summary>Turns the head (and with <paramref name="bodyWeight"/> the chest) toward the look-at position.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0f, float headWeight = 1f, float clampWeight = 0.5f)
    {
        lookAtWeight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        lookAtBodyWeight = Math.Clamp(bodyWeight, 0f, 1f);
        lookAtHeadWeight = Math.Clamp(headWeight, 0f, 1f);
        lookAtClamp = Math.Clamp(clampWeight, 0f, 1f);
    }

    public void SetLookAtPosition(Vector3 position)
    {
        if (MathUtil.IsFinite(position)) lookAtPosition = position;
    }

    /// <summary>The IK pass: for each layer with its IK pass on, the object's components get OnAnimatorIK(layer); then the goals are solved.</summary>
    void RunIK()
    {
        bool anyPass = false;
        for (int i = 0; i < layers.Length; i++) if (layers[i].Def.IKPass) { anyPass = true; break; }
        if (!anyPass) return;

        for (int g = 0; g < goals.Length; g++) { goals[g].PositionWeight = 0f; goals[g].RotationWeight = 0f; }
        lookAtWeight = 0f;

        RefreshIKCallers();
        // Callbacks of several layers write to the same goals, so the last one to set a goal wins;
        // that is why solving waits until all layers are done.
        for (int li = 0; li < layers.Length; li++)
        {
            if (!layers[li].Def.IKPass) continue;
            for (int i = 0; i < ikCallers.Count; i++)
            {
                var c = ikCallers[i];
                // Tested at each call, since an earlier callback may have disabled this component.
                if (!c.Component.IsActiveAndEnabled) continue;
                c.Layer = li;
                c.Component.Guard("OnAnimatorIK", c.Call);
            }
        }
        // A callback may have destroyed the object, and its bones must not be posed after that.
        if (SceneObject.IsDestroyed) return;

        var sk = Skeleton;
        // The last argument is the bend direction along the character's forward axis: -1 sends
        // elbows backward, 1 sends knees forward.
        SolveLimb(sk, AvatarIKGoal.LeftHand, HumanBone.LeftUpperArm, HumanBone.LeftLowerArm, HumanBone.LeftHand, -1f);
        SolveLimb(sk, AvatarIKGoal.RightHand, HumanBone.RightUpperArm, HumanBone.RightLowerArm, HumanBone.RightHand, -1f);
        SolveLimb(sk, AvatarIKGoal.LeftFoot, HumanBone.LeftUpperLeg, HumanBone.LeftLowerLeg, HumanBone.LeftFoot, 1f);
        SolveLimb(sk, AvatarIKGoal.RightFoot, HumanBone.RightUpperLeg, HumanBone.RightLowerLeg, HumanBone.RightFoot, 1f);
        if (lookAtWeight > 0f) SolveLookAt(sk);
    }

    void RefreshIKCallers()
    {
        var comps = SceneObject.Components;
        if (comps.Count == ikComponentCount) return;
        ikCallers.Clear();
        for (int i = 0; i < comps.Count; i++)
            if ((comps[i].OverriddenCallbacks & Callbacks.OnAnimatorIK) != 0) ikCallers.Add(new IKCaller(comps[i]));
        ikComponentCount = comps.Count;
    }

    void SolveLimb(Skeleton sk, AvatarIKGoal goal, HumanBone upperBone, HumanBone midBone, HumanBone endBone, float bendForward)
    {
        ref var g = ref goals[(int)goal];
        if (g.PositionWeight <= 0f && g.RotationWeight <= 0f) return;
        var upper = sk[upperBone];
        var mid = sk[midBone];
        var end = sk[endBone];
        if (upper == null || mid == null || end == null) return;
        // Position goes first: it turns the upper and middle bones, which carry the end bone with
        // them and would spoil a rotation set earlier.
        if (g.PositionWeight > 0f)
        {
            // The weight moves the target rather than blending poses: at 0.5 the limb reaches for
            // the point halfway between the animated hand and the goal.
            var target = Vector3.Lerp(end.Position, g.Position, g.PositionWeight);
            var hint = Transform.Forward * bendForward - Transform.Up * 0.3f;
            TwoBoneIK.Solve(upper, mid, end, target, hint);
        }
        if (g.RotationWeight > 0f)
            end.Rotation = Quaternion.Slerp(end.Rotation, g.Rotation, g.RotationWeight);
    }

    void SolveLookAt(Skeleton sk)
    {
        var head = sk[HumanBone.Head];
        if (head == null) return;
        // A higher clamp allows less turning: 0 gives 110 degrees, the default 0.5 gives 65, and 1
        // still leaves 20.
        float maxAngle = 90f * (1f - lookAtClamp) + 20f;
        var chest = sk[HumanBone.Chest];
        // The chest turns before the head, because it carries the head along; the head then covers
        // what remains from its new place. The chest gets half its share: weight 1 with body
        // weight 0.6 turns it 0.3 of the way.
        if (chest != null && lookAtBodyWeight > 0f) TurnToward(chest, lookAtWeight * lookAtBodyWeight * 0.5f, maxAngle);
        TurnToward(head, lookAtWeight * lookAtHeadWeight, maxAngle);

        void TurnToward(Transform bone, float weight, float limit)
        {
            var dir = lookAtPosition - bone.Position;
            if (dir.LengthSquared() < 1e-6f) return;
            // The bone's local +Z is taken as the way it faces.
            var rot = MathUtil.FromToRotation(Vector3.Transform(Vector3.UnitZ, bone.Rotation), dir);
            float angle = MathUtil.Angle(Quaternion.Identity, rot);
            // Shortens the turn but keeps its axis: 130 degrees with a limit of 65 becomes half
            // the rotation. The limit counts from the animated pose, before the weight is applied.
            if (angle > limit) rot = Quaternion.Slerp(Quaternion.Identity, rot, limit / angle);
            bone.Rotation = Quaternion.Normalize(Quaternion.Slerp(Quaternion.Identity, rot, weight) * bone.Rotation);
        }
    }
}

/// <summary>Analytic two-bone IK: bends the middle joint to the target distance, then swings the chain onto the target.</summary>
public static class TwoBoneIK
{
    /// <summary>Places <paramref name="end"/> on <paramref name="target"/> as near as the limb reaches; <paramref name="bendHint"/> is the way the middle joint bends when the limb is straight.</summary>
    public static void Solve(Transform upper, Transform mid, Transform end, Vector3 target, Vector3 bendHint)
    {
        var a = upper.Position;
        var b = mid.Position;
        var c = end.Position;
        float lab = Vector3.Distance(a, b);
        float lcb = Vector3.Distance(b, c);
        if (lab < 1e-5f || lcb < 1e-5f || !MathUtil.IsFinite(target)) return;
        const float eps = 1e-4f;
        // Keeps the reach within what a triangle of these two bones allows. With lengths 0.3 and
        // 0.25, a target 1 away is treated as 0.5499 away, so the limb stretches toward it and
        // stays just short of straight.
        float lat = Math.Clamp(Vector3.Distance(a, target), MathF.Abs(lab - lcb) + eps, lab + lcb - eps);

        var ac = c - a;
        var ab = b - a;
        var at = target - a;
        if (ac.LengthSquared() < 1e-10f || at.LengthSquared() < 1e-10f) return;

        // Names ending in 0 are angles in the present pose, those ending in 1 the wanted ones from
        // the law of cosines. Bones of 3 and 4 with a reach of 5 give acos(0.6), about 53 degrees,
        // at the upper joint and 90 at the middle one.
        float acAb0 = Acos(Vector3.Dot(Vector3.Normalize(ac), Vector3.Normalize(ab)));
        float baBc0 = Acos(Vector3.Dot(Vector3.Normalize(a - b), Vector3.Normalize(c - b)));
        float acAt0 = Acos(Vector3.Dot(Vector3.Normalize(ac), Vector3.Normalize(at)));
        float acAb1 = Acos((lcb * lcb - lab * lab - lat * lat) / (-2f * lab * lat));
        float baBc1 = Acos((lat * lat - lab * lab - lcb * lcb) / (-2f * lab * lcb));

        var axis0 = Vector3.Cross(ac, ab);
        // Scaling by both lengths makes this a test of the angle alone, so it works the same for
        // small and large limbs.
        if (axis0.LengthSquared() < 1e-8f * ac.LengthSquared() * ab.LengthSquared())
        {
            // A straight limb: bend it toward the hint.
            axis0 = Vector3.Cross(ac, bendHint);
            // The hint runs along the limb itself and gives no bend plane, so a fixed axis stands
            // in.
            if (axis0.LengthSquared() < 1e-10f) axis0 = Vector3.Cross(ac, Vector3.UnitX);
        }
        axis0 = Vector3.Normalize(axis0);
        var axis1 = Vector3.Cross(ac, at);
        // With the target already on the line from upper to end, the cross product has no usable
        // direction and no swing is applied.
        var r2 = axis1.LengthSquared() > 1e-12f ? Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis1), acAt0) : Quaternion.Identity;
        // r0 and r1 together bring the end to the wanted distance along its old line from the
        // upper joint; r2 then swings that line onto the target.
        var r0 = Quaternion.CreateFromAxisAngle(axis0, acAb1 - acAb0);
        var r1 = Quaternion.CreateFromAxisAngle(axis0, baBc1 - baBc0);

        // Both rotations are read before either is written, since turning the upper bone also
        // turns the middle one.
        var upperRot = upper.Rotation;
        var midRot = mid.Rotation;
        upper.Rotation = Quaternion.Normalize(r2 * r0 * upperRot);
        mid.Rotation = Quaternion.Normalize(r2 * r0 * r1 * midRot);
    }

    /// <summary>
    /// Rounding can push a dot product of unit vectors slightly past 1, where MathF.Acos returns
    /// NaN.
    /// </summary>
    static float Acos(float x) => MathF.Acos(Math.Clamp(x, -1f, 1f));
}
