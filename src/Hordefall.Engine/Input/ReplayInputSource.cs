using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Ui;

namespace Hordefall.Engine.Input;

/// <summary>
/// Feeds a replay's input instead of the devices. Every sample applies the lines of the frames up to
/// the current one; keys, buttons, axes and the pointer keep their state until a line changes them.
/// A virtual button or axis named by a line answers the line's value whatever its bindings say.
/// </summary>
public sealed class ReplayInputSource : IInputSource
{
    readonly ReplayScript script;
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] mouse = new bool[InputFrame.MouseButtons];
    readonly Dictionary<string, float> forced = new(StringComparer.Ordinal);
    readonly List<(int Id, Vector2 Position)> contacts = new();
    int next;
    int releaseClickAt = -1;
    Vector2 mousePosition;   // bottom-left origin, like the rest of the input
    Vector2 pendingDelta;
    float pendingWheel;
    readonly System.Text.StringBuilder typed = new();
    bool mouseStarted;

    public ReplayInputSource(ReplayScript script) => this.script = script;

    public ReplayScript Script => script;

    /// <summary>Set when a "quit" line was reached.</summary>
    public bool QuitReached { get; private set; }

    /// <summary>True once every line has acted.</summary>
    public bool Finished => next >= script.Events.Count;

    /// <summary>The frame time a "dt" line set, or null (the host's own frame time).</summary>
    public float? FrameTime { get; private set; }

    /// <summary>Applies the "dt" lines of this frame early, so the host can use the frame time before input is sampled.</summary>
    public float? FrameTimeFor(int frame)
    {
        for (int i = next; i < script.Events.Count && script.Events[i].Frame <= frame; i++)
            if (script.Events[i].Action == ReplayAction.FrameTime) FrameTime = script.Events[i].X;
        return FrameTime;
    }

    void IInputSource.Sample(InputFrame frame)
    {
        int now = Clock.FrameCount;
        if (releaseClickAt >= 0 && now >= releaseClickAt) { mouse[0] = false; releaseClickAt = -1; }
        var events = script.Events;
        while (next < events.Count && events[next].Frame <= now) Apply(events[next++], now);

        Array.Copy(keys, frame.Keys, keys.Length);
        Array.Copy(mouse, frame.Mouse, mouse.Length);
        frame.MousePosition = mousePosition;
        frame.MouseDelta = pendingDelta;
        frame.Wheel = pendingWheel;
        pendingDelta = default;
        pendingWheel = 0;
        frame.PadPresent = false;
        Array.Clear(frame.PadAxes);
        Array.Clear(frame.PadButtons);
        frame.Contacts.Clear();
        frame.Contacts.AddRange(contacts);
        frame.ExplicitTouches.Clear();
        frame.Chars.Clear();
        frame.Chars.Append(typed);
        typed.Clear();
        frame.Forced.Clear();
        foreach (var (name, value) in forced) frame.Forced.Add((name, value));
    }

    void Apply(ReplayEvent e, int now)
    {
        switch (e.Action)
        {
            case ReplayAction.ButtonDown: forced[e.Name] = 1f; break;
            case ReplayAction.ButtonUp: forced.Remove(e.Name); break;
            case ReplayAction.Axis: forced[e.Name] = e.X; break;
            case ReplayAction.KeyDown: keys[(int)e.Key] = true; break;
            case ReplayAction.KeyUp: keys[(int)e.Key] = false; break;
            case ReplayAction.MouseButtonDown: mouse[e.Id] = true; break;
            case ReplayAction.MouseButtonUp: mouse[e.Id] = false; break;
            case ReplayAction.Mouse: MoveTo(FromTopLeft(e.X, e.Y)); break;
            case ReplayAction.Click: Click(FromTopLeft(e.X, e.Y), now); break;
            case ReplayAction.Tap:
                if (FindElementCentre(e.Name) is Vector2 at) Click(at, now);
                else Log.Error($"Replay {script.File} line {e.Line}: no active UI element named \"{e.Name}\" in scene \"{Scenes.Active.Name}\".");
                break;
            case ReplayAction.Wheel: pendingWheel += e.X; break;
            case ReplayAction.Text: typed.Append(e.Name); break;
            case ReplayAction.Touch:
                {
                    var p = FromTopLeft(e.X, e.Y);
                    int i = contacts.FindIndex(c => c.Id == e.Id);
                    if (i >= 0) contacts[i] = (e.Id, p); else contacts.Add((e.Id, p));
                    break;
                }
            case ReplayAction.Lift: contacts.RemoveAll(c => c.Id == e.Id); break;
            case ReplayAction.FrameTime: FrameTime = e.X; break;
            case ReplayAction.Quit: QuitReached = true; break;
        }
    }

    void Click(Vector2 at, int now)
    {
        MoveTo(at);
        mouse[0] = true;
        releaseClickAt = now + 1;
    }

    void MoveTo(Vector2 p)
    {
        // The first placement puts the pointer there without a jump of mouse motion.
        if (mouseStarted) pendingDelta += p - mousePosition;
        mouseStarted = true;
        mousePosition = p;
    }

    static Vector2 FromTopLeft(float x, float y) => new(x, Screen.Height - y);

    /// <summary>
    /// The screen centre (bottom-left origin) of the active UI element with this object name in the
    /// active scene, or null. An interactable control wins over other elements of the same name; a
    /// name with slashes ("Panel/Play") must match the object's parents too.
    /// </summary>
    public static Vector2? FindElementCentre(string name)
    {
        var path = name.Split('/');
        RectTransform? first = null, best = null;
        foreach (var o in Scenes.Active.AllObjects())
        {
            if (o.Name != path[^1] || !o.ActiveInHierarchy || !ParentsMatch(o.Transform, path)) continue;
            var rt = o.GetComponent<RectTransform>();
            if (rt == null) continue;
            first ??= rt;
            if (o.GetComponent<Selectable>() is { IsInteractable: true }) { best = rt; break; }
        }
        best ??= first;
        if (best == null) return null;
        if (best.LayoutFrame < 0) UiRoot.Layout();
        if (best.Canvas == null) return null;
        return best.ScreenRect.Center;
    }

    static bool ParentsMatch(Transform t, string[] path)
    {
        for (int i = path.Length - 2; i >= 0; i--)
        {
            t = t.Parent!;
            if (t == null || t.SceneObject.Name != path[i]) return false;
        }
        return true;
    }

    void IInputSource.ApplyCursor(bool locked, bool visible) { }
}
