/*
 * Turns the input sampled each frame into lines of text, writing only what differs from the state
 * it last wrote. The constructor opens the file and writes the headers, Capture then compares
 * Input.Current and Input.Virtuals with the remembered fields, and Dispose ends the file. Because
 * Capture reads the shared Input state, it must run after Input.Update in the same frame. Each
 * line is built as a chain that starts with Line, goes through Text or Num and finishes with End.
 */
using System.Globalization;
using System.Numerics;

namespace Hordefall.Engine.Input;

/// <summary>
/// Writes the input the game saw, frame by frame, as a replay file: one line per change of a virtual
/// axis or button, a key, a mouse button, the pointer, the wheel, a finger or the frame time.
/// </summary>
public sealed class InputRecorder : IDisposable
{
    readonly TextWriter writer;
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] mouse = new bool[InputFrame.MouseButtons];
    readonly List<(int Id, Vector2 Position)> contacts = new();
    readonly char[] number = new char[32];
    float[] values = Array.Empty<float>();
    bool[] held = Array.Empty<bool>();
    Vector2 mousePosition;
    /// <summary>
    /// False until the first pointer line, so the starting position is written even when it is (0,
    /// 0).
    /// </summary>
    bool mouseWritten;
    /// <summary>
    /// NaN is unequal to every number, so the first Capture writes a "dt" line.
    /// </summary>
    float frameTime = float.NaN;
    int lastFrame;
    bool closed;

    /// <summary>Opens the file and writes the header lines (name, value), each after a comment line.</summary>
    public InputRecorder(string path, IEnumerable<(string Name, string Value)> headers)
    {
        var full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        writer = new StreamWriter(full, append: false) { AutoFlush = false, NewLine = "\n" };
        writer.WriteLine("# Hordefall input recording: FRAME ACTION ... lines, replay with --replay");
        // A header with an empty value is its name alone: ("seed", "7") gives "seed 7",
        // ("options", "") gives "options".
        foreach (var (name, value) in headers) writer.WriteLine(value.Length == 0 ? name : name + " " + value);
        Path = full;
    }

    public string Path { get; }

    /// <summary>Writes what changed since the last frame. Call once a frame, after input was sampled.</summary>
    public void Capture(int frame, float unscaledDeltaTime)
    {
        if (closed) return;
        lastFrame = frame;
        var f = Input.Current;
        var v = Input.Virtuals;
        // The remembered state is matched by index. When the number of virtual inputs changes it
        // restarts at 0 and not held, so inputs that are not at rest are written again.
        if (values.Length != v.Length)
        {
            values = new float[v.Length];
            held = new bool[v.Length];
        }

        if (unscaledDeltaTime != frameTime)
        {
            frameTime = unscaledDeltaTime;
            Line(frame, "dt").Num(unscaledDeltaTime).End();
        }
        for (int k = 1; k < (int)Key.Count; k++)
        {
            if (f.Keys[k] == keys[k]) continue;
            keys[k] = f.Keys[k];
            Line(frame, keys[k] ? "down" : "up").Text("key:").Text(((Key)k).ToString()).End();
        }
        for (int b = 0; b < InputFrame.MouseButtons; b++)
        {
            if (f.Mouse[b] == mouse[b]) continue;
            mouse[b] = f.Mouse[b];
            Line(frame, mouse[b] ? "down" : "up").Text(ReplayScript.MouseButtonName(b)).End();
        }
        if (!mouseWritten || f.MousePosition != mousePosition)
        {
            mouseWritten = true;
            mousePosition = f.MousePosition;
            // The file counts y from the top: at a screen height of 720, a pointer at y 700 is
            // written as 20.
            Line(frame, "mouse").Num(mousePosition.X).Text(" ").Num(Screen.Height - mousePosition.Y).End();
        }
        // Wheel and text are amounts for one frame, not lasting states, so they are written
        // whenever present, without a comparison.
        if (f.Wheel != 0) Line(frame, "wheel").Num(f.Wheel).End();
        if (f.Chars.Length > 0) Line(frame, "text").Text(ReplayScript.QuoteText(f.Chars.ToString())).End();
        CaptureTouches(frame, f);
        for (int i = 0; i < v.Length; i++)
        {
            var vi = v[i];
            // A trigger alone does not make an axis; such an input is written as down or up from
            // Held.
            bool isAxis = vi.NegativeKeys.Length > 0 || vi.Mouse != MouseAxis.None || vi.Stick != null;
            if (isAxis)
            {
                // Compared exactly, so an axis that is easing gives a line in each frame its value
                // moves.
                if (vi.Value == values[i]) continue;
                values[i] = vi.Value;
                Line(frame, "axis").Text(vi.Name).Text(" ").Num(vi.Value).End();
            }
            else if (vi.Held != held[i])
            {
                held[i] = vi.Held;
                Line(frame, vi.Held ? "down" : "up").Text(vi.Name).End();
            }
        }
        // AutoFlush is off; flushing on every 60th frame number limits what a crash can lose.
        if (frame % 60 == 0) writer.Flush();
    }

    void CaptureTouches(int frame, InputFrame f)
    {
        foreach (var (id, pos) in f.Contacts)
        {
            int i = contacts.FindIndex(c => c.Id == id);
            if (i >= 0 && contacts[i].Position == pos) continue;
            if (i >= 0) contacts[i] = (id, pos); else contacts.Add((id, pos));
            Line(frame, "touch").Num(id).Text(" ").Num(pos.X).Text(" ").Num(Screen.Height - pos.Y).End();
        }
        // Runs backwards so that RemoveAt does not shift entries still to be visited.
        for (int i = contacts.Count - 1; i >= 0; i--)
        {
            int id = contacts[i].Id;
            bool still = false;
            foreach (var c in f.Contacts) if (c.Id == id) { still = true; break; }
            if (still) continue;
            contacts.RemoveAt(i);
            Line(frame, "lift").Num(id).End();
        }
    }

    InputRecorder Line(int frame, string action)
    {
        Num(frame);
        writer.Write(' ');
        writer.Write(action);
        writer.Write(' ');
        return this;
    }

    InputRecorder Text(string s)
    {
        writer.Write(s);
        return this;
    }

    InputRecorder Num(float value)
    {
        // Formats into the shared buffer without allocating a string; the invariant culture keeps
        // the decimal point a "." on every system.
        if (value.TryFormat(number, out int n, default, CultureInfo.InvariantCulture)) writer.Write(number, 0, n);
        return this;
    }

    InputRecorder Num(int value)
    {
        if (value.TryFormat(number, out int n, default, CultureInfo.InvariantCulture)) writer.Write(number, 0, n);
        return this;
    }

    void End() => writer.Write('\n');

    /// <summary>Ends the file with a "quit" at the last frame captured, so it replays to the same end.</summary>
    public void Dispose()
    {
        if (closed) return;
        // Set before writing, so a second Dispose does nothing and later Capture calls return at
        // once.
        closed = true;
        try
        {
            Num(lastFrame);
            writer.Write(" quit\n");
            writer.Flush();
        }
        catch (IOException) { }
        writer.Dispose();
    }
}
