using Hordefall.Engine.Core;
using Hordefall.Engine.Hosting;
using Hordefall.Engine.Store;
using Hordefall.Engine.Ui;
using Hordefall.Game.Level;

namespace Hordefall.Game.Frontend;

/// <summary>The captions of the menu by key, in English (column 0), Russian (1) and a third set (2).</summary>
public static class LocTable
{
    public static readonly IReadOnlyDictionary<string, string[]> s = new Dictionary<string, string[]>(StringComparer.Ordinal)
    {
        ["PlayButtonText"] = ["PLAY", "ИГРАТЬ", "SHPIELEN"],
        ["PlayMultButtonText"] = ["MULT", "МУЛЬТ", "MULTI"],
        ["WeaponsShopText"] = ["SHOP", "МАГАЗИН", "SHOP"],
        ["SettingsText"] = ["SETTINGS", "НАСТРОЙКИ", "SETTINGS"],
        ["string_0X43A4"] = ["some string", "какая то строка", "абырвалг"],
    };

    /// <summary>The caption of a key in a column, falling back to English; null when the key is not in the table.</summary>
    public static string? Lookup(string key, int column)
    {
        if (!s.TryGetValue(key, out var row) || row.Length == 0) return null;
        return column >= 0 && column < row.Length && !string.IsNullOrEmpty(row[column]) ? row[column] : row[0];
    }
}

/// <summary>
/// Localises the text on its object: when it wakes, a text whose object name is a caption key shows
/// that caption in the system's language (Russian, else English); other texts keep their scene text.
/// </summary>
public sealed class TextL : Component
{
    public string key = "anykey";
    public int locIndex = 1;

    /// <summary>Overrides the system language in tests (null: ask the platform).</summary>
    public static string? LanguageOverride { get => LevelState.Session.LanguageOverride; set => LevelState.Session.LanguageOverride = value; }

    /// <summary>1 when the system language is Russian, else 0.</summary>
    public static int getLanguage() => (LanguageOverride ?? Platform.SystemLanguage) == "Russian" ? 1 : 0;

    protected override void Awake() => Localize();

    protected override void OnEnable()
    {
        int loc = Prefs.GetInt("Loc", 0);
        if (locIndex != loc)
        {
            locIndex = loc;
            Localize();
        }
    }

    void Localize()
    {
        locIndex = getLanguage();
        key = Name;
        var text = GetComponent<Text>();
        if (text != null && LocTable.Lookup(key, locIndex) is string caption) text.Content = caption;
    }
}
