using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

/// <summary>One shown object as the program's screen-tree dump describes it.</summary>
/// <param name="Index">Its place in tree order.</param>
/// <param name="Parent">The index of its parent, or -1 for the root.</param>
public sealed record TreeLine(int Index, int Depth, int Parent, string Name, Rect Bounds, string Kind, string[] Flags, string Text)
{
    public bool Focused => Flags.Contains("focused");
    public bool Disabled => Flags.Contains("disabled");
}
