using Portico.Platform.Ui.Widgets;

namespace Portico.Platform.Ui;

/// <summary>A rectangle in logical units of the reference screen.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(float x, float y) => x >= X && y >= Y && x < Right && y < Bottom;
    public Rect Offset(float dx, float dy) => new(X + dx, Y + dy, Width, Height);

    public Rect Intersect(Rect other)
    {
        var x = Math.Max(X, other.X);
        var y = Math.Max(Y, other.Y);
        var r = Math.Min(Right, other.Right);
        var b = Math.Min(Bottom, other.Bottom);
        return new Rect(x, y, Math.Max(0, r - x), Math.Max(0, b - y));
    }
}

/// <summary>How a container places its shown children.</summary>
public abstract record ContainerLayout;

/// <summary>Children one under the other, each at its own height, full width less padding.</summary>
public sealed record VerticalStack(float Spacing = 8, float Padding = 8) : ContainerLayout;

/// <summary>Children in a grid of fixed cells, filled row by row.</summary>
public sealed record GridLayout(int Columns, float CellWidth, float CellHeight, float Spacing = 0) : ContainerLayout;
