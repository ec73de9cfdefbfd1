using System.Collections;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;

namespace Corvel;

/// <summary>An interface element with shake, pulse and twist effects built on <see cref="UIAnimation"/>.</summary>
public class UIEffectBase : Component
{
    RectTransform? rectT;
    CanvasGroup? cg;
    Routine? shake, pulse, twist;

    public RectTransform RectT => rectT ??= GetComponent<RectTransform>() ?? AddComponent<RectTransform>();

    public CanvasGroup CG => cg ??= GetComponent<CanvasGroup>() ?? AddComponent<CanvasGroup>();

    public void Shake(float origX, int shakeAmount, float shakeForce, float shakeAnimDuration)
    {
        StopRoutine(shake);
        shake = StartRoutine(ShakeRoutine(origX, shakeAmount, shakeForce, shakeAnimDuration));
    }

    IEnumerator ShakeRoutine(float origX, int amount, float force, float d)
    {
        for (int i = 0; i < amount; i++)
        {
            UIAnimation.PositionX(RectT, i % 2 == 0 ? origX - force : origX + force, d).Play();
            yield return Wait.Realtime(d);
        }
        UIAnimation.PositionX(RectT, origX, d).Play();
    }

    public void ShakeLeft(float origX, float animDuration, float shakeForce) => UIAnimation.PositionX(RectT, origX - shakeForce, animDuration).Play();

    public void ShakeRight(float origX, float animDuration, float shakeForce) => UIAnimation.PositionX(RectT, origX + shakeForce, animDuration).Play();

    public void Pulse(float origScale, int pulseAmount, float pulseForce, float pulseAnimDuration)
    {
        StopRoutine(pulse);
        pulse = StartRoutine(PulseRoutine(origScale, pulseAmount, pulseForce, pulseAnimDuration));
    }

    IEnumerator PulseRoutine(float orig, int amount, float force, float d)
    {
        float half = d * 0.5f;
        for (int i = 0; i < amount; i++)
        {
            UIAnimation.ScaleX(RectT, orig * force, half).Play();
            UIAnimation.ScaleY(RectT, orig * force, half).Play();
            yield return Wait.Realtime(half);
            UIAnimation.ScaleX(RectT, orig, half).Play();
            UIAnimation.ScaleY(RectT, orig, half).Play();
            yield return Wait.Realtime(half);
        }
    }

    public void Twist(int twistAmount, float twistForce, float twistAnimDuration)
    {
        StopRoutine(twist);
        twist = StartRoutine(TwistRoutine(twistAmount, twistForce, twistAnimDuration));
    }

    IEnumerator TwistRoutine(int amount, float force, float d)
    {
        float last = -force;
        UIAnimation.RotationZ(RectT, 0f, last, d).Play();
        yield return Wait.Realtime(d);
        for (int i = 0; i < amount; i++)
        {
            float to = i % 2 == 0 ? force : -force;
            UIAnimation.RotationZ(RectT, -to, to, d).Play();
            last = to;
            yield return Wait.Realtime(d);
        }
        UIAnimation.RotationZ(RectT, last, 0f, d).Play();
    }
}

/// <summary>
/// A window that fades and scales in and out. It is hidden until shown; hiding fades it out and
/// only once it reached <see cref="State.Hidden"/> is its object switched off (and, when
/// <see cref="destroyWhenHidden"/> is set, removed).
/// </summary>
public class Popup : UIEffectBase
{
    public enum State { Shown = 0, Hidden = 1, Showing = 2, Hidding = 3 }

    /// <summary>Called when the popup closes: whether it was cancelled, and what it hands back.</summary>
    public delegate void PopupClosed(bool cancelled, object? outData);

    public bool canAndroidBackClose = true;
    public float animDuration = 0.25f;
    public AnimationCurve? animCurve;
    public RectTransform? animContainer;
    public bool isInitialized;
    public State state = State.Shown;
    public PopupClosed? callback;

    /// <summary>Remove the popup's object once it is hidden (a one-off dialog); keep it for reuse when false.</summary>
    public bool destroyWhenHidden;

    protected override void Awake()
    {
        if (!isInitialized) Initialize();
    }

    public void Initialize()
    {
        isInitialized = true;
        CG.Alpha = 0f;
        state = State.Hidden;
        SceneObject.SetActive(false);
    }

    public bool Show() => Show(null, null);

    public bool Show(object? inData, PopupClosed? onClosed)
    {
        if (!isInitialized) Initialize();
        // A popup that is not hidden refuses, and keeps the callback it has.
        if (state != State.Hidden) return false;
        callback = onClosed;
        state = State.Showing;
        SceneObject.SetActive(true);
        var alpha = UIAnimation.Alpha(SceneObject, 0f, 1f, animDuration);
        alpha.style = UIAnimation.Style.EaseOut;
        alpha.startOnFirstFrame = true;
        alpha.OnAnimationFinished = null;
        alpha.Play();
        var container = animContainer ?? RectT;
        var sx = UIAnimation.ScaleX(container, 0f, 1f, animDuration);
        var sy = UIAnimation.ScaleY(container, 0f, 1f, animDuration);
        foreach (var a in new[] { sx, sy })
        {
            a.style = animCurve != null ? UIAnimation.Style.Custom : UIAnimation.Style.EaseOut;
            a.animationCurve = animCurve;
            a.startOnFirstFrame = true;
        }
        sy.OnAnimationFinished = _ => { if (state == State.Showing) state = State.Shown; };
        sx.Play();
        sy.Play();
        OnShowing(inData);
        return true;
    }

    protected virtual void OnShowing(object? inData) { }

    public void Hide(bool cancelled) => Hide(cancelled, null);

    public void Hide(bool cancelled, object? outData)
    {
        if (state is State.Hidden or State.Hidding) return;
        var container = animContainer ?? RectT;
        if (state == State.Showing)
        {
            UIAnimation.DestroyAllAnimations(SceneObject);
            UIAnimation.DestroyAllAnimations(container.SceneObject);
        }
        state = State.Hidding;
        // From where the show got to (1 when it had finished).
        var alpha = UIAnimation.CreateAnimation(UIAnimation.Type.Alpha, SceneObject, false, CG.Alpha, 0f, animDuration);
        alpha.style = UIAnimation.Style.EaseOut;
        alpha.startOnFirstFrame = true;
        alpha.OnAnimationFinished = _ => Hidden();
        alpha.Play();
        callback?.Invoke(cancelled, outData);
        OnHiding();
    }

    void Hidden()
    {
        state = State.Hidden;
        var container = animContainer ?? RectT;
        container.Transform.LocalScale = Vector3.One;
        SceneObject.SetActive(false);
        if (destroyWhenHidden) Destroy(SceneObject);
    }

    /// <summary>Called as the fade-out starts (the object stays until it is hidden).</summary>
    protected virtual void OnHiding() { }

    /// <summary>The back key closes the popup when it may.</summary>
    public bool BackPressed()
    {
        if (!canAndroidBackClose || state is State.Hidden or State.Hidding) return false;
        Hide(true);
        return true;
    }
}
