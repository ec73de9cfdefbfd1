namespace Hordefall.Engine.Animation;

/// <summary>What a layer plays: the state's name, its normalized time (whole loops count up), its length in seconds.</summary>
public readonly struct AnimatorStateInfo
{
    readonly AnimatorState? state;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed)
    {
        this.state = state;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
    }

    /// <summary>The state's name, or "" when the layer plays nothing.</summary>
    public string Name => state?.Name ?? "";
    public string Tag => state?.Tag ?? "";
    public float NormalizedTime { get; }
    public float Length { get; }
    public float Speed { get; }
    public bool Loop => state?.Motion is AnimationClip { Loop: true } || state?.Motion is BlendTree;
    public AnimatorState? State => state;

    /// <summary>True for the state's name or its "Layer.State" path.</summary>
    public bool IsName(string name)
    {
        if (state == null || name == null) return false;
        if (name == state.Name) return true;
        var layer = state.Layer.Name;
        return name.Length == layer.Length + 1 + state.Name.Length && name.StartsWith(layer, StringComparison.Ordinal)
            && name[layer.Length] == '.' && name.EndsWith(state.Name, StringComparison.Ordinal);
    }

    public bool IsTag(string tag) => state != null && state.Tag == tag;

    public override string ToString() => $"{Name} @ {NormalizedTime:0.###}";
}

/// <summary>The limbs an IK goal can place.</summary>
public enum AvatarIKGoal { LeftFoot, RightFoot, LeftHand, RightHand }

public enum AnimatorUpdateMode { Normal, UnscaledTime }

public enum AnimatorCullingMode
{
    /// <summary>Poses are written every frame.</summary>
    AlwaysAnimate,
    /// <summary>Beyond <see cref="Animator.CullDistance"/> from the viewer the state machine, root motion, events and hooks run but bones are not posed.</summary>
    CullUpdateTransforms,
}
