using System.Globalization;
using System.Reflection;
using Hordefall.Engine.Core;

namespace Hordefall.Engine.Hosting;

/// <summary>
/// What the game may ask about the device it runs on. On the desktop the game is never inside an
/// editor, is not a phone, and its device identifier is a random one made at the first run and kept in
/// a file of the host's data folder (beside the store, so erasing the store keeps it).
/// </summary>
public static partial class Platform
{
    /// <summary>File in the data folder that keeps the device identifier.</summary>
    public const string DeviceIdFile = "device-id";

    static readonly object Gate = new();
    static string? cachedIdFolder;
    static string? cachedId;
    static string? memoryId;

    /// <summary>Never true: the game runs as a built program, not inside an editor.</summary>
    public static bool IsEditor => false;

    public static bool IsMobile => false;
    public static bool IsIPhone => false;
    public static bool IsAndroid => false;
    public static bool IsWindowsDesktop => OperatingSystem.IsWindows();

    /// <summary>Milliseconds since the operating system started this process (NaN where it cannot say).</summary>
    public static double MillisecondsSinceProcessStart()
    {
        try
        {
            using var self = System.Diagnostics.Process.GetCurrentProcess();
            return (DateTime.Now - self.StartTime).TotalMilliseconds;
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return double.NaN;
        }
    }

    /// <summary>True in a debug build of the program.</summary>
    public static bool IsDebugBuild =>
#if DEBUG
        true;
#else
        false;
#endif

    /// <summary>The program's version ("1.0.0" when the entry assembly carries none).</summary>
    public static string AppVersion
    {
        get
        {
            var asm = Assembly.GetEntryAssembly() ?? typeof(Platform).Assembly;
            var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
            if (!string.IsNullOrEmpty(info))
            {
                int plus = info.IndexOf('+');
                return plus > 0 ? info[..plus] : info;
            }
            return asm.GetName().Version?.ToString(3) ?? "1.0.0";
        }
    }

    /// <summary>
    /// The system language as an English name ("English", "Russian", ...), from the usual locale
    /// variables (LC_ALL, LC_MESSAGES, LANG, LANGUAGE) and else the current culture; "Unknown" when
    /// none names a language.
    /// </summary>
    public static string SystemLanguage => LanguageFrom(Environment.GetEnvironmentVariable);

    /// <summary>The language named by the locale variables that <paramref name="env"/> answers.</summary>
    public static string LanguageFrom(Func<string, string?> env)
    {
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG", "LANGUAGE" })
        {
            var v = env(name);
            if (string.IsNullOrWhiteSpace(v)) continue;
            var code = v.Split(':')[0];
            int cut = code.IndexOfAny(['_', '.', '@', '-']);
            if (cut >= 0) code = code[..cut];
            code = code.Trim().ToLowerInvariant();
            if (code is "c" or "posix" or "") continue;
            var lang = LanguageName(code);
            if (lang != null) return lang;
        }
        var culture = CultureInfo.CurrentUICulture.TwoLetterISOLanguageName;
        return LanguageName(culture) ?? "Unknown";
    }

    static string? LanguageName(string code) => code switch
    {
        "en" => "English",
        "ru" => "Russian",
        "de" => "German",
        "fr" => "French",
        "es" => "Spanish",
        "it" => "Italian",
        "pt" => "Portuguese",
        "pl" => "Polish",
        "uk" => "Ukrainian",
        "tr" => "Turkish",
        "zh" => "Chinese",
        "ja" => "Japanese",
        "ko" => "Korean",
        "nl" => "Dutch",
        "sv" => "Swedish",
        "fi" => "Finnish",
        "cs" => "Czech",
        _ => null,
    };

    /// <summary>
    /// This device's identifier: 32 hex digits, created once and kept in <see cref="DeviceIdFile"/> in
    /// the running host's data folder. Without a host (or when the folder cannot be written) a random
    /// identifier that lasts for the process is used, and the reason is logged once.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var folder = GameHost.Current?.DataDir;
            lock (Gate)
            {
                if (folder == null) return memoryId ??= NewId();
                if (cachedId != null && cachedIdFolder == folder) return cachedId;
                cachedId = LoadOrCreate(folder);
                cachedIdFolder = folder;
                return cachedId;
            }
        }
    }

    static string LoadOrCreate(string folder)
    {
        var path = Path.Combine(folder, DeviceIdFile);
        try
        {
            if (File.Exists(path))
            {
                var text = File.ReadAllText(path).Trim();
                if (IsValidId(text)) return text;
                Log.Warning($"Device identifier file {path} is unreadable; a new identifier replaces it.");
            }
            var id = NewId();
            Directory.CreateDirectory(folder);
            var tmp = path + ".tmp";
            File.WriteAllText(tmp, id + "\n");
            File.Move(tmp, path, overwrite: true);
            return id;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.OnceFor("Platform.DeviceId", LogLevel.Warning, $"Device identifier cannot be kept in {folder}: {e.Message}; using one for this run only.");
            return memoryId ??= NewId();
        }
    }

    static bool IsValidId(string s) => s.Length == 32 && s.All(Uri.IsHexDigit);

    static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>A stable 32-bit hash of a text (FNV-1a over its UTF-16 code units): equal texts give equal values on every run and machine.</summary>
    public static int StableHash32(string text)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in text)
            {
                h = (h ^ (byte)c) * 16777619;
                h = (h ^ (byte)(c >> 8)) * 16777619;
            }
            return (int)h;
        }
    }
}
