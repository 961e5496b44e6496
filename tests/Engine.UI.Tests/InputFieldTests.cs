/*
 * Drives one text field through queued keyboard input and touches, and checks its text, focus,
 * events and clipboard use. The constructor puts the field on the stage; each test then focuses
 * it, by a tap or by SetFocus, before sending keys. Frame applies one input change and runs one
 * frame, so the number of Frame calls is also the time that passes.
 */
using System.Numerics;

namespace Engine.UI.Tests;

public sealed class InputFieldTests : UiFixture
{
    private readonly UiInput _input = new() { Width = 300, Height = 40, FontSize = 20 };

    public InputFieldTests()
    {
        Stage.Root.AddChild(_input);
    }

    /// <summary>
    /// A key set down here stays down in later frames until another call sets it up, whereas TapKey
    /// needs no release.
    /// </summary>
    private void Frame(Action<InputState> input)
    {
        Backend.QueueInput(input);
        Loop.RunFrame();
    }

    /// <summary>
    /// Goes by runes, so a character stored as a surrogate pair is sent as one code point.
    /// </summary>
    private static Action<InputState> Type(string text) => s =>
    {
        foreach (var rune in text.EnumerateRunes())
            s.AddCharacter(rune.Value);
    };

    [Fact]
    public void A_touch_focuses_the_field_and_typed_characters_and_keys_edit_it()
    {
        var changes = new List<string>();
        string? submitted = null;
        _input.AddListener(UiEvents.Changed, e => changes.Add((string)e.Data!));
        _input.AddListener(UiEvents.Submit, e => submitted = (string)e.Data!);
        Tap(new Vector2(10, 10));
        Assert.True(_input.Focused);

        Frame(Type("héllo 世界"));
        Assert.Equal("héllo 世界", _input.Text);
        Frame(s => s.TapKey(Key.Backspace));
        Frame(s => { s.TapKey(Key.Home); });
        Frame(s => s.TapKey(Key.Delete));
        Assert.Equal("éllo 世", _input.Text);
        // Shift with End selects from the caret, which Home left at the start, to the end, so the
        // cut empties the field.
        Frame(s => { s.SetKey(Key.LeftShift, true); s.TapKey(Key.End); });
        Frame(s => { s.SetKey(Key.LeftShift, false); s.SetKey(Key.LeftControl, true); s.TapKey(Key.X); });
        Assert.Equal("", _input.Text);
        Frame(s => s.TapKey(Key.V));
        Frame(s => s.TapKey(Key.V));
        Frame(s => { s.SetKey(Key.LeftControl, false); s.TapKey(Key.Enter); });
        Assert.Equal("éllo 世éllo 世", _input.Text);
        Assert.Equal("éllo 世éllo 世", submitted);
        // Typing, Backspace, Delete, the cut and two pastes make six; the typed run counts once,
        // and moving the caret or selecting does not count.
        Assert.Equal(6, changes.Count);

        Tap(new Vector2(600, 600));
        Assert.False(_input.Focused);
        Frame(Type("x"));
        Assert.Equal("éllo 世éllo 世", _input.Text);
    }

    [Fact]
    public void A_held_backspace_repeats_after_a_delay()
    {
        _input.Text = "abcdefghij";
        Stage.SetFocus(_input);
        _input.Caret = 10;
        Frame(s => s.SetKey(Key.Backspace, true));
        Assert.Equal("abcdefghi", _input.Text);
        // Held for 0.5 s more (30 frames of 1/60 s): no repeat before the delay, then one every 0.05 s.
        for (var i = 0; i < 29; i++)
            Frame(_ => { });
        // The 29 idle frames last about 0.483 s, just short of the delay.
        Assert.Equal("abcdefghi", _input.Text);
        // At 0.5 s and at 0.55 s.
        for (var i = 0; i < 6; i++)
            Frame(_ => { });
        // Now 35 frames, about 0.583 s, have passed since the press: two repeats are due and the
        // third, at 0.6 s, is not.
        Assert.Equal("abcdefg", _input.Text);
        Frame(s => s.SetKey(Key.Backspace, false));
        for (var i = 0; i < 30; i++)
            Frame(_ => { });
        Assert.Equal("abcdefg", _input.Text);
    }

    [Fact]
    public void The_length_limit_counts_characters_and_a_password_shows_a_mask()
    {
        _input.MaxLength = 4;
        _input.Password = true;
        Stage.SetFocus(_input);
        Frame(Type("密码12345"));
        Assert.Equal("密码12", _input.Text);
        Stage.Collect();
        // Four mask characters and the caret (when it is in its visible half of the blink).
        Assert.InRange(Stage.Batcher.QuadCount, 4, 5);
        // A marker that differs from the field's text, so a copy out of the password field would
        // show.
        UiClipboard.Set("zzzz");
        _input.SelectAll();
        Frame(s => { s.SetKey(Key.LeftControl, true); s.TapKey(Key.C); });
        Assert.Equal("zzzz", UiClipboard.Get());
    }
}
