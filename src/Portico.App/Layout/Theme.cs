using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Layout;

/// <summary>Portico's colours and sizes, in one place.</summary>
internal static class Theme
{
    public static readonly Colour Background = Colour.FromHex("F3F5F9");
    public static readonly Colour Surface = Colour.FromHex("FFFFFF");
    public static readonly Colour Primary = Colour.FromHex("1F4E79");
    public static readonly Colour PrimaryDark = Colour.FromHex("163A5A");
    public static readonly Colour PrimarySoft = Colour.FromHex("E3ECF6");
    public static readonly Colour Accent = Colour.FromHex("E8A33D");
    public static readonly Colour Danger = Colour.FromHex("B3261E");
    public static readonly Colour Success = Colour.FromHex("2E7D32");
    public static readonly Colour Text = Colour.FromHex("1C2430");
    public static readonly Colour MutedText = Colour.FromHex("5B6675");
    public static readonly Colour OnPrimary = Colour.White;
    public static readonly Colour Line = Colour.FromHex("D5DBE3");
    public static readonly Colour Backdrop = new(0.05f, 0.08f, 0.12f, 0.55f);
    /// <summary>White that stays white in every scheme: the quiet zone a code scanner needs.</summary>
    public static readonly Colour Paper = Colour.FromHex("FEFEFE");
    public static readonly Colour NoteFill = Colour.FromHex("FFF4E0");

    public const float HeaderHeight = 72;
    public const float BottomHeight = 64;
    public const float ContentTop = HeaderHeight;
    public const float ContentHeight = Screen.ReferenceHeight - HeaderHeight - BottomHeight;
    public const float Margin = 20;
    public const float RowHeight = 48;
}

/// <summary>
/// The dark scheme, as a translation of the light design's colours: text and icons (ink) apart from
/// filled areas, since white is a card's fill but also the text on a blue button.
/// </summary>
public static class DarkScheme
{
    private static readonly Dictionary<(byte, byte, byte), Colour> InkMap = new()
    {
        [Key("1C2430")] = Colour.FromHex("E6EAF0"),
        [Key("5B6675")] = Colour.FromHex("A7B1BF"),
        [Key("8A94A3")] = Colour.FromHex("7D8796"),
        [Key("1F4E79")] = Colour.FromHex("8EBBE8"),
        [Key("B3261E")] = Colour.FromHex("F2A29C"),
        [Key("2E7D32")] = Colour.FromHex("8CCF90"),
    };

    private static readonly Dictionary<(byte, byte, byte), Colour> FillMap = new()
    {
        [Key("F3F5F9")] = Colour.FromHex("10151C"),
        [Key("FFFFFF")] = Colour.FromHex("1B232D"),
        [Key("D5DBE3")] = Colour.FromHex("344050"),
        [Key("C3CBD6")] = Colour.FromHex("4A5666"),
        [Key("E8EFF7")] = Colour.FromHex("263447"),
        [Key("E3ECF6")] = Colour.FromHex("22344A"),
        [Key("FFF4E0")] = Colour.FromHex("3A3122"),
        [Key("1F4E79")] = Colour.FromHex("2D6398"),
    };

    public static Colour Ink(Colour c) => InkMap.TryGetValue(Key(c), out var dark) ? dark : c;

    public static Colour Fill(Colour c) => FillMap.TryGetValue(Key(c), out var dark) ? dark : c;

    private static (byte, byte, byte) Key(string hex) => Key(Colour.FromHex(hex));

    private static (byte, byte, byte) Key(Colour c) =>
        ((byte)Math.Round(c.R * 255), (byte)Math.Round(c.G * 255), (byte)Math.Round(c.B * 255));
}
