/*
 * Drives a text field through simulated mouse and keyboard input and checks both its text and who
 * gets the keys. Each test creates an InputTestHost, has Build lay out a field and a button,
 * queues input on h.Sim and then runs a frame for the field to act on it. Whether the keyboard is
 * captured, and which field has the focus, is static state, so the tests also check that both are
 * given back when an edit ends. KeyWatcher plays the part of game code that reads the same input.
 */
using System.Numerics;
using Hordefall.Engine.Core;
using Hordefall.Engine.Input;
using Hordefall.Engine.Tests.Input;
using Hordefall.Engine.Ui;

namespace Hordefall.Engine.Tests.Ui;

public class TextFieldTests
{
    /// <summary>Reads keys as game code does, every frame, after the UI.</summary>
    sealed class KeyWatcher : Component
    {
        public readonly List<Key> Seen = new();
        public readonly List<string> Buttons = new();
        public Key[] Watch = [];

        protected internal override void Update()
        {
            // Held and newly pressed keys both count, so a key that leaks in either way lands in
            // Seen.
            foreach (var k in Watch)
                if (Engine.Input.Input.GetKeyDown(k) || Engine.Input.Input.GetKey(k)) Seen.Add(k);
            // Buttons and axes are asked for by name, so a key that is swallowed by code but still
            // works through a binding shows up here.
            foreach (var b in new[] { "Fire3", "Melee", "Sprint" })
                if (Engine.Input.Input.GetButton(b)) Buttons.Add(b);
            if (Engine.Input.Input.GetAxisRaw("Horizontal") != 0) Buttons.Add("Horizontal");
        }
    }

    static (TextField Field, Button Other) Build()
    {
        // The field is 40 high at the canvas centre and the button sits 200 below it, so a click
        // on one cannot land on the other.
        var canvas = UiBuild.Canvas("c");
        var rt = UiBuild.Element("Field", canvas.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40));
        rt.SceneObject.AddComponent<Image>();
        var field = rt.SceneObject.AddComponent<TextField>();
        field.TextComponent = UiBuild.Text("Text", rt.Transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 40), "");
        var other = UiBuild.Button("Other", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(0, -200), new Vector2(100, 40), "OK");
        return (field, other);
    }

    /// <summary>
    /// Press and release fall in separate frames, so the UI sees a full click.
    /// </summary>
    static void ClickAt(InputTestHost h, Vector2 at)
    {
        h.Sim.MoveMouseTo(at);
        h.Sim.SetMouseButton(0, true);
        h.Frame();
        h.Sim.SetMouseButton(0, false);
        h.Frame();
    }

    public static TheoryData<Key> SwallowedKeys => new() { Key.A, Key.M, Key.Minus, Key.Equals, Key.G, Key.F, Key.D, Key.LeftShift, Key.Escape, Key.Enter };

    [Theory]
    [MemberData(nameof(SwallowedKeys))]
    public void A_focused_field_takes_every_key_including_the_one_that_ends_the_edit(Key key)
    {
        using var h = new InputTestHost();
        var (field, _) = Build();
        var watcher = new SceneObject("watcher").AddComponent<KeyWatcher>(w => w.Watch = [key]);
        h.Frame();
        ClickAt(h, field.RectTransform.ScreenRect.Center);
        Assert.True(field.IsFocused);

        h.Sim.Tap(key);
        h.Frame();
        // This holds for Escape and Enter too: the edit ends in that frame, yet the key that ended
        // it must stay hidden from the game for the whole frame.
        Assert.Empty(watcher.Seen);
        Assert.Empty(watcher.Buttons);
        Assert.Equal(key is not (Key.Escape or Key.Enter), field.IsFocused);

        // Once the edit has ended the same key reaches the game again.
        field.EndEdit();
        // For Escape and Enter the edit was already over, so EndEdit must also tolerate a second
        // call. The frame in between keeps the next tap clear of the edit.
        h.Frame();
        h.Sim.Tap(key);
        h.Frame();
        Assert.Contains(key, watcher.Seen);
    }

    [Fact]
    public void Typing_takes_the_layouts_characters_and_the_editing_keys_work()
    {
        using var h = new InputTestHost();
        var (field, _) = Build();
        var ends = new List<string>();
        field.OnEndEdit.AddListener(ends.Add);
        h.Frame();
        field.Focus();
        h.Sim.Type("192.168.0.7:5056");   // ':' as the layout gives it, whatever key made it
        h.Frame();
        Assert.Equal("192.168.0.7:5056", field.Value);

        h.Sim.Tap(Key.Home);
        h.Frame();
        h.Sim.Tap(Key.Delete);
        h.Frame();
        h.Sim.Tap(Key.End);
        h.Frame();
        h.Sim.Tap(Key.Backspace);
        h.Frame();
        h.Sim.Tap(Key.LeftArrow);
        h.Frame();
        h.Sim.Type("9");
        h.Frame();
        // Delete at Home drops the leading 1, Backspace at End drops the 6, and Left puts the
        // caret before the last 5, so the 9 goes between 0 and 5. The caret then stands after the
        // 9, at 14.
        Assert.Equal("92.168.0.7:5095", field.Value);
        Assert.Equal("92.168.0.7:509".Length, field.CaretPosition);

        // A held Backspace repeats after its delay.
        h.Sim.Press(Key.Backspace);
        h.Frame(60);
        h.Sim.Release(Key.Backspace);
        h.Frame();
        // Sixty frames are enough to remove the 14 characters left of the caret; the 5 to its
        // right stays.
        Assert.Equal("5", field.Value);

        h.Sim.Tap(Key.Enter);
        h.Frame();
        Assert.False(field.IsFocused);
        // The listener runs once for the whole edit, with the final text.
        Assert.Equal(["5"], ends);
    }

    [Fact]
    public void Escape_goes_back_to_the_text_of_the_edits_start_and_a_click_elsewhere_keeps_the_text()
    {
        using var h = new InputTestHost();
        var (field, other) = Build();
        field.Value = "old";
        h.Frame();
        field.Focus();
        h.Sim.Type("er");
        h.Frame();
        Assert.Equal("older", field.Value);
        h.Sim.Tap(Key.Escape);
        h.Frame();
        Assert.Equal("old", field.Value);
        Assert.False(field.IsFocused);

        // The new edit starts from the restored "old" with the caret at its end, so typing "est"
        // gives "oldest".
        field.Focus();
        h.Sim.Type("est");
        h.Frame();
        ClickAt(h, other.RectTransform.ScreenRect.Center);
        Assert.False(field.IsFocused);
        Assert.Equal("oldest", field.Value);
        Assert.False(Engine.Input.Input.KeyboardCaptured);
    }

    [Fact]
    public void Ctrl_V_pastes_the_clipboards_first_line_filtered_and_cut_to_the_length()
    {
        using var h = new InputTestHost();
        var (field, _) = Build();
        field.MaxLength = 12;
        field.CharacterFilter = c => char.IsAsciiLetterOrDigit(c) || c is '.' or ':';
        h.Frame();
        field.Value = "ab";
        field.Focus();
        Clipboard.SetText("10.0.0 .1:5056\nsecond line");
        h.Sim.Press(Key.LeftControl);
        h.Sim.Tap(Key.V);
        h.Sim.Type("v");    // the layout may still send the letter with Ctrl held; it is not typed
        h.Frame();
        h.Sim.Release(Key.LeftControl);
        h.Frame();
        Assert.Equal("ab10.0.0.1:5", field.Value);
    }

    [Fact]
    public void A_field_that_goes_away_while_editing_gives_the_keyboard_back()
    {
        using var h = new InputTestHost();
        var (field, _) = Build();
        h.Frame();
        field.Focus();
        h.Frame();
        Assert.True(Engine.Input.Input.KeyboardCaptured);
        // Nothing calls EndEdit here; deactivating the object must by itself clear the focus and
        // the capture.
        field.SceneObject.SetActive(false);
        h.Frame();
        Assert.False(Engine.Input.Input.KeyboardCaptured);
        Assert.Null(TextField.Focused);
    }
}
