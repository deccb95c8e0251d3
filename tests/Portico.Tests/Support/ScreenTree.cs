/*
 * Turns a tab-separated, indented text dump into a flat list of lines that tests can query. Parse
 * works out each line's depth and parent from its indentation and throws FormatException on a bad
 * field count or indentation. Lookups then rely on the list being in tree order, where an object's
 * Index is its position.
 */
using System.Globalization;
using System.Text;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

/// <summary>The parsed dump: lines in tree order with their parents, found by name.</summary>
public sealed class ScreenTree
{
    private ScreenTree(string text, List<TreeLine> lines)
    {
        Text = text;
        Lines = lines;
    }

    /// <summary>The dump as written, for failure messages.</summary>
    public string Text { get; }

    public IReadOnlyList<TreeLine> Lines { get; }

    public bool Has(string name) => Lines.Any(l => l.Name == name);

    /// <summary>The first shown object of that name.</summary>
    public TreeLine Get(string name) =>
        Lines.FirstOrDefault(l => l.Name == name) ?? throw new InvalidOperationException($"\"{name}\" is not shown.\n{Text}");

    /// <summary>The first object of that name inside the given one.</summary>
    public TreeLine Get(TreeLine ancestor, string name) =>
        Descendants(ancestor).FirstOrDefault(l => l.Name == name)
        ?? throw new InvalidOperationException($"\"{name}\" is not shown inside \"{ancestor.Name}\".\n{Text}");

    public IEnumerable<TreeLine> Children(TreeLine parent) => Lines.Where(l => l.Parent == parent.Index);

    public IEnumerable<TreeLine> Descendants(TreeLine ancestor)
    {
        // In tree order a subtree is one unbroken run, so the first line no deeper than the
        // ancestor ends it.
        for (var i = ancestor.Index + 1; i < Lines.Count && Lines[i].Depth > ancestor.Depth; i++) yield return Lines[i];
    }

    public static ScreenTree Parse(string text)
    {
        var lines = new List<TreeLine>();
        var open = new List<int>(); // the last line seen at each depth
        foreach (var raw in text.Split('\n'))
        {
            if (raw.Length == 0) continue;
            var fields = raw.Split('\t');
            if (fields.Length != 4) throw new FormatException($"Expected four tab-separated fields: \"{raw}\"");
            // Two spaces make one level: four spaces give depth 2, and the parent is then open[1].
            var indent = fields[0].Length - fields[0].TrimStart(' ').Length;
            if (indent % 2 != 0) throw new FormatException($"Odd indentation: \"{raw}\"");
            var depth = indent / 2;
            // A depth equal to open.Count is allowed: it is a child of the line just before.
            if (depth > open.Count) throw new FormatException($"Indented past its parent: \"{raw}\"");
            var r = fields[1].Split(' ').Select(n => float.Parse(n, CultureInfo.InvariantCulture)).ToArray();
            var kind = fields[2].Split(' ');
            var line = new TreeLine(lines.Count, depth, depth == 0 ? -1 : open[depth - 1], Unescape(fields[0][indent..]),
                new Rect(r[0], r[1], r[2], r[3]), kind[0], kind[1..], Unescape(fields[3]));
            // Drops this depth and all deeper ones, so later lines cannot attach to a closed
            // branch. For depths 0, 1, 2, 1 the list goes from [0, 1, 2] to [0] and then [0, 3],
            // so a following line at depth 2 gets parent 3.
            if (open.Count > depth) open.RemoveRange(depth, open.Count - depth);
            open.Add(line.Index);
            lines.Add(line);
        }
        return new ScreenTree(text, lines);
    }

    private static string Unescape(string value)
    {
        if (!value.Contains('\\')) return value;
        var sb = new StringBuilder(value.Length);
        for (var i = 0; i < value.Length; i++)
        {
            // A backslash at the very end has nothing to escape and is kept as it is.
            if (value[i] != '\\' || i + 1 >= value.Length)
            {
                sb.Append(value[i]);
                continue;
            }
            switch (value[++i])
            {
                case 't': sb.Append('\t'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                // Lets a name begin with a space without it being counted as indentation.
                case 's': sb.Append(' '); break;
                case 'u':
                    sb.Append((char)int.Parse(value.AsSpan(i + 1, 4), NumberStyles.HexNumber, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                // Any other escaped character stands for itself, which is how a doubled backslash
                // becomes one.
                default: sb.Append(value[i]); break;
            }
        }
        return sb.ToString();
    }
}
