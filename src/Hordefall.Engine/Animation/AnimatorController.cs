namespace Hordefall.Engine.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultFloat = 0f, int DefaultInt = 0, bool DefaultBool = false);

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test of a transition: a bool or trigger (If / IfNot), a float (Greater / Less) or an int (all but If / IfNot).</summary>
public readonly record struct AnimatorCondition(string Parameter, ConditionMode Mode, float Threshold = 0f);

public enum LayerBlending { Override, Additive }

/// <summary>
/// A move from one state to another: all conditions must hold and, with an exit time, the source
/// state's normalized time must reach it. The duration is in seconds, or a share of the source
/// state's length when <see cref="FixedDuration"/> is false.
/// </summary>
public sealed class AnimatorTransition
{
    public AnimatorTransition(AnimatorState? destination) => Destination = destination;

    /// <summary>The state to go to; null goes to the layer's default state (an exit).</summary>
    public AnimatorState? Destination { get; }
    public List<AnimatorCondition> Conditions { get; } = new();
    public bool HasExitTime { get; set; }
    public float ExitTime { get; set; } = 0.9f;
    public float Duration { get; set; } = 0.25f;
    public bool FixedDuration { get; set; } = true;

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset { get; set; }

    /// <summary>Any-state transitions only: may restart the state that is already playing.</summary>
    public bool CanTransitionToSelf { get; set; }

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        Conditions.Add(new AnimatorCondition(parameter, mode, threshold));
        return this;
    }

    public AnimatorTransition If(string parameter) => When(parameter, ConditionMode.If);
    public AnimatorTransition IfNot(string parameter) => When(parameter, ConditionMode.IfNot);
    public AnimatorTransition Greater(string parameter, float value) => When(parameter, ConditionMode.Greater, value);
    public AnimatorTransition Less(string parameter, float value) => When(parameter, ConditionMode.Less, value);
    public AnimatorTransition IsEqual(string parameter, float value) => When(parameter, ConditionMode.Equals, value);
    public AnimatorTransition NotEqual(string parameter, float value) => When(parameter, ConditionMode.NotEqual, value);

    public AnimatorTransition ExitAt(float normalizedTime) { HasExitTime = true; ExitTime = normalizedTime; return this; }
    public AnimatorTransition Over(float seconds) { Duration = seconds; FixedDuration = true; return this; }

    public override string ToString() => $"-> {Destination?.Name ?? "(exit)"}";
}

/// <summary>Code attached to a state: called when the state is entered, on every animation update while it plays, and when it is left.</summary>
public abstract class StateHook
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}

/// <summary>A state of a layer: a motion with a speed, outgoing transitions and hooks.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(AnimatorLayer layer, string name, Motion? motion)
    {
        Layer = layer;
        Name = name;
        Motion = motion;
    }

    public AnimatorLayer Layer { get; }
    public string Name { get; }
    public Motion? Motion { get; set; }
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/>, if set.</summary>
    public string? SpeedParameter { get; set; }

    public string Tag { get; set; } = "";

    /// <summary>Normalized time at which the state starts when entered by a transition without offset.</summary>
    public float CycleOffset { get; set; }

    public List<AnimatorTransition> Transitions { get; } = new();
    public List<StateHook> Hooks { get; } = new();

    public AnimatorTransition AddTransition(AnimatorState? destination, float duration = 0.25f, bool hasExitTime = false, float exitTime = 0.9f)
    {
        var t = new AnimatorTransition(destination) { Duration = duration, HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }

    /// <summary>A transition back to the layer's default state.</summary>
    public AnimatorTransition AddExitTransition(float duration = 0.25f, bool hasExitTime = true, float exitTime = 0.9f) =>
        AddTransition(null, duration, hasExitTime, exitTime);

    public AnimatorState AddHook(StateHook hook)
    {
        Hooks.Add(hook);
        return this;
    }

    public override string ToString() => $"State({Layer.Name}.{Name})";
}

/// <summary>A layer: states, any-state transitions, a default weight, a bone mask and a blending mode.</summary>
public sealed class AnimatorLayer
{
    readonly Dictionary<string, AnimatorState> byName = new(StringComparer.Ordinal);

    internal AnimatorLayer(AnimatorController controller, string name, int index)
    {
        Controller = controller;
        Name = name;
        Index = index;
    }

    public AnimatorController Controller { get; }
    public string Name { get; }
    public int Index { get; }
    public float DefaultWeight { get; set; } = 1f;
    public BoneMask Mask { get; set; } = BoneMask.FullBody;
    public LayerBlending Blending { get; set; } = LayerBlending.Override;

    /// <summary>The animator's IK pass runs for this layer.</summary>
    public bool IKPass { get; set; }

    /// <summary>The layer's motion moves the body (on by default for layer 0 only).</summary>
    public bool RootMotion { get; set; }

    public List<AnimatorState> States { get; } = new();
    public List<AnimatorTransition> AnyStateTransitions { get; } = new();
    public AnimatorState? DefaultState { get; set; }

    public AnimatorState AddState(string name, Motion? motion = null)
    {
        if (byName.ContainsKey(name)) throw new ArgumentException($"Layer \"{Name}\" already has a state \"{name}\".");
        var s = new AnimatorState(this, name, motion);
        States.Add(s);
        byName[name] = s;
        DefaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string name) => byName.TryGetValue(name, out var s) ? s : null;

    public AnimatorTransition AddAnyStateTransition(AnimatorState destination, float duration = 0.1f)
    {
        var t = new AnimatorTransition(destination) { Duration = duration };
        AnyStateTransitions.Add(t);
        return t;
    }

    public override string ToString() => $"Layer({Name})";
}

/// <summary>
/// The animator's content: parameters, layers with their state machines. Built in code by the game's
/// content; shared by every animator that uses it (keep per-body values out of hooks).
/// </summary>
public sealed class AnimatorController
{
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);

    public AnimatorController(string name) => Name = name;

    public string Name { get; }
    public List<AnimatorParameter> Parameters { get; } = new();
    public List<AnimatorLayer> Layers { get; } = new();

    /// <summary>Changes on every added parameter or layer (animators rebuild their tables then).</summary>
    internal int Version { get; private set; }

    public AnimatorController AddFloat(string name, float value = 0f) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Float, DefaultFloat: value));
    public AnimatorController AddInt(string name, int value = 0) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Int, DefaultInt: value));
    public AnimatorController AddBool(string name, bool value = false) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Bool, DefaultBool: value));
    public AnimatorController AddTrigger(string name) => AddParameter(new AnimatorParameter(name, AnimatorParameterType.Trigger));

    public AnimatorController AddParameter(AnimatorParameter p)
    {
        if (parameterIndex.ContainsKey(p.Name)) throw new ArgumentException($"Controller \"{Name}\" already has a parameter \"{p.Name}\".");
        parameterIndex[p.Name] = Parameters.Count;
        Parameters.Add(p);
        Version++;
        return this;
    }

    public int ParameterIndex(string name) => parameterIndex.TryGetValue(name, out var i) ? i : -1;
    public bool HasParameter(string name) => parameterIndex.ContainsKey(name);
    public AnimatorParameter? FindParameter(string name) => parameterIndex.TryGetValue(name, out var i) ? Parameters[i] : null;

    public AnimatorLayer AddLayer(string name, float weight = 1f, BoneMask? mask = null, LayerBlending blending = LayerBlending.Override)
    {
        var l = new AnimatorLayer(this, name, Layers.Count)
        {
            DefaultWeight = Layers.Count == 0 ? 1f : weight,
            Mask = mask ?? BoneMask.FullBody,
            Blending = blending,
            RootMotion = Layers.Count == 0,
        };
        Layers.Add(l);
        Version++;
        return l;
    }

    public int LayerIndex(string name)
    {
        for (int i = 0; i < Layers.Count; i++) if (Layers[i].Name == name) return i;
        return -1;
    }

    /// <summary>Finds a state by name on a layer, or on any layer when <paramref name="layer"/> is negative; "Layer.State" names a layer too.</summary>
    public AnimatorState? FindState(string name, int layer = -1)
    {
        if (layer >= 0) return layer < Layers.Count ? Layers[layer].FindState(StripLayer(name, Layers[layer].Name)) : null;
        foreach (var l in Layers)
        {
            var s = l.FindState(StripLayer(name, l.Name));
            if (s != null) return s;
        }
        return null;
    }

    static string StripLayer(string name, string layer) =>
        name.Length > layer.Length + 1 && name[layer.Length] == '.' && name.StartsWith(layer, StringComparison.Ordinal) ? name[(layer.Length + 1)..] : name;

    /// <summary>Every clip the controller's states play (for override sets and content checks).</summary>
    public IEnumerable<AnimationClip> Clips()
    {
        var seen = new HashSet<AnimationClip>();
        foreach (var l in Layers)
            foreach (var s in l.States)
                foreach (var c in ClipsOf(s.Motion))
                    if (seen.Add(c)) yield return c;

        static IEnumerable<AnimationClip> ClipsOf(Motion? m)
        {
            if (m is AnimationClip c) yield return c;
            else if (m is BlendTree t)
                foreach (var ch in t.Children)
                    foreach (var x in ClipsOf(ch.Motion)) yield return x;
        }
    }

    public override string ToString() => $"AnimatorController({Name})";
}

/// <summary>An override set: the clips of a controller swapped by clip name, the states and parameters kept.</summary>
public sealed class AnimatorOverrideController
{
    readonly Dictionary<string, AnimationClip> overrides = new(StringComparer.Ordinal);

    public AnimatorOverrideController(string name, AnimatorController? baseController = null)
    {
        Name = name;
        BaseController = baseController;
    }

    public string Name { get; }

    /// <summary>The controller it overrides; installing the set on an animator with another controller installs this one.</summary>
    public AnimatorController? BaseController { get; set; }

    /// <summary>Changes whenever an override is set or removed.</summary>
    internal int Version { get; private set; }

    /// <summary>The replacement for the clip of that name (null removes the override).</summary>
    public AnimationClip? this[string originalClipName]
    {
        get => overrides.TryGetValue(originalClipName, out var c) ? c : null;
        set
        {
            if (value == null) overrides.Remove(originalClipName);
            else overrides[originalClipName] = value;
            Version++;
        }
    }

    public AnimatorOverrideController Override(string originalClipName, AnimationClip replacement)
    {
        this[originalClipName] = replacement;
        return this;
    }

    public IReadOnlyDictionary<string, AnimationClip> Overrides => overrides;

    public override string ToString() => $"AnimatorOverrideController({Name})";
}
