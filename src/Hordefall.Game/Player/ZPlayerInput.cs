using System.Collections;
using System.Numerics;
using Hordefall.Engine.Audio;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Net;
using Hordefall.Engine.Rendering;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Frontend;
using Hordefall.Game.Level;

namespace Hordefall.Game.Player;

/// <summary>
/// The input state of one character. Gameplay code reads axes and buttons only through it, by name.
/// The local player's values come from the on-screen sticks and buttons and, unless <see cref="isTouch"/>
/// is set, also from the engine's keyboard, mouse and pad input; a remote copy takes the owner's
/// buttons from <see cref="RPC_updateControls"/>; a bot's logic writes them directly.
/// </summary>
public class ZPlayerInput : Component
{
    /// <summary>One tracked finger of a stick or of the middle zone.</summary>
    public sealed class Mtouch
    {
        public int fID = -1;
        public Vector2 begin;
        public Vector2 delta;
        public float tStamp;
        /// <summary>No release yet: far in the past, so a first tap is never a double tap.</summary>
        public float lastEnded = float.NegativeInfinity;
    }

    /// <summary>The three tracked fingers: left stick, right stick, middle zone.</summary>
    public sealed class TouchTracker
    {
        public readonly Mtouch L = new(), R = new(), C = new();
    }

    public const float DefaultScreenDpi = 72f;
    public const string FireRateSwitchSoundName = "fire_select";
    public const float FastFireRate = 0.3f, SlowFireRate = 0.7f;

    // Shares of the screen width and inch thresholds of the touch controls.
    const float LeftZone = 0.4f, RightZone = 0.6f, TopBandInches = 0.4f;
    const float RunInches = 0.4f, WalkInches = 0.1f, WalkValue = 0.2f;
    const float SwipeInches = 0.2f, SwipeSeconds = 0.8f, DoubleTapSeconds = 0.5f, ZoomMarginInches = 0.5f;
    const float LookGain = 50f;
    const float StickInsetInches = 1.1f, StickInches = 1.2f, KnobInches = 0.5f;

    public readonly Dictionary<string, float> axes = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> buttonsState = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> buttonTrigDown = new(StringComparer.Ordinal);
    public readonly Dictionary<string, bool> buttonTrigUp = new(StringComparer.Ordinal);

    public bool isLocal;
    public bool isAI;
    public bool isTouch;
    public bool isDead;
    public float screenDpi = DefaultScreenDpi;
    public float semiAutoRate = FastFireRate;
    public AudioClip? fireRateSwitchSound;

    public RectTransform? leftTP_back, leftTP_thumb, rightTP_back, rightTP_thumb;
    public Vector3 leftTP_defpos, rightTP_defpos;
    public bool bypassLeftTouch, bypassRightTouch;
    public readonly TouchTracker tm = new();
    public readonly object?[] axesData = new object?[5];

    /// <summary>Times the fire-rate switch sound was started (the double tap on the left stick).</summary>
    public int fireRateSwitchPlays { get; private set; }

    NetView? view;

    protected override void Awake()
    {
        isDead = false;
        float dpi = Screen.Dpi;
        if (!(dpi > 0f)) dpi = Screen.FallbackDpi;
        float gain = Prefs.GetFloat("resolGain", 1f);
        if (!(gain > 0f) || !float.IsFinite(gain)) gain = 1f;
        screenDpi = gain * dpi;
        view = GetComponent<NetView>() ?? GetComponentInParent<NetView>();
        isLocal = view == null || view.IsMine;
        if (isLocal && !Network.OfflineMode) StartRoutine(ControlBroadcast());
    }

    protected override void Start()
    {
        if (isLocal && !isAI) LayoutSticks();
    }

    /// <summary>Puts the stick bases at their rest places for this screen: 1.1 inch in from the bottom corners.</summary>
    public void LayoutSticks()
    {
        float inset = StickInsetInches * screenDpi;
        Place(leftTP_back, leftTP_thumb, new Vector2(inset, inset));
        Place(rightTP_back, rightTP_thumb, new Vector2(Screen.Width - inset, inset));
        leftTP_defpos = BasePosition(leftTP_back, leftTP_defpos);
        rightTP_defpos = BasePosition(rightTP_back, rightTP_defpos);

        void Place(RectTransform? back, RectTransform? thumb, Vector2 at)
        {
            if (back == null) return;
            back.AnchoredPosition = at;
            back.SizeDelta = new Vector2(StickInches * screenDpi);
            if (thumb == null) return;
            thumb.AnchoredPosition = Vector2.Zero;
            thumb.SizeDelta = new Vector2(KnobInches * screenDpi);
        }
    }

    // --- queries ---

    bool EngineSource => isLocal && !isAI && !isTouch;

    public float GetAxis(string name)
    {
        if (!axes.TryGetValue(name, out float v)) axes[name] = v = 0f;
        return EngineSource ? v + Input.GetAxis(name) : v;
    }

    public bool GetButton(string name)
    {
        if (isDead) return false;
        bool state = Register(name);
        return EngineSource && !ClickBelongsToWindow(name) ? state || Input.GetButton(name) : state;
    }

    public bool GetButtonDown(string name)
    {
        if (isDead) return false;
        bool state = Register(name);
        bool pending = buttonTrigDown[name];
        buttonTrigDown[name] = false;
        bool answer = state && pending;
        return !answer && EngineSource && !ClickBelongsToWindow(name) ? Input.GetButtonDown(name) : answer;
    }

    public bool GetButtonUp(string name)
    {
        if (isDead) return false;
        bool state = Register(name);
        bool pending = buttonTrigUp[name];
        buttonTrigUp[name] = false;
        bool answer = pending && !state;
        return !answer && EngineSource ? Input.GetButtonUp(name) : answer;
    }

    int windowClickFrame = -1;
    bool windowHasClick;

    /// <summary>
    /// A left-button press that began while a window held the pointer free is that window's click
    /// (closing the objective, pressing a setting), not a shot: "Fire1" ignores it until the button
    /// comes up.
    /// </summary>
    bool ClickBelongsToWindow(string name)
    {
        if (name != "Fire1") return false;
        if (windowClickFrame != Clock.FrameCount)
        {
            windowClickFrame = Clock.FrameCount;
            if (!Input.GetMouseButton(0)) windowHasClick = false;
            else if (Input.GetMouseButtonDown(0)) windowHasClick = PointerCapture.FreeCount > 0;
        }
        return windowHasClick;
    }

    bool Register(string name)
    {
        if (buttonsState.TryGetValue(name, out bool s)) return s;
        buttonsState[name] = false;
        buttonTrigDown[name] = false;
        buttonTrigUp[name] = false;
        return false;
    }

    // --- setters ---

    public void updateAxis(string name, float value) => axes[name] = value;

    public void updateButton(string name, bool state)
    {
        if (!buttonsState.TryGetValue(name, out bool old)) return;
        if ((state || old) && name is "Fire1" or "Fire3") lastAttackTime = Clock.Time;
        if (!old && state) buttonTrigDown[name] = true;
        else if (old && !state) buttonTrigUp[name] = true;
        buttonsState[name] = state;
    }

    public void PrimaryFire(bool state) => updateButton("Fire1", state);
    public void GrenadeThrow(bool state) => updateButton("Fire3", state);
    public void MeleeKick(bool state) => updateButton("Melee", state);

    public void BypassLeftTP(bool state)
    {
        bypassLeftTouch = state;
        if (!state) return;
        axes["Vertical"] = 0f;
        axes["Horizontal"] = 0f;
        updateButton("Sprint", false);
        CentreKnob(leftTP_back, leftTP_thumb);
        tm.L.delta = Vector2.Zero;
        tm.L.fID = -1;
    }

    public void BypassRightTP(bool state)
    {
        bypassRightTouch = state;
        if (!state) return;
        tm.R.fID = -1;
        tm.R.delta = Vector2.Zero;
        axes["Mouse X"] = 0f;
        axes["Mouse Y"] = 0f;
        CentreKnob(rightTP_back, rightTP_thumb);
    }

    public void SetDefPos()
    {
        if (leftTP_back != null) leftTP_back.AnchoredPosition = new Vector2(leftTP_defpos.X, leftTP_defpos.Y);
        if (rightTP_back != null) rightTP_back.AnchoredPosition = new Vector2(rightTP_defpos.X, rightTP_defpos.Y);
    }

    // --- attacks seen ---

    /// <summary>Game time at which this client last saw the character hold or release fire or grenade.</summary>
    public double lastAttackTime = double.NegativeInfinity;

    /// <summary>The character attacked in another way (a perk) just now.</summary>
    public void NoteAttack() => lastAttackTime = Clock.Time;

    /// <summary>The character holds fire or grenade now, or let go of it within <paramref name="seconds"/>.</summary>
    public bool AttackedWithin(float seconds) =>
        (buttonsState.TryGetValue("Fire1", out bool fire) && fire) || (buttonsState.TryGetValue("Fire3", out bool grenade) && grenade) ||
        Clock.Time - lastAttackTime <= seconds;

    /// <summary>Some character attacked within <paramref name="seconds"/>, as this client saw it.</summary>
    public static bool AnyAttackedWithin(float seconds)
    {
        foreach (var input in Scenes.Active.FindComponents<ZPlayerInput>())
            if (input.AttackedWithin(seconds)) return true;
        return false;
    }

    // --- control broadcast ---

    [NetRpc(RpcSender.Owner)]
    public void RPC_updateControls(bool p0, bool p1, bool p2, bool p3, bool p4)
    {
        // Only names this copy has already asked about are taken; "Sprint" and "Perks" stay local.
        _ = p1;
        _ = p4;
        updateButton("Fire1", p2);
        updateButton("Fire3", p3);
        updateButton("Weapon", p0);
    }

    int sentControls = -1;

    IEnumerator ControlBroadcast()
    {
        yield return Wait.Seconds(1f);
        while (true)
        {
            yield return Wait.EndOfFrame;
            if (view == null || !Network.InRoom || Network.OfflineMode) continue;
            int bits = (GetButton("Weapon") ? 1 : 0) | (GetButton("Sprint") ? 2 : 0) | (GetButton("Fire1") ? 4 : 0) |
                (GetButton("Fire3") ? 8 : 0) | (GetButton("Perks") ? 16 : 0);
            // The call is reliable and buffered: a frame whose buttons did not change has nothing to say,
            // and sending it anyway would fill the room's buffer (and every late joiner) with repeats.
            if (bits == sentControls) continue;
            sentControls = bits;
            for (int i = 0; i < 5; i++) axesData[i] = (bits & (1 << i)) != 0;
            view.RPC(nameof(RPC_updateControls), RpcTarget.OthersBuffered, axesData);
        }
    }

    // --- touch processing ---

    protected override void Update()
    {
        if (!isLocal || isAI) return;
        // The local human's buttons come from the devices, not through updateButton.
        if (buttonsState.ContainsKey("Fire1") && (GetButton("Fire1") || GetButton("Fire3"))) lastAttackTime = Clock.Time;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++) ProcessTouch(touches[i]);
        try
        {
            axes["Horizontal"] = StickAxis(tm.L.delta.X);
            axes["Vertical"] = StickAxis(tm.L.delta.Y);
        }
        catch (Exception)
        {
            // A broken stick reading ends this frame's processing; the next frame reads afresh.
        }
    }

    float StickAxis(float d)
    {
        float a = MathF.Abs(d);
        if (a > RunInches * screenDpi) return Math.Clamp(d, -1f, 1f);
        if (a > WalkInches * screenDpi) return Math.Clamp(d, -WalkValue, WalkValue);
        return 0f;
    }

    void ProcessTouch(Touch t)
    {
        float now = Clock.RealtimeSinceStartup;
        var pos = t.Position;
        switch (t.Phase)
        {
            case TouchPhase.Began:
                if (pos.X < LeftZone * Screen.Width)
                {
                    if (bypassLeftTouch) break;
                    leftTP_defpos = BasePosition(leftTP_back, leftTP_defpos);
                    tm.L.begin = pos;
                    PlaceBase(leftTP_back, leftTP_thumb, pos);
                    tm.L.delta = Vector2.Zero;
                    tm.L.fID = t.FingerId;
                    tm.L.tStamp = now;
                    updateButton("Weapon", false);
                }
                else if (pos.X > RightZone * Screen.Width)
                {
                    if (bypassRightTouch || pos.Y > Screen.Height - TopBandInches * screenDpi) break;
                    rightTP_defpos = BasePosition(rightTP_back, rightTP_defpos);
                    tm.R.begin = pos;
                    PlaceBase(rightTP_back, rightTP_thumb, pos);
                    tm.R.delta = Vector2.Zero;
                    tm.R.fID = t.FingerId;
                    tm.R.tStamp = now;
                }
                else
                {
                    tm.C.begin = pos;
                    tm.C.delta = Vector2.Zero;
                    tm.C.fID = t.FingerId;
                    tm.C.tStamp = now;
                }
                break;

            case TouchPhase.Ended:
            case TouchPhase.Canceled:
                if (t.FingerId == tm.L.fID && !bypassLeftTouch) EndLeft(now);
                else if (t.FingerId == tm.R.fID && !bypassRightTouch) EndRight(now);
                else if (t.FingerId == tm.C.fID)
                {
                    tm.C.fID = -1;
                    tm.C.delta = Vector2.Zero;
                    axes["Mouse ScrollWheel"] = 0f;
                }
                break;

            case TouchPhase.Moved:
                if (t.FingerId == tm.L.fID && !bypassLeftTouch)
                {
                    tm.L.delta = pos - tm.L.begin;
                    PlaceKnob(leftTP_back, leftTP_thumb, pos);
                }
                else if (t.FingerId == tm.R.fID && !bypassRightTouch) MoveRight(pos);
                else if (t.FingerId == tm.C.fID && tm.L.fID >= 0
                         && pos.Y > ZoomMarginInches * screenDpi && pos.Y < Screen.Height - ZoomMarginInches * screenDpi)
                {
                    tm.C.delta = pos - tm.C.begin;
                    axes["Mouse ScrollWheel"] = tm.C.delta.Y * LookGain / screenDpi;
                    tm.C.begin = pos;
                }
                break;

            case TouchPhase.Stationary:
                if (t.FingerId == tm.R.fID && !bypassRightTouch) MoveRight(pos);
                break;
        }
    }

    void MoveRight(Vector2 pos)
    {
        PlaceKnob(rightTP_back, rightTP_thumb, pos);
        tm.R.delta = pos - tm.R.begin;
        axes["Mouse X"] = tm.R.delta.X * LookGain / screenDpi;
        axes["Mouse Y"] = tm.R.delta.Y * LookGain / screenDpi;
        tm.R.begin = pos;
    }

    void EndLeft(float now)
    {
        axes["Vertical"] = 0f;
        axes["Horizontal"] = 0f;
        updateButton("Sprint", false);
        if (leftTP_back != null) leftTP_back.AnchoredPosition = new Vector2(leftTP_defpos.X, leftTP_defpos.Y);
        CentreKnob(leftTP_back, leftTP_thumb);
        tm.L.fID = -1;
        // A quick downward flick switches the weapon (released when the next left touch begins).
        if (tm.L.delta.Y < -SwipeInches * screenDpi && now - tm.L.tStamp < SwipeSeconds)
        {
            Register("Weapon");
            updateButton("Weapon", true);
        }
        if (now - tm.L.lastEnded < DoubleTapSeconds) ToggleFireRate();
        tm.L.delta = Vector2.Zero;
        tm.L.lastEnded = now;
    }

    void EndRight(float now)
    {
        tm.R.fID = -1;
        tm.R.delta = Vector2.Zero;
        axes["Mouse X"] = 0f;
        axes["Mouse Y"] = 0f;
        if (rightTP_back != null) rightTP_back.AnchoredPosition = new Vector2(rightTP_defpos.X, rightTP_defpos.Y);
        CentreKnob(rightTP_back, rightTP_thumb);
        if (now - tm.R.lastEnded < DoubleTapSeconds)
            axes["Aim"] = axes.TryGetValue("Aim", out float aim) && aim > 0.5f ? 0f : 1f;
        tm.R.lastEnded = now;
    }

    void ToggleFireRate()
    {
        semiAutoRate = semiAutoRate > 0.5f ? FastFireRate : SlowFireRate;
        if (!Corvel.SoundManager.GetSoundON()) return;
        fireRateSwitchPlays++;
        fireRateSwitchSound ??= SoundBank.Get(FireRateSwitchSoundName);
        var cam = Camera.Main;
        Audio.PlayClipAtPoint(fireRateSwitchSound, cam != null ? cam.Transform.Position : Transform.Position);
    }

    // Stick bases sit on a canvas of one pixel per unit, anchored at the bottom left, so a base's
    // anchored position is its screen position; the knob is a child of its base.
    static Vector3 BasePosition(RectTransform? back, Vector3 fallback) =>
        back == null ? fallback : new Vector3(back.AnchoredPosition, 0f);

    static void PlaceBase(RectTransform? back, RectTransform? thumb, Vector2 pos)
    {
        if (back != null) back.AnchoredPosition = pos;
        if (thumb != null) thumb.AnchoredPosition = Vector2.Zero;
    }

    static void PlaceKnob(RectTransform? back, RectTransform? thumb, Vector2 pos)
    {
        if (thumb == null) return;
        thumb.AnchoredPosition = back != null ? pos - back.AnchoredPosition : pos;
    }

    static void CentreKnob(RectTransform? back, RectTransform? thumb)
    {
        _ = back;
        if (thumb != null) thumb.AnchoredPosition = Vector2.Zero;
    }
}
