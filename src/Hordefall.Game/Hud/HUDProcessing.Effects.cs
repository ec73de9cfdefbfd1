using System.Globalization;
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Hud;

public partial class HUDProcessing
{
    /// <summary>Seconds the damage-direction mark stays after a hit (it fades out over them).</summary>
    public const float DamageMarkSeconds = 1.4f;

    /// <summary>Seconds a hit marker stays.</summary>
    public const float HitMarkSeconds = 0.25f;

    /// <summary>Rotates about the screen centre toward where the last damage came from; its child is the mark.</summary>
    public RectTransform? damageDirection;

    public Image? damageMark;

    /// <summary>The cross drawn at the screen centre when a shot lands (red for a kill).</summary>
    public RectTransform? hitMarker;

    /// <summary>Where the radar sits on the HUD (the radar draws itself into it).</summary>
    public RectTransform? radarPlace;

    public Text? fpsLabel;

    /// <summary>Laid out for the screen (the layout scales it so the HUD reads the same at any resolution).</summary>
    public RectTransform? view;

    /// <summary>Lines that move to the top of the screen in touch mode (the sticks use the bottom corners).</summary>
    public RectTransform? bottomLeftGroup, bottomRightGroup;

    /// <summary>Buttons only the touch layout shows (pause, help, settings).</summary>
    public SceneObject? touchOnly;

    public Combat.AttackHandler? attackHandler;

    bool fpsOn;
    float fpsAccum;
    int fpsFrames;
    float hitMarkUntil;
    bool hitMarkKill;
    int lastKills;
    Color hitColor = Color.White;

    /// <summary>Reference height the HUD is laid out for; it scales to the screen's height.</summary>
    public const float ReferenceHeight = 720f;

    /// <summary>A shot of the local player landed (a kill shows red). The guns call it; a kill also shows by itself.</summary>
    public void HitMarker(bool kill = false)
    {
        hitMarkUntil = (float)Clock.UnscaledTime + HitMarkSeconds;
        hitMarkKill = kill || hitMarkKill && hitMarker != null && hitMarker.SceneObject.ActiveSelf;
    }

    void UpdateEffects()
    {
        FitView();
        float now = (float)Clock.UnscaledTime;

        // Kills show a red marker even when the guns do not report their hits.
        if (i_frags_zombies > lastKills) HitMarker(kill: true);
        lastKills = i_frags_zombies;
        if (hitMarker != null)
        {
            bool on = now < hitMarkUntil;
            if (hitMarker.SceneObject.ActiveSelf != on) hitMarker.SceneObject.SetActive(on);
            if (!on) hitMarkKill = false;
            var c = hitMarkKill ? new Color(1f, 0.25f, 0.2f) : Color.White;
            if (on && c != hitColor)
            {
                hitColor = c;
                foreach (var img in hitMarker.GetComponentsInChildren<Image>()) img.Color = c;
            }
        }

        // Where the hurt came from: a red wedge at the screen edge toward the source, fading out.
        var ah = attackHandler;
        if (damageDirection != null && damageMark != null)
        {
            float age = ah != null ? (float)(Clock.Time - ah.lastDamageTime) : float.PositiveInfinity;
            float alpha = age >= 0f && age < DamageMarkSeconds && !(ah?.isDead ?? true) ? 1f - age / DamageMarkSeconds : 0f;
            var cam = cameraTransform;
            if (alpha > 0f && cam != null && ah != null)
            {
                var to = ah.lastDamageSource - cam.Position;
                var fwd = cam.Forward;
                var right = cam.Right;
                float x = Vector3.Dot(to, right), z = Vector3.Dot(to, new Vector3(fwd.X, 0f, fwd.Z));
                float ang = MathF.Atan2(x, z) * Mathf.Rad2Deg;   // 0 ahead, positive to the right
                damageDirection.Transform.LocalRotation = MathUtil.Euler(0f, 0f, -ang);
            }
            var col = damageMark.Color;
            if (MathF.Abs(col.a - alpha * 0.85f) > 1e-3f) damageMark.Color = col.WithAlpha(alpha * 0.85f);
        }

        if (fpsOn && fpsLabel != null)
        {
            fpsAccum += Clock.UnscaledDeltaTime;
            fpsFrames++;
            if (fpsAccum >= 0.5f)
            {
                fpsLabel.Content = "FPS: " + (fpsFrames / fpsAccum).ToString("F1", CultureInfo.InvariantCulture);
                fpsAccum = 0f;
                fpsFrames = 0;
            }
        }
    }

    /// <summary>Scales the view so that the layout's 720 units span the screen's height.</summary>
    void FitView()
    {
        if (view == null) return;
        float s = Math.Max(0.25f, Engine.Input.Screen.Height / ReferenceHeight);
        var scale = new Vector3(s, s, 1f);
        if (view.Transform.LocalScale != scale) view.Transform.LocalScale = scale;
        var size = new Vector2(Engine.Input.Screen.Width / s, ReferenceHeight);
        if (view.SizeDelta != size) view.SizeDelta = size;
    }

    /// <summary>In touch mode the health and ammunition lines move up, clear of the sticks, and the touch buttons show.</summary>
    public void ApplyTouchLayout(bool touch)
    {
        touchOnly?.SetActive(touch);
        if (bottomLeftGroup != null) bottomLeftGroup.AnchoredPosition = touch ? new Vector2(24f, -118f) : new Vector2(24f, 22f);
        if (bottomLeftGroup != null) SetAnchor(bottomLeftGroup, touch ? new Vector2(0f, 1f) : Vector2.Zero);
        if (bottomRightGroup != null) bottomRightGroup.AnchoredPosition = touch ? new Vector2(-24f, -262f) : new Vector2(-24f, 22f);
        // The view switch of the touch controls sits in the top corner: the radar moves down beside it.
        if (radarPlace != null) radarPlace.AnchoredPosition = touch ? new Vector2(-22f, -66f) : new Vector2(-22f, -20f);
        if (bottomRightGroup != null) SetAnchor(bottomRightGroup, touch ? new Vector2(1f, 1f) : new Vector2(1f, 0f));
    }

    static void SetAnchor(RectTransform rt, Vector2 anchor)
    {
        rt.AnchorMin = anchor;
        rt.AnchorMax = anchor;
        rt.Pivot = anchor;
    }
}
