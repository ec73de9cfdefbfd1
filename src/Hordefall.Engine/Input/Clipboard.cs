using Raylib_cs;

namespace Hordefall.Engine.Input;

/// <summary>
/// The system clipboard's text: the window's clipboard while a window is open, otherwise (headless
/// runs, tests) a clipboard of this process.
/// </summary>
public static class Clipboard
{
    static string local = "";

    public static string GetText()
    {
        if (!Screen.WindowReady) return local;
        return Raylib.GetClipboardText_() ?? "";
    }

    public static void SetText(string text)
    {
        text ??= "";
        local = text;
        if (Screen.WindowReady) Raylib.SetClipboardText(text);
    }

    internal static void Reset() => local = "";
}
