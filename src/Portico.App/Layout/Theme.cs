using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Layout;

/// <summary>Portico's sizes, in one place; its colours are in <see cref="Palette"/>.</summary>
internal static class Theme
{
    public const float HeaderHeight = 72;
    public const float BottomHeight = 64;
    public const float ContentTop = HeaderHeight;
    public const float ContentHeight = Screen.ReferenceHeight - HeaderHeight - BottomHeight;
    public const float Margin = 20;
    public const float RowHeight = 48;
}
