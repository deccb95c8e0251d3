using Portico.Platform.Ui;

namespace Portico.App.Layout;

/// <summary>Portico's colours and sizes, in one place.</summary>
internal static class Theme
{
    public static readonly Colour Background = Colour.FromHex("F3F5F9");
    public static readonly Colour Surface = Colour.FromHex("FFFFFF");
    public static readonly Colour Primary = Colour.FromHex("1F4E79");
    public static readonly Colour PrimaryDark = Colour.FromHex("163A5A");
    public static readonly Colour Accent = Colour.FromHex("E8A33D");
    public static readonly Colour Danger = Colour.FromHex("B3261E");
    public static readonly Colour Success = Colour.FromHex("2E7D32");
    public static readonly Colour Text = Colour.FromHex("1C2430");
    public static readonly Colour MutedText = Colour.FromHex("5B6675");
    public static readonly Colour OnPrimary = Colour.White;
    public static readonly Colour Line = Colour.FromHex("D5DBE3");
    public static readonly Colour Backdrop = new(0.05f, 0.08f, 0.12f, 0.55f);

    public const float HeaderHeight = 72;
    public const float BottomHeight = 64;
    public const float ContentTop = HeaderHeight;
    public const float ContentHeight = Screen.ReferenceHeight - HeaderHeight - BottomHeight;
    public const float Margin = 20;
    public const float RowHeight = 48;
}
