using System.Numerics;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Animation;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the skeleton under its object: parameters (floats
/// with damping, ints, bools, triggers), per-layer state machines with cross-fades, layer weights,
/// state queries, override sets, root motion, state hooks, events and hand IK. The scene's
/// <see cref="AnimationSystem"/> updates it after Update.
/// </summary>
public sealed partial class Animator : Component
{
    AnimatorController? controller;
    AnimatorOverrideController? runtimeOverride;
    int controllerVersion = -1, overrideVersion = -1;
    Dictionary<AnimationClip, AnimationClip>? resolved;

    float[] values = Array.Empty<float>();
    float[] velocities = Array.Empty<float>();
    AnimatorParameterType[] types = Array.Empty<AnimatorParameterType>();
    LayerRuntime[] layers = Array.Empty<LayerRuntime>();

    internal int systemSlot = -1;
    Skeleton? skeleton;

    readonly Pose final = new(), layerPose = new(), sample = new();
    readonly List<ClipWeight> leaves = new();
    readonly List<HookCall> hookQueue = new();
    readonly List<AnimationEvent> eventQueue = new();

    /// <summary>The controller played; setting it starts every layer over in its default state.</summary>
    public AnimatorController? Controller
    {
        get => controller;
        set
        {
            if (controller == value) return;
            controller = value;
            controllerVersion = -1;
            if (runtimeOverride?.BaseController is { } b && b != value) runtimeOverride = null;
            Rebuild();
        }
    }

    /// <summary>The override set in use (null for none). A set made for another controller installs that controller.</summary>
    public AnimatorOverrideController? RuntimeOverride
    {
        get => runtimeOverride;
        set
        {
            runtimeOverride = value;
            overrideVersion = -1;
            if (value?.BaseController is { } b && b != controller)
            {
                controller = b;
                controllerVersion = -1;
                Rebuild();
            }
        }
    }

    /// <summary>Playback speed of every layer (0 stops the playback).</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>The body is moved by the played motion.</summary>
    public bool ApplyRootMotion { get; set; } = true;

    /// <summary>The object moved by root motion (null: the animator's own object).</summary>
    public Transform? RootMotionTarget { get; set; }

    /// <summary>World movement and turn of the body in the last animation update (also when root motion is not applied).</summary>
    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    /// <summary>World velocity of the root motion in the last update, in metres per second.</summary>
    public Vector3 Velocity { get; private set; }

    /// <summary>Turn rate of the root motion in the last update, in degrees per second (positive to the right).</summary>
    public float AngularSpeed { get; private set; }

    public AnimatorUpdateMode UpdateMode { get; set; } = AnimatorUpdateMode.Normal;
    public AnimatorCullingMode CullingMode { get; set; } = AnimatorCullingMode.AlwaysAnimate;

    /// <summary>With <see cref="AnimatorCullingMode.CullUpdateTransforms"/>: distance from the viewer beyond which bones are not posed.</summary>
    public float CullDistance { get; set; } = 60f;

    /// <summary>True when the last update skipped the pose (culled).</summary>
    public bool WasCulled { get; private set; }

    /// <summary>The bones this animator poses; built from the object's children on first use unless set.</summary>
    public Skeleton Skeleton
    {
        get => skeleton ??= Skeleton.Build(Transform);
        set => skeleton = value;
    }

    public int LayerCount => EnsureBuilt() ? layers.Length : 0;

    public Transform? GetBoneTransform(HumanBone bone) => Skeleton[bone];

    protected internal override void Awake() => EnsureBuilt();

    protected internal override void OnEnable() => Scene?.GetOrAddSystem<AnimationSystem>().Register(this);

    protected internal override void OnDisable() => Scene?.GetSystem<AnimationSystem>()?.Unregister(this);

    // --- set-up ---

    bool EnsureBuilt()
    {
        if (controller == null) return false;
        if (controllerVersion != controller.Version) Rebuild();
        return true;
    }

    /// <summary>Starts over: parameters at their defaults, every layer in its default state, bones in the bind pose.</summary>
    public void Rebind()
    {
        controllerVersion = -1;
        skeleton?.ResetToBindPose();
        Rebuild();
    }

    void Rebuild()
    {
        var c = controller;
        if (c == null)
        {
            values = Array.Empty<float>(); velocities = values; types = Array.Empty<AnimatorParameterType>(); layers = Array.Empty<LayerRuntime>();
            return;
        }
        int n = c.Parameters.Count;
        var oldTypes = types;
        var oldValues = values;
        bool keep = controllerVersion >= 0;
        values = new float[n];
        velocities = new float[n];
        types = new AnimatorParameterType[n];
        for (int i = 0; i < n; i++)
        {
            var p = c.Parameters[i];
            types[i] = p.Type;
            values[i] = keep && i < oldValues.Length && oldTypes[i] == p.Type ? oldValues[i] : p.Type switch
            {
                AnimatorParameterType.Float => p.DefaultFloat,
                AnimatorParameterType.Int => p.DefaultInt,
                AnimatorParameterType.Bool => p.DefaultBool ? 1f : 0f,
                _ => 0f,
            };
        }
        var oldLayers = layers;
        layers = new LayerRuntime[c.Layers.Count];
        for (int i = 0; i < layers.Length; i++)
        {
            var def = c.Layers[i];
            layers[i] = keep && i < oldLayers.Length && oldLayers[i].Def == def ? oldLayers[i] : new LayerRuntime(def);
        }
        controllerVersion = c.Version;
    }

    internal AnimationClip Resolve(AnimationClip clip)
    {
        var o = runtimeOverride;
        if (o == null || o.Overrides.Count == 0) return clip;
        if (overrideVersion != o.Version || resolved == null)
        {
            resolved ??= new Dictionary<AnimationClip, AnimationClip>();
            resolved.Clear();
            overrideVersion = o.Version;
        }
        if (resolved.TryGetValue(clip, out var r)) return r;
        r = o[clip.Name] ?? clip;
        resolved[clip] = r;
        return r;
    }

    // --- parameters ---

    int Param(string name, AnimatorParameterType type, bool setting)
    {
        if (!EnsureBuilt())
        {
            Log.OnceFor("anim.noctrl." + Name, LogLevel.Warning, $"Animator on \"{Name}\" has no controller; parameter \"{name}\" ignored.");
            return -1;
        }
        int i = controller!.ParameterIndex(name);
        if (i < 0)
        {
            Log.OnceFor("anim.param." + controller.Name + "." + name, LogLevel.Warning, $"Parameter \"{name}\" does not exist in animator controller \"{controller.Name}\" (on \"{Name}\").");
            return -1;
        }
        var t = types[i];
        bool ok = type == t || (type == AnimatorParameterType.Bool && t == AnimatorParameterType.Trigger && !setting);
        if (!ok && type == AnimatorParameterType.Float && t == AnimatorParameterType.Int) ok = true;
        if (!ok)
        {
            Log.OnceFor("anim.ptype." + controller.Name + "." + name, LogLevel.Warning, $"Parameter \"{name}\" of \"{controller.Name}\" is a {t}, not a {type}.");
            return -1;
        }
        return i;
    }

    public bool HasParameter(string name) => EnsureBuilt() && controller!.HasParameter(name);

    public void SetFloat(string name, float value)
    {
        int i = Param(name, AnimatorParameterType.Float, true);
        if (i < 0 || !float.IsFinite(value)) return;
        values[i] = types[i] == AnimatorParameterType.Int ? MathF.Round(value) : value;
        velocities[i] = 0f;
    }

    /// <summary>Moves the float toward <paramref name="value"/> with a critically damped spring that takes about <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime)
    {
        int i = Param(name, AnimatorParameterType.Float, true);
        if (i < 0 || !float.IsFinite(value)) return;
        if (!(dampTime > 0f) || !float.IsFinite(deltaTime))
        {
            values[i] = value;
            velocities[i] = 0f;
            return;
        }
        if (deltaTime <= 0f) return;
        float v = velocities[i];
        values[i] = Mathf.SmoothDamp(values[i], value, ref v, dampTime, deltaTime);
        velocities[i] = float.IsFinite(v) ? v : 0f;
    }

    public float GetFloat(string name)
    {
        int i = Param(name, AnimatorParameterType.Float, false);
        return i < 0 ? 0f : values[i];
    }

    public void SetInteger(string name, int value)
    {
        int i = Param(name, AnimatorParameterType.Int, true);
        if (i >= 0) values[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Param(name, AnimatorParameterType.Int, false);
        return i < 0 ? 0 : (int)values[i];
    }

    public void SetBool(string name, bool value)
    {
        int i = Param(name, AnimatorParameterType.Bool, true);
        if (i >= 0) values[i] = value ? 1f : 0f;
    }

    public bool GetBool(string name)
    {
        int i = Param(name, AnimatorParameterType.Bool, false);
        return i >= 0 && values[i] != 0f;
    }

    /// <summary>Sets a trigger; it stays set until a transition that tests it fires (which consumes it) or it is reset.</summary>
    public void SetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger, true);
        if (i >= 0) values[i] = 1f;
    }

    public void ResetTrigger(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger, true);
        if (i >= 0) values[i] = 0f;
    }

    /// <summary>True while the trigger is set and not yet consumed.</summary>
    public bool IsTriggerSet(string name)
    {
        int i = Param(name, AnimatorParameterType.Trigger, false);
        return i >= 0 && values[i] != 0f;
    }

    internal float ReadFloatForBlend(string name)
    {
        int i = controller?.ParameterIndex(name) ?? -1;
        if (i < 0)
        {
            if (controller != null) Log.OnceFor("anim.blend." + controller.Name + "." + name, LogLevel.Warning, $"Blend parameter \"{name}\" does not exist in animator controller \"{controller.Name}\".");
            return 0f;
        }
        return values[i];
    }

    // --- layers ---

    public int GetLayerIndex(string layerName) => EnsureBuilt() ? controller!.LayerIndex(layerName) : -1;

    public string GetLayerName(int layer) => EnsureBuilt() && layer >= 0 && layer < layers.Length ? layers[layer].Def.Name : "";

    public void SetLayerWeight(int layer, float weight)
    {
        if (!EnsureBuilt() || layer < 0 || layer >= layers.Length || !float.IsFinite(weight)) return;
        layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }

    public float GetLayerWeight(int layer) =>
        EnsureBuilt() && layer >= 0 && layer < layers.Length ? (layer == 0 ? 1f : layers[layer].Weight) : 0f;

    // --- state queries ---

    /// <summary>The state a layer plays (during a transition: the state it leaves).</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if (!EnsureBuilt() || layer < 0 || layer >= layers.Length) return default;
        var l = layers[layer];
        EnsureStarted(l);
        return Info(l.Current);
    }

    /// <summary>The state a layer is moving to, or an empty info when it is not in a transition.</summary>
    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if (!EnsureBuilt() || layer < 0 || layer >= layers.Length) return default;
        return Info(layers[layer].Next);
    }

    public bool IsInTransition(int layer) =>
        EnsureBuilt() && layer >= 0 && layer < layers.Length && layers[layer].Next != null;

    public bool HasState(int layer, string stateName) => EnsureBuilt() && controller!.FindState(stateName, layer) != null;

    AnimatorStateInfo Info(StateInstance? s) =>
        s == null ? default : new AnimatorStateInfo(s.State, s.Time, s.Length, s.State.Speed * Speed);

    // --- commands ---

    /// <summary>Cross-fades to a state over a share of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        if (!FindForCommand(stateName, layer, "CrossFade", out var l, out var s)) return;
        EnsureStarted(l);
        float len = l.Current?.Length ?? 0f;
        StartTransition(l, s, MathF.Max(0f, normalizedDuration) * len, float.IsFinite(normalizedTimeOffset) ? normalizedTimeOffset : s.CycleOffset, true);
    }

    /// <summary>Cross-fades to a state over a number of seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (!FindForCommand(stateName, layer, "CrossFadeInFixedTime", out var l, out var s)) return;
        EnsureStarted(l);
        float len = MotionLength(s);
        float offset = len > 1e-5f && float.IsFinite(fixedTimeOffset) ? fixedTimeOffset / len : 0f;
        StartTransition(l, s, MathF.Max(0f, float.IsFinite(seconds) ? seconds : 0f), offset + s.CycleOffset, true);
    }

    /// <summary>Switches to a state at once; without a time a state that already plays goes on.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        if (!FindForCommand(stateName, layer, "Play", out var l, out var s)) return;
        EnsureStarted(l);
        if (!float.IsFinite(normalizedTime))
        {
            if (l.Current?.State == s && l.Next == null) return;
            normalizedTime = s.CycleOffset;
        }
        StartTransition(l, s, 0f, normalizedTime, true);
    }

    bool FindForCommand(string stateName, int layer, string what, out LayerRuntime l, out AnimatorState s)
    {
        l = null!;
        s = null!;
        if (!EnsureBuilt()) return false;
        var found = controller!.FindState(stateName ?? "", layer);
        if (found == null)
        {
            Log.OnceFor("anim.state." + controller.Name + "." + stateName + "." + layer, LogLevel.Warning,
                $"Animator.{what}: state \"{stateName}\" does not exist in \"{controller.Name}\"{(layer >= 0 ? $" on layer {layer}" : "")}.");
            return false;
        }
        s = found;
        l = layers[found.Layer.Index];
        return true;
    }

    public override string ToString() => $"Animator({Name}, {controller?.Name ?? "no controller"})";
}
