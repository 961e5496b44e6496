/*
 * Keeps the caret and selection of a one-field text editor as two UTF-16 indices into Text, a
 * moving caret and an anchor that stays put while selecting. HandleKeys takes one frame of input
 * and turns it into caret moves or calls to ReplaceSelection, through which typing, pasting and
 * erasing all pass, so the length limit and the Changed event apply alike. Draw paints selection,
 * text and caret from the same indices. Text can also be set from elsewhere, so the indices are
 * clamped again whenever they are read.
 */
using System.Numerics;
using System.Text;

namespace Engine.UI;

/// <summary>
/// An editable text field. With the keyboard focus (a touch on it gives it) it takes the frame's typed
/// characters and keys: arrows, Home and End move the caret (with Shift they select), Backspace and Delete
/// erase, Enter submits, Ctrl+A selects all, Ctrl+C, Ctrl+X and Ctrl+V copy, cut and paste. A password field
/// shows a mask; <see cref="MaxLength"/> limits the characters; an empty field shows <see cref="Prompt"/>.
/// </summary>
public class UiInput : UiText
{
    private const float BlinkPeriod = 1f;
    private const float RepeatDelay = 0.5f;
    private const float RepeatInterval = 0.05f;
    /// <summary>
    /// One key and one held time serve all repeating keys, so pressing a second editing key ends
    /// the repeat of the first.
    /// </summary>
    private Key _repeatKey;
    private float _repeatHeld;
    /// <summary>
    /// May exceed the text after Text is set to something shorter; read it through Caret, which
    /// clamps it.
    /// </summary>
    private int _caret;
    private int _anchor;
    private float _blink;
    private bool _password;
    private string? _prompt;

    public UiInput()
    {
        Touchable = true;
        AutoSize = UiAutoSize.None;
        AddListener(UiEvents.TouchBegin, e =>
        {
            var local = GlobalToLocal(e.Position);
            _caret = _anchor = Math.Clamp(CharIndexAt(local), 0, Text.Length);
            _blink = 0;
        });
        // Focus decides whether DisplayText gives the prompt, so both changes have to rebuild the
        // shown text.
        AddListener(UiEvents.FocusIn, _ => InvalidateText());
        AddListener(UiEvents.FocusOut, _ => InvalidateText());
    }

    public bool Editable { get; set; } = true;

    /// <summary>Characters beyond this many are refused; 0 allows any number.</summary>
    public int MaxLength { get; set; }

    /// <summary>Lets Enter insert a line break instead of submitting.</summary>
    public bool Multiline { get; set; }

    public bool Password
    {
        get => _password;
        set
        {
            _password = value;
            InvalidateText();
        }
    }

    public char PasswordMask { get; set; } = '*';

    /// <summary>Shown while the field is empty and not focused.</summary>
    public string? Prompt
    {
        get => _prompt;
        set
        {
            _prompt = value;
            InvalidateText();
        }
    }

    public Color PromptColor { get; set; } = new(0.6f, 0.6f, 0.6f);

    public Color SelectionColor { get; set; } = new(0.3f, 0.5f, 1f, 0.5f);

    public bool Focused => UiStage.Current?.Focus == this;

    /// <summary>Caret position as a character index of <see cref="UiText.Text"/>.</summary>
    public int Caret
    {
        get => Math.Min(_caret, Text.Length);
        set => _caret = _anchor = Math.Clamp(value, 0, Text.Length);
    }

    /// <summary>
    /// The anchor may lie on either side of the caret: caret 2 and anchor 5 give start 2 and length
    /// 3.
    /// </summary>
    public int SelectionStart => Math.Min(Caret, Math.Min(_anchor, Text.Length));

    public int SelectionLength => Math.Abs(Caret - Math.Min(_anchor, Text.Length));

    public string SelectedText => Text.Substring(SelectionStart, SelectionLength);

    public void SelectAll()
    {
        _anchor = 0;
        _caret = Text.Length;
    }

    /// <summary>Types text at the caret as the keyboard would, replacing the selection, within the length limit.</summary>
    public void ReplaceSelection(string typed)
    {
        ArgumentNullException.ThrowIfNull(typed);
        if (!Multiline)
            typed = typed.Replace("\r", "", StringComparison.Ordinal).Replace("\n", "", StringComparison.Ordinal);
        var start = SelectionStart;
        var rest = Text.Remove(start, SelectionLength);
        if (MaxLength > 0)
        {
            // Room is counted without the selected text, which is about to go: with a limit of 5,
            // "hello" with two letters selected has room for 2. When there is none, the selection
            // is still erased. Counting runes makes a surrogate pair one character.
            var room = MaxLength - CountRunes(rest);
            typed = room <= 0 ? "" : TakeRunes(typed, room);
        }
        // Nothing to insert or erase, as with Backspace at the start of the text, so no Changed is
        // raised.
        if (typed.Length == 0 && SelectionLength == 0)
            return;
        Text = rest.Insert(start, typed);
        // Set before Changed is dispatched, so listeners see the new text with its caret already
        // in place.
        _caret = _anchor = start + typed.Length;
        _blink = 0;
        DispatchEvent(UiEvents.Changed, Text);
    }

    protected override string DisplayText
    {
        get
        {
            if (Text.Length == 0 && !Focused && !string.IsNullOrEmpty(_prompt))
                return _prompt;
            // One mask per UTF-16 unit keeps caret indices the same in the masked and the real
            // text.
            return _password ? new string(PasswordMask, Text.Length) : Text;
        }
    }

    internal void HandleKeys(InputState input, float deltaTime)
    {
        // Advanced before the Editable check, so the caret blinks in a read-only field too.
        _blink += deltaTime;
        if (!Editable)
            return;
        var control = input.IsKeyHeld(Key.LeftControl) || input.IsKeyHeld(Key.RightControl);
        var shift = input.IsKeyHeld(Key.LeftShift) || input.IsKeyHeld(Key.RightShift);
        if (control)
        {
            if (input.WasKeyPressed(Key.A))
                SelectAll();
            if (input.WasKeyPressed(Key.C) && SelectionLength > 0 && !_password)
                UiClipboard.Set(SelectedText);
            if (input.WasKeyPressed(Key.X) && SelectionLength > 0 && !_password)
            {
                UiClipboard.Set(SelectedText);
                ReplaceSelection("");
            }
            if (input.WasKeyPressed(Key.V))
                ReplaceSelection(UiClipboard.Get() ?? "");
        }
        else if (input.Characters.Count > 0)
        {
            var typed = new StringBuilder();
            foreach (var cp in input.Characters)
            {
                // Control codes are dropped because Enter and the erasing keys are handled below;
                // ConvertFromUtf32 would throw on an invalid code point.
                if (cp >= 32 && cp != 127 && Rune.IsValid(cp))
                    typed.Append(char.ConvertFromUtf32(cp));
            }
            if (typed.Length > 0)
                ReplaceSelection(typed.ToString());
        }
        if (Pressed(input, Key.Backspace, deltaTime))
        {
            // With no selection, the anchor steps back over one character so that ReplaceSelection
            // erases it. A surrogate pair counts as two units: caret 3 moves the anchor to 1,
            // never into the pair.
            if (SelectionLength == 0 && Caret > 0)
                _anchor = Caret - (Caret >= 2 && char.IsSurrogatePair(Text[Caret - 2], Text[Caret - 1]) ? 2 : 1);
            ReplaceSelection("");
        }
        if (Pressed(input, Key.Delete, deltaTime))
        {
            if (SelectionLength == 0 && Caret < Text.Length)
                _anchor = Caret + (Caret + 1 < Text.Length && char.IsSurrogatePair(Text[Caret], Text[Caret + 1]) ? 2 : 1);
            ReplaceSelection("");
        }
        // Stepping past either end is harmless, as MoveCaret clamps the target.
        if (Pressed(input, Key.Left, deltaTime))
            MoveCaret(Caret - (Caret >= 2 && char.IsSurrogatePair(Text[Caret - 2], Text[Caret - 1]) ? 2 : 1), shift);
        if (Pressed(input, Key.Right, deltaTime))
            MoveCaret(Caret + (Caret + 1 < Text.Length && char.IsSurrogatePair(Text[Caret], Text[Caret + 1]) ? 2 : 1), shift);
        if (input.WasKeyPressed(Key.Home))
            MoveCaret(0, shift);
        if (input.WasKeyPressed(Key.End))
            MoveCaret(Text.Length, shift);
        if (input.WasKeyPressed(Key.Enter))
        {
            if (Multiline)
                ReplaceSelection("\n");
            else
                DispatchEvent(UiEvents.Submit, Text);
        }
    }

    protected internal override void Draw(UiBatcher batcher, in Matrix3x2 global, float alpha)
    {
        var showingPrompt = Text.Length == 0 && !Focused && !string.IsNullOrEmpty(_prompt);
        var color = Color;
        // DrawText is given no colour, so Color is swapped for the call and put back afterwards.
        if (showingPrompt)
            Color = PromptColor;
        // Drawn before the text so the highlight lies behind it.
        if (Focused && SelectionLength > 0)
        {
            var (x0, y0, lh) = CaretPosition(SelectionStart);
            var (x1, y1, _) = CaretPosition(SelectionStart + SelectionLength);
            if (y0 == y1)
                batcher.AddSolid(global, x0, y0, x1, y0 + lh, UiBatcher.Pack(SelectionColor, alpha));
        }
        DrawText(batcher, global, alpha);
        Color = color;
        // Visible in the first half of each period: 2.3 s shows it, 2.7 s hides it. Edits and
        // caret moves reset the clock, so the caret shows at once.
        if (Focused && _blink % BlinkPeriod < BlinkPeriod / 2)
        {
            var (x, y, lh) = CaretPosition(Caret);
            batcher.AddSolid(global, x, y, x + Math.Max(1, FontSize / 16), y + lh, UiBatcher.Pack(Color, alpha));
        }
    }

    // A press acts at once; held past the delay, an editing key repeats.
    private bool Pressed(InputState input, Key key, float deltaTime)
    {
        if (input.WasKeyPressed(key))
        {
            _repeatKey = key;
            _repeatHeld = 0;
            return true;
        }
        if (_repeatKey != key || !input.IsKeyHeld(key))
            return false;
        var before = _repeatHeld;
        _repeatHeld += deltaTime;
        if (_repeatHeld < RepeatDelay)
            return false;
        // Fires on crossing the delay, then whenever the number of whole intervals grows: going
        // from 0.52 to 0.56 s takes it from 0 to 1. A long frame still gives a single repeat.
        return before < RepeatDelay || (int)((_repeatHeld - RepeatDelay) / RepeatInterval) != (int)((before - RepeatDelay) / RepeatInterval);
    }

    private void MoveCaret(int to, bool select)
    {
        _caret = Math.Clamp(to, 0, Text.Length);
        if (!select)
            _anchor = _caret;
        _blink = 0;
    }

    private static int CountRunes(string s)
    {
        var n = 0;
        foreach (var _ in s.EnumerateRunes())
            n++;
        return n;
    }

    /// <summary>
    /// Cuts only between runes, so a surrogate pair is kept whole or left out.
    /// </summary>
    private static string TakeRunes(string s, int count)
    {
        var end = 0;
        foreach (var rune in s.EnumerateRunes())
        {
            if (count-- <= 0)
                break;
            end += rune.Utf16SequenceLength;
        }
        return s[..end];
    }
}
