using Hordefall.Engine.Core;
using Hordefall.Engine.Net;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>
/// The player's name: set in the settings, kept in the store, sent as the network nickname (so it
/// shows above the character on the other players' screens) and naming the rooms this player opens
/// ("Ann's room").
/// </summary>
public static class PlayerName
{
    public const string StoreKey = StoreKeys.PlayerName;
    public const string Default = "Player";
    public const int MaxLength = 16;

    /// <summary>Letters of any script, digits, spaces and a few marks.</summary>
    public static bool Allowed(char c) => char.IsLetterOrDigit(c) || c is ' ' or '-' or '_' or '.' or '\'';

    /// <summary>The stored name, cleaned; the default when none (or nothing usable) is stored.</summary>
    public static string Get()
    {
        var stored = Prefs.GetString(StoreKey, "");
        var clean = Clean(stored);
        return clean.Length > 0 ? clean : Default;
    }

    public static string Clean(string name)
    {
        var kept = new string((name ?? "").Where(Allowed).ToArray()).Trim();
        while (kept.Contains("  ", StringComparison.Ordinal)) kept = kept.Replace("  ", " ", StringComparison.Ordinal);
        return kept.Length > MaxLength ? kept[..MaxLength].TrimEnd() : kept;
    }

    /// <summary>Stores the name (an empty one goes back to the default) and sends it from now on.</summary>
    public static void Set(string name)
    {
        var clean = Clean(name);
        if (clean.Length == 0) Prefs.DeleteKey(StoreKey);
        else Prefs.SetString(StoreKey, clean);
        Apply();
        Log.Info("Player name: " + Get());
    }

    /// <summary>Gives the name to the network client (its rooms and its character carry it).</summary>
    public static void Apply() => Network.NickName = Get();

    /// <summary>The "playerName" a room this player opens carries in the lobby.</summary>
    public static string RoomCaption() => Get() + "'s room";
}

/// <summary>The settings' name field: shows the stored name, stores what the player types when the edit ends.</summary>
public sealed class PlayerNameField : Component
{
    public TextField? field;

    protected override void Awake()
    {
        field ??= GetComponent<TextField>();
        if (field == null) return;
        field.MaxLength = PlayerName.MaxLength;
        field.CharacterFilter = PlayerName.Allowed;
        field.Placeholder = PlayerName.Default;
        field.OnEndEdit.AddListener(text =>
        {
            PlayerName.Set(text);
            Show();
        });
    }

    protected override void OnEnable()
    {
        if (field != null && !field.IsFocused) Show();
    }

    /// <summary>The stored name; empty (the placeholder shows the default) when none is set.</summary>
    void Show()
    {
        if (field != null) field.Value = PlayerName.Clean(Prefs.GetString(PlayerName.StoreKey, ""));
    }
}

/// <summary>The name above a character: its owner's network name, or "BOT" and the bot's number.</summary>
public sealed class PlayerNameTag : Component
{
    public Text? text;
    NetView? view;
    int next;

    protected override void Start() => view = GetComponentInParent<NetView>();

    protected override void LateUpdate()
    {
        if (text == null || Clock.FrameCount < next) return;
        next = Clock.FrameCount + 30;
        var bot = GetComponentInParent<Bots.AIProcessor>();
        string name = bot is { IsBot: true } ? bot.BotName : view?.Owner?.NickName ?? "";
        if (text.Content != name) text.Content = name;
    }
}
