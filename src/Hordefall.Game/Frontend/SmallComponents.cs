using System.Collections;
using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Input;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Screen = Hordefall.Engine.Input.Screen;
using Hordefall.Game.Level;

#pragma warning disable IDE1006 // the components keep their lower camel case names

namespace Hordefall.Game.Frontend;

/// <summary>A shop button that is usable only while the funds reach its price (and, for the all-perks pass, while no pass is held).</summary>
public sealed class ButtonActivation : Component
{
    public int minFunds;
    public bool allPerks;
    public List<Text> selectableTexts = new();
    public List<Image> selectableImages = new();
    public List<Image> perkActivationImages = new();
    public Button? button;
    public Routine? updateCoroutine;

    public static readonly Color HeldColor = new(0.3f, 0.85f, 0.35f), NotHeldColor = new(0.85f, 0.25f, 0.2f);

    protected override void OnEnable() => updateCoroutine = StartRoutine(RefreshLoop());

    protected override void OnDisable()
    {
        StopRoutine(updateCoroutine);
        updateCoroutine = null;
    }

    IEnumerator RefreshLoop()
    {
        while (true)
        {
            Refresh();
            yield return Wait.Realtime(2f);
        }
    }

    /// <summary>One refresh of the button's state from the store.</summary>
    public void Refresh()
    {
        button ??= GetComponent<Button>();
        bool usable = Prefs.GetInt("totalFunds", 0) >= minFunds;
        if (allPerks)
        {
            bool held = Prefs.GetInt("allPerks", 0) != 0;
            foreach (var img in perkActivationImages) if (img != null) img.Color = held ? HeldColor : NotHeldColor;
            usable = usable && !held;
        }
        if (button != null) button.Interactable = usable;
        float a = usable ? 1f : 0.5f;
        foreach (var t in selectableTexts) if (t != null) t.Color = t.Color.WithAlpha(a);
        foreach (var i in selectableImages) if (i != null) i.Color = i.Color.WithAlpha(a);
    }
}

/// <summary>Blinks its text between two alphas; disabling it puts the text's own colour back.</summary>
public sealed class BlinkText : Component
{
    public Text? txt;
    public Color c;
    public float period = 0.5f;
    Routine? blink;

    protected override void OnEnable()
    {
        txt ??= GetComponent<Text>();
        if (txt == null) return;
        c = txt.Color;
        blink = StartRoutine(Blink());
    }

    protected override void OnDisable()
    {
        StopRoutine(blink);
        blink = null;
        // The colour taken at enabling comes back, so the next blink starts from it, not from a dimmed alpha.
        if (txt != null) txt.Color = c;
    }

    IEnumerator Blink()
    {
        while (true)
        {
            yield return Wait.Seconds(period);
            if (txt == null) yield break;
            txt.Color = txt.Color.WithAlpha(txt.Color.a < 0.9f ? 0.92f : 0.3f);
        }
    }
}

/// <summary>Fades the button's labels and images with its interactable state.</summary>
public sealed class InteractableButton : Component
{
    Button? button;
    readonly List<Text> texts = new();
    readonly List<Image> images = new();

    protected override void Start()
    {
        button = GetComponent<Button>();
        texts.AddRange(GetComponentsInChildren<Text>(includeInactive: true));
        images.AddRange(GetComponentsInChildren<Image>(includeInactive: true));
    }

    protected override void Update()
    {
        if (button == null) return;
        float a = button.Interactable ? 1f : 0.5f;
        for (int i = 0; i < texts.Count; i++) texts[i].Color = texts[i].Color.WithAlpha(a);
        for (int i = 0; i < images.Count; i++) images[i].Color = images[i].Color.WithAlpha(a);
    }
}

/// <summary>The frames-per-second label, measured over real time (also while the game's time is paused).</summary>
public sealed class fpsCounter : Component
{
    public int frames;
    public float fps;
    public float updateInterval = 0.5f;
    public float lastInterval;
    string label = "FPS: 0.0";

    /// <summary>Draws its label at the top of the screen (off where another label shows the rate, as in the levels' HUD).</summary>
    public bool drawLabel = true;

    protected override void Start()
    {
        if (Prefs.GetInt("showFPS", 0) < 1) Enabled = false;
        Restart();
    }

    /// <summary>Starts a new measurement (when the label is switched on).</summary>
    public void Restart()
    {
        frames = 0;
        lastInterval = Clock.RealtimeSinceStartup;
    }

    protected override void Update()
    {
        frames++;
        float now = Clock.RealtimeSinceStartup;
        if (lastInterval + updateInterval < now)
        {
            fps = frames / (now - lastInterval);
            frames = 0;
            lastInterval = now;
            label = "FPS: " + fps.ToString("F1", CultureInfo.InvariantCulture);
        }
    }

    /// <summary>The text the label shows.</summary>
    public string Label => label;

    protected override void OnGUI()
    {
        if (drawLabel) DrawLabel();
    }

    void DrawLabel() => Gui.DrawText(new Rect(Screen.Width / 2, 10, 100, 20), label, 16f, Color.White);
}

/// <summary>Quits the program on Escape (the back key). Placed only where leaving at once is right: the logo scene.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Escape)) Application.Quit();
    }
}

/// <summary>Removes its object 2 s after it starts.</summary>
public sealed class SelfDestroy : Component
{
    protected override void Start() => Destroy(SceneObject, 2f);
}

/// <summary>Removes its object at start unless the program is a debug build.</summary>
public class DebugOnlyObject : Component
{
    protected override void Start()
    {
        if (!Platform.IsDebugBuild) Destroy(SceneObject);
    }
}

/// <summary>A marker of a phone layout this desktop never has: it removes itself when it wakes.</summary>
public sealed class iPhoneXActivator : Component
{
    public static bool? iphoneXTest { get => LevelState.Session.iphoneXTest; set => LevelState.Session.iphoneXTest = value; }
    public static readonly int topMarginInPixels = 60;
    public static bool deviceIsIphoneX => false;
    public bool test = true;

    protected override void Awake()
    {
        iphoneXTest ??= test;
        test = iphoneXTest.Value;
        Destroy(SceneObject);
    }
}

/// <summary>Shows its object's image only while a text field edits (the field's accent edge).</summary>
public sealed class ShowWhileEditing : Component
{
    public TextField? field;
    Image? image;

    protected override void Start() => image = GetComponent<Image>();

    protected override void LateUpdate()
    {
        if (image != null) image.Enabled = field != null && field.IsFocused;
    }
}
