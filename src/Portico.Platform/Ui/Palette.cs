namespace Portico.Platform.Ui;

/// <summary>What a colour is for. Every scheme gives every role a value.</summary>
public enum ColourRole : byte
{
    /// <summary>Not from the palette: drawn as given in every scheme (a picture's tint).</summary>
    None,

    // Grounds and the lines between them.
    Background,
    Surface,
    Line,
    Border,
    Highlight,
    /// <summary>Behind the selected text of a field.</summary>
    Selection,
    PrimarySoft,
    NoteFill,
    MarkedGround,
    CameraFrame,
    /// <summary>The white behind a pass's code: a scanner needs that quiet zone in every scheme.</summary>
    Paper,
    Backdrop,
    Shadow,
    Letterbox,
    ScrollThumb,
    /// <summary>Laid over a control under the pointer; its alpha says how strongly.</summary>
    Press,
    FocusRing,

    // Text and icons.
    Text,
    MutedText,
    Placeholder,
    OnPrimary,

    // Brand and state.
    Primary,
    PrimaryDark,
    Accent,
    Danger,
    Success,

    // The marks of home tiles and gate kinds.
    MarkGreen,
    MarkTeal,
    MarkViolet,
    MarkPlum,
    MarkAmber,
    MarkGrape,
}

/// <summary>
/// A role's value in one scheme: as text, icons and the caret (ink), and as areas and their outlines (fill).
/// Most roles are one colour; a dark scheme lightens a few only where they are read as text.
/// </summary>
public readonly record struct Shade(Colour Ink, Colour Fill)
{
    public static Shade Of(string hex) => new(Colour.FromHex(hex), Colour.FromHex(hex));

    public static Shade Of(string ink, string fill) => new(Colour.FromHex(ink), Colour.FromHex(fill));
}

/// <summary>
/// One colour scheme: a value for every role. A colour keeps the alpha it is used with; the scheme changes
/// only its hue, so a half-transparent primary stays half transparent in the dark.
/// </summary>
public sealed class ColourScheme
{
    private readonly Shade[] _shades;

    public ColourScheme(string name, bool isDark, IReadOnlyDictionary<ColourRole, Shade> shades)
    {
        Name = name;
        IsDark = isDark;
        var roles = Enum.GetValues<ColourRole>();
        _shades = new Shade[roles.Length];
        foreach (var role in roles)
        {
            if (role == ColourRole.None) continue;
            if (!shades.TryGetValue(role, out var shade))
                throw new ArgumentException($"The {name} scheme has no value for {role}.", nameof(shades));
            _shades[(int)role] = shade;
        }
    }

    public string Name { get; }

    public bool IsDark { get; }

    public Shade this[ColourRole role] => role == ColourRole.None
        ? throw new ArgumentOutOfRangeException(nameof(role))
        : _shades[(int)role];

    /// <summary>How a colour is drawn as text or an icon in this scheme.</summary>
    public Colour Ink(Colour c) => c.Role == ColourRole.None ? c : _shades[(int)c.Role].Ink with { A = c.A };

    /// <summary>How a colour is drawn as an area or an outline in this scheme.</summary>
    public Colour Fill(Colour c) => c.Role == ColourRole.None ? c : _shades[(int)c.Role].Fill with { A = c.A };

    /// <summary>The role's colour as this scheme's ink, carrying its role.</summary>
    public Colour Of(ColourRole role) => this[role].Ink with { Role = role };
}

/// <summary>
/// Portico's colours, by role, in a light and a dark scheme with the same roles. Everything drawn takes its
/// colour from here. The colours below are the light ones; each carries its role, so the renderer draws it
/// in the scheme in force.
/// </summary>
public static class Palette
{
    public static ColourScheme Light { get; } = new("light", false, new Dictionary<ColourRole, Shade>
    {
        [ColourRole.Background] = Shade.Of("F3F5F9"),
        [ColourRole.Surface] = Shade.Of("FFFFFF"),
        [ColourRole.Line] = Shade.Of("D5DBE3"),
        [ColourRole.Border] = Shade.Of("C3CBD6"),
        [ColourRole.Highlight] = Shade.Of("E8EFF7"),
        [ColourRole.Selection] = Shade.Of("BFD4EA"),
        [ColourRole.PrimarySoft] = Shade.Of("E3ECF6"),
        [ColourRole.NoteFill] = Shade.Of("FFF4E0"),
        [ColourRole.MarkedGround] = Shade.Of("FCEEED"),
        [ColourRole.CameraFrame] = Shade.Of("E4E9F0"),
        [ColourRole.Paper] = Shade.Of("FEFEFE"),
        [ColourRole.Backdrop] = Shade.Of("0D141F8C"),
        [ColourRole.Shadow] = Shade.Of("00000028"),
        [ColourRole.Letterbox] = Shade.Of("181E26"),
        [ColourRole.ScrollThumb] = Shade.Of("5B66755A"),
        [ColourRole.Press] = Shade.Of("000000"),
        [ColourRole.FocusRing] = Shade.Of("3B82C4"),

        [ColourRole.Text] = Shade.Of("1C2430"),
        [ColourRole.MutedText] = Shade.Of("5B6675"),
        [ColourRole.Placeholder] = Shade.Of("8A94A3"),
        [ColourRole.OnPrimary] = Shade.Of("FFFFFF"),

        [ColourRole.Primary] = Shade.Of("1F4E79"),
        [ColourRole.PrimaryDark] = Shade.Of("163A5A"),
        [ColourRole.Accent] = Shade.Of("E8A33D"),
        [ColourRole.Danger] = Shade.Of("B3261E"),
        [ColourRole.Success] = Shade.Of("2E7D32"),

        [ColourRole.MarkGreen] = Shade.Of("2E7D32"),
        [ColourRole.MarkTeal] = Shade.Of("2E7D6B"),
        [ColourRole.MarkViolet] = Shade.Of("6B4FA0"),
        [ColourRole.MarkPlum] = Shade.Of("9C4A6E"),
        [ColourRole.MarkAmber] = Shade.Of("B7791F"),
        [ColourRole.MarkGrape] = Shade.Of("6A4C93"),
    });

    public static ColourScheme Dark { get; } = new("dark", true, new Dictionary<ColourRole, Shade>
    {
        [ColourRole.Background] = Shade.Of("10151C"),
        [ColourRole.Surface] = Shade.Of("1B232D"),
        [ColourRole.Line] = Shade.Of("344050"),
        [ColourRole.Border] = Shade.Of("4A5666"),
        [ColourRole.Highlight] = Shade.Of("263447"),
        [ColourRole.Selection] = Shade.Of("2D4B6E"),
        [ColourRole.PrimarySoft] = Shade.Of("22344A"),
        [ColourRole.NoteFill] = Shade.Of("3A3122"),
        [ColourRole.MarkedGround] = Shade.Of("FCEEED"),
        [ColourRole.CameraFrame] = Shade.Of("E4E9F0"),
        [ColourRole.Paper] = Shade.Of("FEFEFE"),
        [ColourRole.Backdrop] = Shade.Of("0D141F"),
        [ColourRole.Shadow] = Shade.Of("000000"),
        [ColourRole.Letterbox] = Shade.Of("181E26"),
        [ColourRole.ScrollThumb] = Shade.Of("5B6675"),
        [ColourRole.Press] = Shade.Of("FFFFFF"),
        [ColourRole.FocusRing] = Shade.Of("3B82C4"),

        [ColourRole.Text] = Shade.Of("E6EAF0"),
        [ColourRole.MutedText] = Shade.Of(ink: "A7B1BF", fill: "5B6675"),
        [ColourRole.Placeholder] = Shade.Of("7D8796"),
        [ColourRole.OnPrimary] = Shade.Of("FFFFFF"),

        [ColourRole.Primary] = Shade.Of(ink: "8EBBE8", fill: "2D6398"),
        [ColourRole.PrimaryDark] = Shade.Of("163A5A"),
        [ColourRole.Accent] = Shade.Of("E8A33D"),
        [ColourRole.Danger] = Shade.Of(ink: "F2A29C", fill: "B3261E"),
        [ColourRole.Success] = Shade.Of(ink: "8CCF90", fill: "2E7D32"),

        [ColourRole.MarkGreen] = Shade.Of(ink: "8CCF90", fill: "2E7D32"),
        [ColourRole.MarkTeal] = Shade.Of("2E7D6B"),
        [ColourRole.MarkViolet] = Shade.Of("6B4FA0"),
        [ColourRole.MarkPlum] = Shade.Of("9C4A6E"),
        [ColourRole.MarkAmber] = Shade.Of("B7791F"),
        [ColourRole.MarkGrape] = Shade.Of("6A4C93"),
    });

    public static Colour Background { get; } = Light.Of(ColourRole.Background);
    public static Colour Surface { get; } = Light.Of(ColourRole.Surface);
    public static Colour Line { get; } = Light.Of(ColourRole.Line);
    public static Colour Border { get; } = Light.Of(ColourRole.Border);
    public static Colour Highlight { get; } = Light.Of(ColourRole.Highlight);
    public static Colour Selection { get; } = Light.Of(ColourRole.Selection);
    public static Colour PrimarySoft { get; } = Light.Of(ColourRole.PrimarySoft);
    public static Colour NoteFill { get; } = Light.Of(ColourRole.NoteFill);
    public static Colour MarkedGround { get; } = Light.Of(ColourRole.MarkedGround);
    public static Colour CameraFrame { get; } = Light.Of(ColourRole.CameraFrame);
    public static Colour Paper { get; } = Light.Of(ColourRole.Paper);
    public static Colour Backdrop { get; } = Light.Of(ColourRole.Backdrop);
    public static Colour Shadow { get; } = Light.Of(ColourRole.Shadow);
    public static Colour Letterbox { get; } = Light.Of(ColourRole.Letterbox);
    public static Colour ScrollThumb { get; } = Light.Of(ColourRole.ScrollThumb);
    public static Colour Press { get; } = Light.Of(ColourRole.Press);
    public static Colour FocusRing { get; } = Light.Of(ColourRole.FocusRing);

    public static Colour Text { get; } = Light.Of(ColourRole.Text);
    public static Colour MutedText { get; } = Light.Of(ColourRole.MutedText);
    public static Colour Placeholder { get; } = Light.Of(ColourRole.Placeholder);
    public static Colour OnPrimary { get; } = Light.Of(ColourRole.OnPrimary);

    public static Colour Primary { get; } = Light.Of(ColourRole.Primary);
    public static Colour PrimaryDark { get; } = Light.Of(ColourRole.PrimaryDark);
    public static Colour Accent { get; } = Light.Of(ColourRole.Accent);
    public static Colour Danger { get; } = Light.Of(ColourRole.Danger);
    public static Colour Success { get; } = Light.Of(ColourRole.Success);

    public static Colour MarkGreen { get; } = Light.Of(ColourRole.MarkGreen);
    public static Colour MarkTeal { get; } = Light.Of(ColourRole.MarkTeal);
    public static Colour MarkViolet { get; } = Light.Of(ColourRole.MarkViolet);
    public static Colour MarkPlum { get; } = Light.Of(ColourRole.MarkPlum);
    public static Colour MarkAmber { get; } = Light.Of(ColourRole.MarkAmber);
    public static Colour MarkGrape { get; } = Light.Of(ColourRole.MarkGrape);

    /// <summary>No colour at all: nothing is drawn.</summary>
    public static Colour Clear { get; } = new(0, 0, 0, 0);

    /// <summary>A picture's tint that keeps its own colours, in every scheme.</summary>
    public static Colour NoTint { get; } = new(1, 1, 1);
}
