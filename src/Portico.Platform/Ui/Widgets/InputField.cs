using System.Globalization;
using System.Text;
using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

public enum InputContent { Standard, Email, Password, Integer }

/// <summary>
/// A one-line text field with a caret and a selection. Editing works on text elements (a letter with its
/// accents is one step). Typed text is NFC-normalised and replaces what is selected; an integer field
/// accepts digits and one leading sign.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";
    private int _caret;
    // The other end of the selection; the caret is one end. None when nothing is selected.
    private int? _anchor;

    public InputContent Content { get; set; } = InputContent.Standard;
    public string Placeholder { get; set; } = "";
    public int MaxLength { get; set; } = 256;
    public bool Interactable { get; set; } = true;
    public float FontSize { get; set; } = 18;

    public string Text
    {
        get => _text;
        set
        {
            var v = value ?? "";
            if (v == _text) { _caret = Math.Min(_caret, v.Length); return; }
            _text = v;
            _caret = v.Length;
            _anchor = null;
            Changed();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Caret position as a UTF-16 index, always at a text-element boundary.</summary>
    public int Caret
    {
        get => Math.Min(_caret, _text.Length);
        set { _caret = SnapToElement(Math.Clamp(value, 0, _text.Length)); _anchor = null; Changed(); }
    }

    /// <summary>The selected span as UTF-16 indexes, start before end; empty when nothing is selected.</summary>
    public (int Start, int End) Selection
    {
        get
        {
            var caret = Caret;
            var anchor = Math.Min(_anchor ?? caret, _text.Length);
            return (Math.Min(anchor, caret), Math.Max(anchor, caret));
        }
    }

    public bool HasSelection => Selection.Start != Selection.End;

    /// <summary>What is selected, or the empty text.</summary>
    public string SelectedText => _text[Selection.Start..Selection.End];

    /// <summary>What the screen shows: bullets for a password.</summary>
    public string DisplayText => Content == InputContent.Password
        ? new string('•', new StringInfo(_text).LengthInTextElements)
        : _text;

    public event Action<string>? ValueChanged;
    public event Action<string>? EndEdit;
    /// <summary>Enter was pressed in the field.</summary>
    public event Action? Submitted;

    public void Type(string typed)
    {
        if (!Interactable || string.IsNullOrEmpty(typed)) return;
        var insert = Accept(typed.Normalize(NormalizationForm.FormC));
        if (insert.Length == 0) return;
        var (start, end) = Selection;
        var kept = _text.Remove(start, end - start);
        var room = MaxLength - kept.Length;
        if (room <= 0) return;
        if (insert.Length > room) insert = TrimToElements(insert, room);
        var next = kept.Insert(start, insert).Normalize(NormalizationForm.FormC);
        if (Content == InputContent.Integer && !IsIntegerPrefix(next)) return;
        SetText(next, start + insert.Length + (next.Length - kept.Length - insert.Length));
    }

    public void Backspace()
    {
        if (!Interactable || DeleteSelection()) return;
        var caret = Caret;
        if (caret == 0) return;
        var start = PreviousElement(caret);
        SetText(_text.Remove(start, caret - start), start);
    }

    public void DeleteForward()
    {
        if (!Interactable || DeleteSelection()) return;
        var caret = Caret;
        if (caret >= _text.Length) return;
        var end = NextElement(caret);
        SetText(_text.Remove(caret, end - caret), caret);
    }

    /// <summary>
    /// Deletes the word before the caret with the spaces after it (Ctrl+Backspace), or the selection. A
    /// password's words are not told apart: everything before the caret goes, so its shape is not shown.
    /// </summary>
    public void DeleteWordBack()
    {
        if (!Interactable || DeleteSelection()) return;
        var caret = Caret;
        if (caret == 0) return;
        var start = Content == InputContent.Password ? 0 : WordStartBefore(caret);
        SetText(_text.Remove(start, caret - start), start);
    }

    /// <summary>Selects the whole text, the caret at its end.</summary>
    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        Changed();
    }

    // Without Shift a move ends the selection (Left and Right at its ends); with Shift it grows or shrinks it.
    public void MoveLeft(bool select = false) => MoveTo(!select && HasSelection ? Selection.Start : PreviousElement(Caret), select);
    public void MoveRight(bool select = false) => MoveTo(!select && HasSelection ? Selection.End : NextElement(Caret), select);
    public void MoveHome(bool select = false) => MoveTo(0, select);
    public void MoveEnd(bool select = false) => MoveTo(_text.Length, select);

    private void MoveTo(int index, bool select)
    {
        var anchor = select ? _anchor ?? Caret : (int?)null;
        _caret = SnapToElement(Math.Clamp(index, 0, _text.Length));
        _anchor = anchor == _caret ? null : anchor;
        Changed();
    }

    private bool DeleteSelection()
    {
        if (!HasSelection) return false;
        var (start, end) = Selection;
        SetText(_text.Remove(start, end - start), start);
        return true;
    }

    // Back over the spaces before the caret, then over the word they follow.
    private int WordStartBefore(int index)
    {
        var i = index;
        while (i > 0 && char.IsWhiteSpace(_text[i - 1])) i--;
        while (i > 0 && !char.IsWhiteSpace(_text[i - 1])) i--;
        return SnapToElement(i);
    }

    public void Submit() => Submitted?.Invoke();

    /// <summary>The field lost the keyboard.</summary>
    public void FinishEditing()
    {
        if (_anchor != null)
        {
            _anchor = null;
            Changed();
        }
        EndEdit?.Invoke(_text);
    }

    private void SetText(string text, int caret)
    {
        _text = text;
        _caret = Math.Clamp(caret, 0, text.Length);
        _anchor = null;
        Changed();
        ValueChanged?.Invoke(text);
    }

    private string Accept(string typed)
    {
        // Control characters never enter a one-line field; a pasted line break ends the paste.
        var sb = new StringBuilder(typed.Length);
        foreach (var ch in typed)
        {
            if (ch == '\r' || ch == '\n') break;
            if (char.IsControl(ch)) continue;
            sb.Append(ch);
        }
        return sb.ToString();
    }

    private static bool IsIntegerPrefix(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch >= '0' && ch <= '9') continue;
            if (i == 0 && (ch == '-' || ch == '+')) continue;
            return false;
        }
        return true;
    }

    private static string TrimToElements(string text, int maxChars)
    {
        var e = StringInfo.GetTextElementEnumerator(text);
        var end = 0;
        while (e.MoveNext())
        {
            var next = e.ElementIndex + ((string)e.Current).Length;
            if (next > maxChars) break;
            end = next;
        }
        return text[..end];
    }

    private int SnapToElement(int index)
    {
        var last = 0;
        foreach (var boundary in Boundaries())
        {
            if (boundary > index) break;
            last = boundary;
        }
        return last;
    }

    private int PreviousElement(int index)
    {
        var previous = 0;
        foreach (var boundary in Boundaries())
        {
            if (boundary >= index) break;
            previous = boundary;
        }
        return previous;
    }

    private int NextElement(int index)
    {
        foreach (var boundary in Boundaries())
            if (boundary > index) return boundary;
        return _text.Length;
    }

    private IEnumerable<int> Boundaries()
    {
        var e = StringInfo.GetTextElementEnumerator(_text);
        while (e.MoveNext()) yield return e.ElementIndex;
        yield return _text.Length;
    }

    protected internal override void CopyFrom(Component source, TemplateMap map)
    {
        ValueChanged = map.MapHandlers(ValueChanged);
        EndEdit = map.MapHandlers(EndEdit);
        Submitted = map.MapHandlers(Submitted);
    }
}
