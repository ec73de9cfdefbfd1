using Hordefall.Engine.Core;

namespace Hordefall.Engine.Input;

/// <summary>
/// The one owner of the pointer's capture (locked to the window and hidden). Gameplay asks for it
/// with <see cref="Requested"/>; every open window or panel frees it with <see cref="Free"/>, and the
/// capture returns when the last of them gives it back with <see cref="Return"/>. Nothing else sets
/// <see cref="Input.CursorLocked"/>, so a window can always be clicked with the mouse.
/// </summary>
public static class PointerCapture
{
    static readonly List<object> freeing = new();
    static bool requested;

    /// <summary>Gameplay's wish for a captured pointer (a look camera); false gives it up.</summary>
    public static bool Requested
    {
        get => requested;
        set
        {
            // Applied on every call: it also mends a lock that something set around this owner.
            requested = value;
            Apply();
        }
    }

    /// <summary>True while the pointer is captured: gameplay asked and no window or panel holds it free.</summary>
    public static bool IsCaptured => Input.CursorLocked;

    /// <summary>Windows and panels holding the pointer free right now.</summary>
    public static int FreeCount
    {
        get
        {
            Prune();
            return freeing.Count;
        }
    }

    /// <summary>An open window or panel frees the pointer until it calls <see cref="Return"/> (calling twice counts once).</summary>
    public static void Free(object owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (!freeing.Contains(owner)) freeing.Add(owner);
        Apply();
    }

    /// <summary>The window or panel closed; the capture returns when it was the last one and gameplay still asks.</summary>
    public static void Return(object owner)
    {
        if (owner != null) freeing.Remove(owner);
        Apply();
    }

    static void Prune()
    {
        // A destroyed window that never said it closed does not keep the pointer forever.
        for (int i = freeing.Count - 1; i >= 0; i--)
            if (freeing[i] is Component { IsDestroyed: true }) freeing.RemoveAt(i);
    }

    static void Apply()
    {
        Prune();
        bool capture = requested && freeing.Count == 0;
        if (Input.CursorLocked != capture) Input.CursorLocked = capture;
        if (!capture && !Input.CursorVisible) Input.CursorVisible = true;
    }

    /// <summary>Called once a frame by the input module: catches windows destroyed without closing.</summary>
    internal static void Refresh()
    {
        if (freeing.Count > 0) Apply();
    }

    /// <summary>A new host starts with a free pointer and nobody asking.</summary>
    internal static void Reset()
    {
        freeing.Clear();
        requested = false;
    }
}
