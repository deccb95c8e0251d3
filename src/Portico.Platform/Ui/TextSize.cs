namespace Portico.Platform.Ui;

/// <summary>
/// Portico's text sizes by role, in reference pixels, beside its colours (<see cref="Palette"/>): every label the
/// layout makes takes one of these, so a size changes in one place. An error takes the size of its place (a
/// field's fault under it is a caption) and says it is one by its colour, <see cref="Palette.Danger"/>.
/// </summary>
public static class TextSize
{
    /// <summary>The app's name on the sign-in panel.</summary>
    public const float Display = 40;
    /// <summary>The terms' heading, the first thing a new user reads.</summary>
    public const float Headline = 26;
    /// <summary>A panel's title.</summary>
    public const float Title = 24;
    /// <summary>A card's or dialog's title; the header's name; the calendar's month.</summary>
    public const float CardTitle = 22;
    /// <summary>A heading inside a card (a gate's zone, a section, a value read).</summary>
    public const float Heading = 20;
    /// <summary>A person's name on a pass or a row.</summary>
    public const float Name = 19;
    /// <summary>Leading text: a tile's words, a value of the profile, a control's words.</summary>
    public const float Lead = 18;
    /// <summary>Running text: what a message or an empty list says.</summary>
    public const float Body = 17;
    /// <summary>A hint under a title, a link's words.</summary>
    public const float Hint = 16;
    /// <summary>A caption over a field or beside a value, a row's details, a fault under a field.</summary>
    public const float Caption = 15;
    /// <summary>Small print: a tile's hint, a value's label, a bar's words.</summary>
    public const float Small = 14;
    /// <summary>A fault said under the field it is about.</summary>
    public const float Error = Caption;
}
