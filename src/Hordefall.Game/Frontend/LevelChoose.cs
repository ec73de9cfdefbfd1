using System.Globalization;
using Hordefall.Engine.Core;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>
/// The level container's map choice: a map opens once every sector of the map before it has a
/// result; one map panel is shown at a time.
/// </summary>
public sealed class LevelChoose : Component
{
    public static readonly Color LockedTextColor = new(0.5f, 0.5f, 0.5f);

    /// <summary>One panel per map, in order; each carries a <see cref="LevelStart"/>.</summary>
    public List<SceneObject> maps = new();

    /// <summary>One tab button per map, in the same order; each has a text among its children.</summary>
    public List<Button> buttons = new();

    public int lastActiveMap;

    /// <summary>Maps outside the chain that are always open (the training ground); they neither lock nor unlock others.</summary>
    public List<int> alwaysOpen = new();

    /// <summary>Per tab, the line that says why its map is locked (optional).</summary>
    public List<Text?> lockReasons = new();

    /// <summary>Shown while a tab is selected: the map's caption per tab (optional).</summary>
    public List<string> captions = new();

    public IReadOnlyList<bool> Unlocked => unlocked;

    readonly List<bool> unlocked = new();

    protected override void Start() => ActivateButtons();

    public void ActivateButtons()
    {
        bool open = true;
        unlocked.Clear();
        string? blocker = null;
        for (int i = 0; i < maps.Count; i++)
        {
            bool always = alwaysOpen.Contains(i);
            bool on = open || always;
            unlocked.Add(on);
            if (i < buttons.Count && buttons[i] != null)
            {
                buttons[i].Interactable = on;
                var text = buttons[i].GetComponentInChildren<Text>(includeInactive: true);
                if (text != null) text.Color = on ? Color.White : LockedTextColor;
            }
            if (i < lockReasons.Count && lockReasons[i] is { } reason)
            {
                reason.Content = on ? "" : "LOCKED: clear every sector of " + (blocker ?? "the map before") + " first";
                reason.SceneObject.SetActive(!on);
            }
            if (always) continue;
            if (open) lastActiveMap = i;
            var start = maps[i]?.GetComponent<LevelStart>();
            if (start == null) continue;
            if (open && !Passed(Prefs.GetString("result_" + start.mapName, "")))
            {
                open = false;
                blocker = i < captions.Count ? captions[i] : start.mapName;
            }
        }
        if (lastActiveMap < buttons.Count && buttons[lastActiveMap] != null)
        {
            var text = buttons[lastActiveMap].GetComponentInChildren<Text>(includeInactive: true);
            if (text != null) text.Color = Color.White;
        }
        SelectMap(lastActiveMap);
    }

    /// <summary>True when every entry of a map record is a non-zero number (an empty record is not passed).</summary>
    public static bool Passed(string record)
    {
        foreach (var entry in record.Split(';'))
            if (entry.Length == 0 || !int.TryParse(entry, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) || v == 0) return false;
        return true;
    }

    public void SelectMap(int num)
    {
        for (int i = 0; i < maps.Count; i++) maps[i]?.SetActive(false);
        if (num >= 0 && num < maps.Count) maps[num]?.SetActive(true);
        Selected = num;
        MapSelected?.Invoke(num);
    }

    /// <summary>The map shown.</summary>
    public int Selected { get; private set; } = -1;

    public event Action<int>? MapSelected;
}
