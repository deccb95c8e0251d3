using System.Globalization;
using System.Text;
using Portico.Platform.Ui;

namespace Portico.Platform.Ui.Widgets;

public enum InputContent { Standard, Email, Password, Integer }

/// <summary>
/// A one-line text field with a caret. Editing works on text elements (a letter with its accents is one
/// step). Typed text is NFC-normalised; an integer field accepts digits and one leading sign.
/// </summary>
public sealed class InputField : Component
{
    private string _text = "";
    private int _caret;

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
            Changed();
            ValueChanged?.Invoke(v);
        }
    }

    /// <summary>Caret position as a UTF-16 index, always at a text-element boundary.</summary>
    public int Caret
    {
        get => Math.Min(_caret, _text.Length);
        set { _caret = SnapToElement(Math.Clamp(value, 0, _text.Length)); Changed(); }
    }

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
        var room = MaxLength - _text.Length;
        if (room <= 0) return;
        if (insert.Length > room) insert = TrimToElements(insert, room);
        var caret = Caret;
        var next = _text.Insert(caret, insert).Normalize(NormalizationForm.FormC);
        if (Content == InputContent.Integer && !IsIntegerPrefix(next)) return;
        SetText(next, caret + insert.Length + (next.Length - _text.Length - insert.Length));
    }

    public void Backspace()
    {
        var caret = Caret;
        if (!Interactable || caret == 0) return;
        var start = PreviousElement(caret);
        SetText(_text.Remove(start, caret - start), start);
    }

    public void DeleteForward()
    {
        var caret = Caret;
        if (!Interactable || caret >= _text.Length) return;
        var end = NextElement(caret);
        SetText(_text.Remove(caret, end - caret), caret);
    }

    public void MoveLeft() => Caret = PreviousElement(Caret);
    public void MoveRight() => Caret = NextElement(Caret);
    public void MoveHome() => Caret = 0;
    public void MoveEnd() => Caret = _text.Length;

    public void Submit() => Submitted?.Invoke();

    /// <summary>The field lost the keyboard.</summary>
    public void FinishEditing() => EndEdit?.Invoke(_text);

    private void SetText(string text, int caret)
    {
        _text = text;
        _caret = Math.Clamp(caret, 0, text.Length);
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
