using System.Globalization;
using System.Text;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Window;

/// <summary>
/// A plain-text picture of what the window shows, rewritten after every drawn frame, so that what the
/// real program displays can be checked by object names. One line per shown object, in tree order:
/// the name indented two spaces per level, then tab-separated the absolute logical rect ("x y width
/// height"), the widget kind (followed by "focused" or "disabled" where that applies) and the visible text.
/// A password field shows only its bullets, as on screen.
/// </summary>
public sealed class TreeDump
{
    private readonly string _path;
    private readonly Screen _screen;
    private readonly LayoutEngine _layout;
    private readonly IDebugLog _log;
    private readonly StringBuilder _text = new();
    private bool _failing;

    public TreeDump(string path, Screen screen, LayoutEngine layout, IDebugLog log)
    {
        _path = Path.GetFullPath(path);
        _screen = screen;
        _layout = layout;
        _log = log;
    }

    /// <summary>Writes the dump of the objects just drawn: the layout as the renderer last laid it out.</summary>
    public void Write()
    {
        _text.Clear();
        Format(_layout.Items, _screen.Focused, _text);
        // Written to a new file beside the target and renamed over it, so a reader never sees half a frame.
        var temp = $"{_path}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            using (var writer = new StreamWriter(stream, new UTF8Encoding(false)))
                writer.Write(_text);
            File.Move(temp, _path, overwrite: true);
            if (_failing) _log.Log($"The screen tree is written to {_path} again");
            _failing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A debugging aid must not stop the app; say so once per run of failures.
            if (!_failing) _log.Warn($"The screen tree cannot be written to {_path}: {e.Message}");
            _failing = true;
            try { File.Delete(temp); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>The dump's text for a laid-out tree.</summary>
    public static void Format(IReadOnlyList<LaidOut> items, UiObject? focused, StringBuilder text)
    {
        var depths = new Dictionary<UiObject, int>(ReferenceEqualityComparer.Instance);
        foreach (var item in items)
        {
            var o = item.Object;
            var depth = o.Parent != null && depths.TryGetValue(o.Parent, out var d) ? d + 1 : 0;
            depths[o] = depth;
            var (kind, shown) = Describe(o);
            text.Append(' ', depth * 2);
            AppendEscaped(text, o.Name, leading: true);
            var b = item.Bounds;
            text.Append('\t').Append(Number(b.X)).Append(' ').Append(Number(b.Y)).Append(' ')
                .Append(Number(b.Width)).Append(' ').Append(Number(b.Height));
            text.Append('\t').Append(kind);
            if (ReferenceEquals(o, focused)) text.Append(" focused");
            if (Disabled(o)) text.Append(" disabled");
            text.Append('\t');
            AppendEscaped(text, shown, leading: false);
            text.Append('\n');
        }
    }

    private static (string Kind, string Text) Describe(UiObject o)
    {
        // The control decides what the object is; a label or picture on the same object is its look.
        if (o.GetComponent<InputField>() is { } field) return ("InputField", field.DisplayText);
        if (o.GetComponent<Dropdown>() is { } dropdown) return ("Dropdown", dropdown.SelectedText ?? "");
        if (o.GetComponent<Toggle>() is { } toggle) return ("Toggle", toggle.IsOn ? "on" : "off");
        if (o.GetComponent<Slider>() is { } slider) return ("Slider", Number(slider.Value));
        var label = o.GetComponent<Label>()?.Text;
        if (o.GetComponent<Button>() != null) return ("Button", label ?? "");
        if (o.GetComponent<ScrollView>() is { } view) return ("ScrollView", Number(view.Offset));
        if (label != null) return ("Label", label);
        // A raw image's picture by its size, so a reader can tell which one is on show.
        if (o.GetComponent<RawImage>() is { } raw)
            return ("RawImage", raw.Picture is { } p ? string.Create(CultureInfo.InvariantCulture, $"{p.Width}x{p.Height}") : "");
        if (o.GetComponent<Image>() != null) return ("Image", "");
        return ("Object", "");
    }

    private static bool Disabled(UiObject o) =>
        o.GetComponent<Button>() is { Interactable: false } || o.GetComponent<Toggle>() is { Interactable: false }
        || o.GetComponent<InputField>() is { Interactable: false };

    private static string Number(float value) => value.ToString("0.##", CultureInfo.InvariantCulture);

    // Tabs and line breaks would split a line; a leading space in a name would read as indentation.
    private static void AppendEscaped(StringBuilder text, string value, bool leading)
    {
        for (var i = 0; i < value.Length; i++)
        {
            var c = value[i];
            switch (c)
            {
                case '\\': text.Append(@"\\"); break;
                case '\t': text.Append(@"\t"); break;
                case '\n': text.Append(@"\n"); break;
                case '\r': text.Append(@"\r"); break;
                case ' ' when leading && i == 0: text.Append(@"\s"); break;
                case < ' ' or '\u007F': text.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture)); break;
                default: text.Append(c); break;
            }
        }
    }
}
