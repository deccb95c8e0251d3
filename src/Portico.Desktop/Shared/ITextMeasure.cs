using System.Globalization;

namespace Portico.Desktop.Shared;

/// <summary>How wide a line of text is, in logical units. The window measures with its font.</summary>
public interface ITextMeasure
{
    float Width(string text, float size, bool bold);
}

/// <summary>A stand-in for runs without a window: every text element is the same width.</summary>
public sealed class FixedWidthMeasure : ITextMeasure
{
    public const float Advance = 0.55f;

    public float Width(string text, float size, bool bold) =>
        new StringInfo(text).LengthInTextElements * size * Advance;
}
