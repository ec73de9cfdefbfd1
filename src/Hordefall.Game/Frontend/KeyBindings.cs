using System.Globalization;
using System.Text;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Store;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>One key or mouse button of the desktop (or nothing).</summary>
public readonly record struct DeskInput(Key Key, int Mouse = -1)
{
    public static readonly DeskInput None = new(Key.None);

    public static DeskInput OfMouse(int button) => new(Key.None, button);

    public bool IsMouse => Mouse >= 0;
    public bool IsNone => Key == Key.None && Mouse < 0;

    /// <summary>How the store and replays write it: "key:K", "mouse:left", "none".</summary>
    public string Code => IsMouse ? ReplayScript.MouseButtonName(Mouse) : IsNone ? "none" : "key:" + Key;

    public static DeskInput? Parse(string code)
    {
        if (code == "none") return None;
        if (code.StartsWith("key:", StringComparison.Ordinal) && Enum.TryParse<Key>(code[4..], ignoreCase: false, out var k)
            && k > Key.None && k < Key.Count && !int.TryParse(code[4..], out _)) return new DeskInput(k);
        int m = code switch { "mouse:left" => 0, "mouse:right" => 1, "mouse:middle" => 2, "mouse:3" => 3, "mouse:4" => 4, _ => -1 };
        return m >= 0 ? OfMouse(m) : null;
    }

    /// <summary>What the key list shows.</summary>
    public string Caption => IsNone ? "(none)" : IsMouse ? Mouse switch { 0 => "Left mouse", 1 => "Right mouse", 2 => "Middle mouse", _ => "Mouse " + (Mouse + 1) } : KeyCaption(Key);

    static string KeyCaption(Key k) => k switch
    {
        >= Key.Alpha0 and <= Key.Alpha9 => ((int)(k - Key.Alpha0)).ToString(CultureInfo.InvariantCulture),
        >= Key.Keypad0 and <= Key.Keypad9 => "Keypad " + (int)(k - Key.Keypad0),
        Key.LeftShift => "Left Shift",
        Key.RightShift => "Right Shift",
        Key.LeftControl => "Left Ctrl",
        Key.RightControl => "Right Ctrl",
        Key.LeftAlt => "Left Alt",
        Key.RightAlt => "Right Alt",
        Key.LeftArrow => "Left arrow",
        Key.RightArrow => "Right arrow",
        Key.UpArrow => "Up arrow",
        Key.DownArrow => "Down arrow",
        Key.PageDown => "Page Down",
        Key.PageUp => "Page Up",
        Key.BackQuote => "`",
        Key.Minus => "-",
        Key.Equals => "=",
        Key.LeftBracket => "[",
        Key.RightBracket => "]",
        Key.Semicolon => ";",
        Key.Apostrophe => "'",
        Key.Comma => ",",
        Key.Period => ".",
        Key.Slash => "/",
        Key.Backslash => "\\",
        Key.KeypadPlus => "Keypad +",
        Key.KeypadMinus => "Keypad -",
        Key.KeypadEnter => "Keypad Enter",
        _ => k.ToString(),
    };
}

/// <summary>Which part of a virtual input a row of the key list binds.</summary>
public enum BindPart { Button, Positive, Negative }

/// <summary>One row of the key list: an action (a virtual button, or one direction of a key axis) and its default key.</summary>
public sealed record BindSlot(string Action, BindPart Part, string Caption, DeskInput Default, IReadOnlyList<DeskInput> Extras)
{
    /// <summary>The row's name: the input name, with "+" or "-" for an axis direction ("Fire1", "Vertical+").</summary>
    public string Id => Part switch { BindPart.Positive => Action + "+", BindPart.Negative => Action + "-", _ => Action };

    /// <summary>A key axis takes keys only; a button takes keys and mouse buttons.</summary>
    public bool Accepts(DeskInput input) => !input.IsMouse || Part == BindPart.Button;
}

/// <summary>
/// The player's key bindings: the actions of the game's bindings table, each with one key or mouse
/// button of the player's choice (a key already used by another action is swapped onto it), kept in
/// the store under "keyBindings" and applied to the engine's input at once. The gamepad bindings and
/// the keys the game reads itself (Escape, the F keys, Backspace, Page Up) stay as they are.
/// </summary>
public static class KeyBindings
{
    public const string StoreKey = StoreKeys.KeyBindings;

    /// <summary>Keys the game reads by themselves: they cannot be given to an action.</summary>
    public static readonly IReadOnlyDictionary<Key, string> Reserved = new Dictionary<Key, string>
    {
        [Key.Escape] = "pause and back",
        [Key.F1] = "help",
        [Key.F2] = "settings",
        [Key.F3] = "debug drawing",
        [Key.F11] = "fullscreen",
        [Key.Backspace] = "leave the level",
        [Key.PageUp] = "switch view",
    };

    static readonly Dictionary<string, string> Captions = new(StringComparer.Ordinal)
    {
        ["Vertical+"] = "Forward",
        ["Vertical-"] = "Back",
        ["Horizontal-"] = "Left",
        ["Horizontal+"] = "Right",
        ["Fire1"] = "Fire",
        ["Aim"] = "Aim",
        ["Sprint"] = "Sprint",
        ["Fire3"] = "Grenade",
        ["Melee"] = "Kick",
        ["Weapon"] = "Switch weapon",
        ["Reload"] = "Reload",
        ["Perks"] = "Perks",
    };

    static IReadOnlyList<InputBinding> table = [];
    static readonly Dictionary<string, DeskInput> chosen = new(StringComparer.Ordinal);

    /// <summary>The bindings table the rows come from: the defaults, which the content registers.</summary>
    public static IReadOnlyList<InputBinding> Table
    {
        get => table;
        set { table = value ?? []; chosen.Clear(); }
    }

    /// <summary>The rows of the key list, in the table's order: every key axis as two directions, every button with a key or mouse button.</summary>
    public static IReadOnlyList<BindSlot> Slots => BuildSlots(table);

    static List<BindSlot> BuildSlots(IReadOnlyList<InputBinding> bindings)
    {
        var slots = new List<BindSlot>();
        foreach (var b in bindings)
        {
            if (b.NegativeKeys.Length > 0)
            {
                // Forward before back and left before right, as a player reads them.
                var pos = Slot(b, BindPart.Positive, b.PositiveKeys.Select(k => new DeskInput(k)));
                var neg = Slot(b, BindPart.Negative, b.NegativeKeys.Select(k => new DeskInput(k)));
                if (b.Name == "Vertical") { slots.Add(pos); slots.Add(neg); }
                else { slots.Add(neg); slots.Add(pos); }
            }
            else if (b.PositiveKeys.Length > 0 || b.MouseButtons.Length > 0)
                slots.Add(Slot(b, BindPart.Button, b.PositiveKeys.Select(k => new DeskInput(k)).Concat(b.MouseButtons.Select(DeskInput.OfMouse))));
        }
        return slots;
    }

    static BindSlot Slot(InputBinding b, BindPart part, IEnumerable<DeskInput> inputs)
    {
        var list = inputs.ToList();
        var id = part switch { BindPart.Positive => b.Name + "+", BindPart.Negative => b.Name + "-", _ => b.Name };
        var caption = Captions.TryGetValue(id, out var c) ? c : b.Name;
        return new BindSlot(b.Name, part, caption, list.Count > 0 ? list[0] : DeskInput.None, list.Skip(1).ToList());
    }

    /// <summary>The key or mouse button of a row now.</summary>
    public static DeskInput Current(string slotId)
    {
        if (chosen.TryGetValue(slotId, out var d)) return d;
        return Slots.FirstOrDefault(s => s.Id == slotId)?.Default ?? DeskInput.None;
    }

    /// <summary>Why an input cannot go on a row ("" when it can).</summary>
    public static string Refusal(BindSlot slot, DeskInput input)
    {
        if (input.IsNone) return "";
        if (!input.IsMouse && Reserved.TryGetValue(input.Key, out var what)) return $"{input.Caption} is the game's key for {what}";
        if (!slot.Accepts(input)) return $"{slot.Caption} takes a key, not a mouse button";
        return "";
    }

    /// <summary>
    /// Puts an input on a row; the row that had it takes this row's old input (or nothing, when it cannot
    /// take that). Stores and applies at once. Returns the row that was swapped, or null; throws nothing:
    /// a refused input changes nothing and returns null.
    /// </summary>
    public static BindSlot? Rebind(string slotId, DeskInput input)
    {
        var slots = Slots;
        var slot = slots.FirstOrDefault(s => s.Id == slotId);
        if (slot == null || Refusal(slot, input).Length > 0) return null;
        var old = Current(slotId);
        if (old == input) return null;
        BindSlot? swapped = null;
        if (!input.IsNone)
            foreach (var other in slots)
            {
                if (other.Id == slotId || Current(other.Id) != input) continue;
                chosen[other.Id] = other.Accepts(old) ? old : DeskInput.None;
                swapped = other;
            }
        chosen[slotId] = input;
        Save();
        Apply();
        Log.Info($"Key binding: {slot.Caption} = {input.Caption}" + (swapped != null ? $" ({swapped.Caption} takes {Current(swapped.Id).Caption})" : ""));
        return swapped;
    }

    /// <summary>Every row back to its default key; stored and applied at once.</summary>
    public static void ResetToDefaults()
    {
        chosen.Clear();
        Prefs.DeleteKey(StoreKey);
        Apply();
        Log.Info("Key bindings: the defaults");
    }

    /// <summary>Reads the stored bindings (a bad entry is logged and left at its default) and applies them.</summary>
    public static void LoadStored()
    {
        chosen.Clear();
        var text = Prefs.GetString(StoreKey, "");
        var slots = Slots;
        foreach (var entry in text.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int eq = entry.IndexOf('=');
            var id = eq > 0 ? entry[..eq] : entry;
            var slot = slots.FirstOrDefault(s => s.Id == id);
            var input = eq > 0 ? DeskInput.Parse(entry[(eq + 1)..]) : null;
            if (slot == null || input is not DeskInput d || Refusal(slot, d).Length > 0)
            {
                Log.Warning($"Stored key binding \"{entry}\" is not usable; that action keeps its default");
                continue;
            }
            chosen[id] = d;
        }
        // One input, one action: a stored set that gives an input twice keeps the first.
        var seen = new HashSet<DeskInput>();
        foreach (var s in slots)
        {
            var d = Current(s.Id);
            if (d.IsNone || seen.Add(d)) continue;
            Log.Warning($"Stored key bindings give {d.Caption} to two actions; {s.Caption} has none");
            chosen[s.Id] = DeskInput.None;
        }
        Apply();
    }

    static void Save()
    {
        var sb = new StringBuilder();
        foreach (var s in Slots)
        {
            var d = Current(s.Id);
            if (d == s.Default) continue;
            if (sb.Length > 0) sb.Append(';');
            sb.Append(s.Id).Append('=').Append(d.Code);
        }
        if (sb.Length == 0) Prefs.DeleteKey(StoreKey);
        else Prefs.SetString(StoreKey, sb.ToString());
    }

    /// <summary>The table with the chosen inputs: each row's input first, then its default extras that no row took.</summary>
    public static IReadOnlyList<InputBinding> Effective()
    {
        var slots = Slots;
        var used = new HashSet<DeskInput>(slots.Select(s => Current(s.Id)).Where(d => !d.IsNone));
        List<DeskInput> Inputs(BindSlot? s)
        {
            var list = new List<DeskInput>();
            if (s == null) return list;
            var first = Current(s.Id);
            if (!first.IsNone) list.Add(first);
            foreach (var e in s.Extras) if (!used.Contains(e) && !list.Contains(e)) list.Add(e);
            return list;
        }
        var result = new List<InputBinding>();
        foreach (var b in table)
        {
            var mine = slots.Where(s => s.Action == b.Name).ToList();
            if (mine.Count == 0) { result.Add(b); continue; }
            var button = Inputs(mine.FirstOrDefault(s => s.Part == BindPart.Button));
            var pos = Inputs(mine.FirstOrDefault(s => s.Part == BindPart.Positive));
            var neg = Inputs(mine.FirstOrDefault(s => s.Part == BindPart.Negative));
            bool axis = b.NegativeKeys.Length > 0;
            result.Add(b with
            {
                PositiveKeys = (axis ? pos : button).Where(d => !d.IsMouse).Select(d => d.Key).ToArray(),
                NegativeKeys = axis ? neg.Select(d => d.Key).ToArray() : [],
                MouseButtons = axis ? b.MouseButtons : button.Where(d => d.IsMouse).Select(d => d.Mouse).ToArray(),
            });
        }
        return result;
    }

    /// <summary>Registers the effective bindings with the engine's input.</summary>
    public static void Apply() => Input.Bind(Effective());
}
