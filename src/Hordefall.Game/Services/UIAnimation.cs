/*
 * Runs timed changes of a single property by writing an interpolated value each frame. Play finds
 * the component the type needs, checks it, settles the start value and begins at once or through a
 * delay routine. Update then advances elapsedTime, Apply and Eased turn it into a value, and
 * loopType decides what follows once the duration is used up. The static makers configure a live
 * component of the wanted type, or add one, and return it; the caller sets style, delay or
 * callback and then calls Play.
 */
using System.Collections;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;
using EColor = Hordefall.Engine.Core.Color;

namespace Corvel;

/// <summary>
/// A one-property tween of an interface element: position, scale, rotation, size, colour or alpha,
/// with easing, a start delay and looping. Several may sit on one object, each animating its own
/// property; scenes place them, and the makers below add or reuse them from code. Time runs on the
/// real clock, so interface animations play on while the game's time is held.
/// </summary>
public sealed class UIAnimation : Component
{
    public enum Type { PositionX = 0, PositionY = 1, ScaleX = 2, ScaleY = 3, RotationZ = 4, Width = 5, Height = 6, Color = 7, Alpha = 8 }

    /// <summary>
    /// Only None reaches the finish step in Update. Repeat and Reverse call Play again after each
    /// pass, so they neither invoke OnAnimationFinished nor honour destroyOnFinish.
    /// </summary>
    public enum LoopType { None = 0, Repeat = 1, Reverse = 2 }

    public enum Style { Linear = 0, EaseIn = 1, EaseOut = 2, Custom = 3 }

    public string? id;
    public Type type = Type.PositionX;
    public LoopType loopType = LoopType.None;
    public Style style = Style.Linear;
    public float duration;
    public float startDelay;
    /// <summary>
    /// Writes the start value already in Play, so the element holds it through a start delay.
    /// Without it the first write comes from Update, after the first frame's time has been added.
    /// </summary>
    public bool startOnFirstFrame;
    /// <summary>
    /// When set, Play overwrites the from value with the property's present one, so whatever was
    /// assigned to it before does not count.
    /// </summary>
    public bool useCurrentFrom;
    public bool playOnStart;
    public AnimationCurve? animationCurve;
    public float fromValue, toValue;
    public EColor fromColor = EColor.White, toColor = EColor.White;
    public bool destroyOnFinish;
    /// <summary>
    /// Invoked when a non-looping run reaches its duration. Stop and DestroyAnimation do not invoke
    /// it, so a run that is cut short reports nothing.
    /// </summary>
    public Action<SceneObject>? OnAnimationFinished;
    public float elapsedTime;
    public bool isPlaying;
    /// <summary>
    /// Set as soon as removal is requested, so that Play refuses and the static lookups skip this
    /// component from then on.
    /// </summary>
    public bool isDestroyed;
    public RectTransform? rectT;
    public Graphic? graphic;
    public CanvasGroup? canvasGroup;
    /// <summary>
    /// Marks a canvas group that SetUp created, so DestroyAnimation removes that one and leaves a
    /// group the object already had.
    /// </summary>
    public bool canvasGroupAdded;

    Routine? delayed;

    protected override void Start()
    {
        if (playOnStart) Play();
    }

    /// <summary>Requests a run: set-up, check, the start value, then at once or after the start delay.</summary>
    public void Play()
    {
        if (isDestroyed) return;
        SetUp();
        if (!Check()) return;
        // Reading the present value comes after SetUp and Check because it dereferences the
        // component they found. It also precedes the first write below, which would otherwise
        // replace the value being read.
        if (useCurrentFrom)
        {
            if (type == Type.Color) fromColor = graphic!.Color;
            else fromValue = Current();
        }
        // With a duration of zero or less, Eased gives 1 even at time 0, so this writes the end
        // value, not the start value.
        if (startOnFirstFrame) Apply(0f);
        // A pending delay is cancelled first, so a second Play cannot leave two routines that
        // would each restart the run.
        StopRoutine(delayed);
        delayed = null;
        // A delay needs a routine, which is started only on an active object; a delayed request on
        // an inactive one begins nothing. Without a delay the run is marked as playing either way.
        if (startDelay <= 0f) Begin();
        else if (SceneObject.ActiveInHierarchy) delayed = StartRoutine(Delay());
    }

    IEnumerator Delay()
    {
        yield return Wait.Realtime(startDelay);
        delayed = null;
        Begin();
    }

    void Begin()
    {
        isPlaying = true;
        elapsedTime = 0f;
    }

    /// <summary>
    /// Leaves the property at the value last written. A later Play starts again from time zero, not
    /// from where this stopped.
    /// </summary>
    public void Stop()
    {
        isPlaying = false;
        StopRoutine(delayed);
        delayed = null;
    }

    public bool IsPlaying => isPlaying;

    /// <summary>
    /// Scale and rotation have no case here, as they work on the Transform directly. The other
    /// types look their component up once and keep the reference for later runs.
    /// </summary>
    void SetUp()
    {
        switch (type)
        {
            case Type.PositionX or Type.PositionY or Type.Width or Type.Height:
                rectT ??= GetComponent<RectTransform>();
                break;
            case Type.Color:
                graphic ??= GetComponent<Graphic>();
                break;
            case Type.Alpha:
                canvasGroup ??= GetComponent<CanvasGroup>();
                if (canvasGroup == null)
                {
                    canvasGroup = AddComponent<CanvasGroup>();
                    // The group exists only to carry the alpha, so it is kept from catching
                    // pointer input on an object that had no group before.
                    canvasGroup.BlocksRaycasts = false;
                    canvasGroupAdded = true;
                }
                break;
        }
    }

    /// <summary>
    /// Must follow SetUp. The null-forgiving accesses in Play and Current rely on this having
    /// returned true for the type.
    /// </summary>
    bool Check()
    {
        string? missing = type switch
        {
            Type.PositionX or Type.PositionY or Type.Width or Type.Height => rectT == null ? "RectTransform" : null,
            Type.Color => graphic == null ? "Graphic" : null,
            Type.Alpha => canvasGroup == null ? "CanvasGroup" : null,
            _ => null,
        };
        if (missing == null) return true;
        Log.Error($"[UIAnimation] Cannot play {type} animation on \"{Name}\": it has no {missing}.");
        return false;
    }

    /// <summary>
    /// Color falls to the default of 0 because Play reads colours by itself.
    /// </summary>
    float Current() => type switch
    {
        Type.PositionX => rectT!.AnchoredPosition.X,
        Type.PositionY => rectT!.AnchoredPosition.Y,
        Type.ScaleX => Transform.LocalScale.X,
        Type.ScaleY => Transform.LocalScale.Y,
        Type.RotationZ => Transform.LocalEulerAngles.Z,
        Type.Width => rectT!.SizeDelta.X,
        Type.Height => rectT!.SizeDelta.Y,
        Type.Alpha => canvasGroup?.Alpha ?? 1f,
        _ => 0f,
    };

    protected override void Update()
    {
        if (!isPlaying) return;
        elapsedTime += Clock.UnscaledDeltaTime;
        // The time may overshoot the duration on the last frame; Eased caps it, so the final write
        // lands on the end of the curve.
        Apply(elapsedTime);
        if (elapsedTime < duration) return;
        // Cleared before the loop handling, because Play may set it again for the next pass.
        isPlaying = false;
        switch (loopType)
        {
            case LoopType.None:
                // Removal comes before the callback, so a callback that asks a maker for the same
                // type gets a fresh component and not this finished one.
                if (destroyOnFinish) DestroyAnimation();
                OnAnimationFinished?.Invoke(SceneObject);
                break;
            case LoopType.Repeat:
                // Goes through Play in full, so the start delay applies again before each pass and
                // the time beyond the duration is dropped.
                Play();
                break;
            case LoopType.Reverse:
                // Turned off so that Play keeps the swapped ends. A run from 0 to 10 continues
                // from 10 to 0, then from 0 to 10 again.
                useCurrentFrom = false;
                (fromValue, toValue) = (toValue, fromValue);
                (fromColor, toColor) = (toColor, fromColor);
                Play();
                break;
        }
    }

    /// <summary>The eased share of the way at a time of the run.</summary>
    public float Eased(float time)
    {
        // Halfway through, at 0.125 of 0.25 seconds, t is 0.5: EaseIn gives 0.125, EaseOut 0.875
        // and Linear 0.5. Custom without a curve falls back to linear.
        float t = duration > 0f ? Math.Min(time, duration) / duration : 1f;
        return style switch
        {
            Style.EaseIn => t * t * t,
            Style.EaseOut => 1f - (1f - t) * (1f - t) * (1f - t),
            Style.Custom => animationCurve?.Evaluate(t) ?? t,
            _ => t,
        };
    }

    /// <summary>Writes the value for a time of the run into the property.</summary>
    public void Apply(float time)
    {
        float t = Eased(time);
        if (type == Type.Color)
        {
            // The share is clamped for colours only; a custom curve that leaves the range 0 to 1
            // can carry the numeric properties past their ends.
            if (graphic != null) graphic.Color = EColor.Lerp(fromColor, toColor, Math.Clamp(t, 0f, 1f));
            return;
        }
        float v = fromValue + (toValue - fromValue) * t;
        switch (type)
        {
            case Type.PositionX when rectT != null: rectT.AnchoredPosition = rectT.AnchoredPosition with { X = v }; break;
            case Type.PositionY when rectT != null: rectT.AnchoredPosition = rectT.AnchoredPosition with { Y = v }; break;
            case Type.ScaleX: Transform.LocalScale = Transform.LocalScale with { X = v }; break;
            case Type.ScaleY: Transform.LocalScale = Transform.LocalScale with { Y = v }; break;
            case Type.RotationZ:
                // The rotation is rebuilt from all three angles, so X and Y are read back each
                // time to keep them.
                var e = Transform.LocalEulerAngles;
                Transform.LocalRotation = MathUtil.Euler(e.X, e.Y, v);
                break;
            case Type.Width when rectT != null: rectT.SizeDelta = rectT.SizeDelta with { X = v }; break;
            case Type.Height when rectT != null: rectT.SizeDelta = rectT.SizeDelta with { Y = v }; break;
            case Type.Alpha:
                if (canvasGroup != null) canvasGroup.Alpha = v;
                else Log.OnceFor("UIAnimation.alpha." + Name, LogLevel.Warning, "Canvas Group Null: " + Name);
                break;
        }
    }

    /// <summary>Removes this animation (and the canvas group it added).</summary>
    public void DestroyAnimation()
    {
        // Makes a second call harmless, for instance when a callback clears the object's
        // animations after the run has already removed itself.
        if (isDestroyed) return;
        isDestroyed = true;
        isPlaying = false;
        if (canvasGroupAdded && canvasGroup != null) Destroy(canvasGroup);
        Destroy(this);
    }

    // --- class-wide ---

    static IEnumerable<UIAnimation> Live(SceneObject? obj) =>
        obj == null ? [] : obj.GetComponents<UIAnimation>().Where(a => !a.isDestroyed);

    public static void PlayAllById(SceneObject obj, string id) { foreach (var a in GetAnimationsById(obj, id)) a.Play(); }

    public static void StopAllById(SceneObject obj, string id) { foreach (var a in GetAnimationsById(obj, id)) a.Stop(); }

    /// <summary>
    /// Returns a separate list of every live match, so starting or stopping its entries does not
    /// depend on the object's component list.
    /// </summary>
    public static List<UIAnimation> GetAnimationsById(SceneObject obj, string id) => Live(obj).Where(a => a.id == id).ToList();

    public static UIAnimation? GetAnimation(SceneObject obj, Type type) => Live(obj).FirstOrDefault(a => a.type == type);

    /// <summary>
    /// Copied to an array first, since each step changes the isDestroyed flag that the query
    /// filters on.
    /// </summary>
    public static void DestroyAllAnimations(SceneObject? obj) { foreach (var a in Live(obj).ToArray()) a.DestroyAnimation(); }

    /// <summary>The object's first live animation of the type (or a new one), set for a run that removes itself.</summary>
    public static UIAnimation CreateAnimation(Type type, SceneObject obj, bool useCurrentFrom, float from, float to, float duration)
    {
        // Reuse keeps one tween per property, so two runs do not fight over the same value. Style,
        // loop type, delay, startOnFirstFrame and callback are not reset here and carry over from
        // the earlier use.
        var a = GetAnimation(obj, type) ?? obj.AddComponent<UIAnimation>(n => n.type = type);
        a.type = type;
        a.duration = duration;
        a.useCurrentFrom = useCurrentFrom;
        a.fromValue = from;
        a.toValue = to;
        a.destroyOnFinish = true;
        return a;
    }

    public static UIAnimation CreateColorAnimation(SceneObject obj, bool useCurrentFrom, EColor from, EColor to, float duration)
    {
        var a = GetAnimation(obj, Type.Color) ?? obj.AddComponent<UIAnimation>(n => n.type = Type.Color);
        a.duration = duration;
        a.useCurrentFrom = useCurrentFrom;
        a.fromColor = from;
        a.toColor = to;
        a.destroyOnFinish = true;
        return a;
    }

    /// <summary>
    /// In the makers without a from argument, the 0 is only a filler: useCurrentFrom is true, so
    /// Play replaces it with the present value.
    /// </summary>
    public static UIAnimation PositionX(RectTransform target, float to, float duration) => CreateAnimation(Type.PositionX, target.SceneObject, true, 0f, to, duration);
    public static UIAnimation PositionX(RectTransform target, float from, float to, float duration) => CreateAnimation(Type.PositionX, target.SceneObject, false, from, to, duration);
    public static UIAnimation PositionY(RectTransform target, float to, float duration) => CreateAnimation(Type.PositionY, target.SceneObject, true, 0f, to, duration);
    public static UIAnimation PositionY(RectTransform target, float from, float to, float duration) => CreateAnimation(Type.PositionY, target.SceneObject, false, from, to, duration);
    public static UIAnimation ScaleX(RectTransform target, float to, float duration) => CreateAnimation(Type.ScaleX, target.SceneObject, true, 0f, to, duration);
    public static UIAnimation ScaleX(RectTransform target, float from, float to, float duration) => CreateAnimation(Type.ScaleX, target.SceneObject, false, from, to, duration);
    public static UIAnimation ScaleY(RectTransform target, float to, float duration) => CreateAnimation(Type.ScaleY, target.SceneObject, true, 0f, to, duration);
    public static UIAnimation ScaleY(RectTransform target, float from, float to, float duration) => CreateAnimation(Type.ScaleY, target.SceneObject, false, from, to, duration);
    public static UIAnimation RotationZ(RectTransform target, float to, float duration) => CreateAnimation(Type.RotationZ, target.SceneObject, true, 0f, to, duration);
    public static UIAnimation RotationZ(RectTransform target, float from, float to, float duration) => CreateAnimation(Type.RotationZ, target.SceneObject, false, from, to, duration);
    public static UIAnimation Width(RectTransform target, float to, float duration) => CreateAnimation(Type.Width, target.SceneObject, true, 0f, to, duration);
    public static UIAnimation Width(RectTransform target, float from, float to, float duration) => CreateAnimation(Type.Width, target.SceneObject, false, from, to, duration);
    public static UIAnimation Height(RectTransform target, float to, float duration) => CreateAnimation(Type.Height, target.SceneObject, true, 0f, to, duration);
    public static UIAnimation Height(RectTransform target, float from, float to, float duration) => CreateAnimation(Type.Height, target.SceneObject, false, from, to, duration);
    public static UIAnimation Alpha(SceneObject target, float to, float duration) => CreateAnimation(Type.Alpha, target, true, 0f, to, duration);
    public static UIAnimation Alpha(SceneObject target, float from, float to, float duration) => CreateAnimation(Type.Alpha, target, false, from, to, duration);
    public static UIAnimation Color(Graphic target, EColor to, float duration) => CreateColorAnimation(target.SceneObject, false, EColor.White, to, duration);
    public static UIAnimation Color(Graphic target, EColor from, EColor to, float duration) => CreateColorAnimation(target.SceneObject, false, from, to, duration);
}
