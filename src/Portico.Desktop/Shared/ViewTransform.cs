using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Desktop.Shared;

/// <summary>
/// The reference screen scaled uniformly to fit the window and centred in it; the rest is letterbox.
/// Window units are the ones raylib draws and reports the pointer in.
/// </summary>
public readonly record struct ViewTransform(float Scale, float OffsetX, float OffsetY)
{
    public static ViewTransform Fit(float windowWidth, float windowHeight)
    {
        var scale = Math.Min(windowWidth / Screen.ReferenceWidth, windowHeight / Screen.ReferenceHeight);
        if (!(scale > 0)) scale = 1;
        return new ViewTransform(scale,
            (windowWidth - Screen.ReferenceWidth * scale) / 2,
            (windowHeight - Screen.ReferenceHeight * scale) / 2);
    }

    public (float X, float Y) ToLogical(float x, float y) => ((x - OffsetX) / Scale, (y - OffsetY) / Scale);

    public (float X, float Y) ToWindow(float x, float y) => (OffsetX + x * Scale, OffsetY + y * Scale);

    public Rect ToWindow(Rect r) => new(OffsetX + r.X * Scale, OffsetY + r.Y * Scale, r.Width * Scale, r.Height * Scale);

    /// <summary>The reference screen's area in window units.</summary>
    public Rect ScreenArea => ToWindow(new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight));
}
