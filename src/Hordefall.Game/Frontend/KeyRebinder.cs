using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Ui;

namespace Hordefall.Game.Frontend;

/// <summary>
/// The key list of the settings: a row per action shows its key; pressing the row asks for a key
/// (the next key or mouse button pressed takes the action, a key used elsewhere is swapped; Escape
/// cancels); DEFAULTS puts every key back. While it waits it owns the keyboard, so the key it waits
/// for does nothing else in the menu.
/// </summary>
public sealed class KeyRebinder : Component
{
    public sealed record Row(string SlotId, Button Button, Text Caption);

    public List<Row> rows = new();
    public Button? defaultsButton;
    public Text? message;
    public SceneObject? prompt;
    public Text? promptText;

    /// <summary>The row waiting for its key, or null.</summary>
    public string? Waiting { get; private set; }

    int startedFrame;

    protected override void Awake()
    {
        foreach (var r in rows)
        {
            var id = r.SlotId;
            r.Button.OnClick.AddListener(() => Listen(id));
        }
        defaultsButton?.OnClick.AddListener(() =>
        {
            Cancel();
            KeyBindings.ResetToDefaults();
            Say("Every action has its default key again.");
            Refresh();
        });
    }

    protected override void OnEnable()
    {
        Say("");
        Refresh();
    }

    protected override void OnDisable() => Cancel();

    /// <summary>Shows each row's key.</summary>
    public void Refresh()
    {
        foreach (var r in rows) r.Caption.Content = KeyBindings.Current(r.SlotId).Caption;
    }

    /// <summary>Starts waiting for the key of one row.</summary>
    public void Listen(string slotId)
    {
        var slot = KeyBindings.Slots.FirstOrDefault(s => s.Id == slotId);
        if (slot == null) return;
        Waiting = slotId;
        startedFrame = Clock.FrameCount;
        Input.CaptureKeyboard(this);
        if (promptText != null)
            promptText.Content = $"Press a key for {slot.Caption.ToUpperInvariant()}" + (slot.Part == BindPart.Button ? " (or a mouse button)" : "") + "\nEsc cancels";
        // Over every other control of the window, so a click answers the prompt and presses nothing.
        prompt?.Transform.SetAsLastSibling();
        prompt?.SetActive(true);
    }

    public void Cancel()
    {
        if (Waiting == null) return;
        Waiting = null;
        Input.ReleaseKeyboard(this);
        prompt?.SetActive(false);
    }

    protected override void Update()
    {
        if (Waiting == null || Clock.FrameCount == startedFrame) return;
        if (Input.GetKeyDownRaw(Key.Escape))
        {
            Cancel();
            Say("Nothing changed.");
            return;
        }
        DeskInput? pressed = null;
        foreach (var k in Input.KeysDownRaw()) { pressed = new DeskInput(k); break; }
        for (int b = 0; b < 3 && pressed == null; b++)
            if (Input.GetMouseButtonDown(b)) pressed = DeskInput.OfMouse(b);
        if (pressed is not DeskInput input) return;

        var slot = KeyBindings.Slots.First(s => s.Id == Waiting);
        var refusal = KeyBindings.Refusal(slot, input);
        if (refusal.Length > 0)
        {
            // The prompt stays: the player picks another key.
            if (promptText != null) promptText.Content = refusal + ".\nPress another key; Esc cancels";
            return;
        }
        Cancel();
        var swapped = KeyBindings.Rebind(slot.Id, input);
        Say(swapped == null ? $"{slot.Caption}: {input.Caption}."
            : $"{slot.Caption}: {input.Caption}. {swapped.Caption} had it and takes {KeyBindings.Current(swapped.Id).Caption}.");
        Refresh();
    }

    void Say(string text)
    {
        if (message != null) message.Content = text;
    }
}
