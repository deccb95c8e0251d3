using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Layout;

/// <summary>Small builders for the objects every panel is made of.</summary>
internal sealed class UiKit
{
    /// <param name="navigation">Where the close controls the kit builds take their panel away; none for a page
    /// shown before the app is put together (the keyring's), which has no panels to close.</param>
    public UiKit(Screen screen, Navigation? navigation = null)
    {
        Screen = screen;
        Navigation = navigation;
    }

    /// <summary>
    /// Lets a builder that has only the kit reach the root, as the bottom bar does to find the
    /// sign-out question.
    /// </summary>
    public Screen Screen { get; }

    public Navigation? Navigation { get; }

    private void Close(UiObject panel)
    {
        if (Navigation != null) Navigation.Close(panel);
        else panel.SetActive(false);
    }

    /// <summary>
    /// Without a background no Image is added and the radius has no effect. Such a panel serves
    /// only to group or lay out its children.
    /// </summary>
    public UiObject Panel(UiObject parent, string name, Rect rect, Colour? background = null, float radius = 0)
    {
        var o = parent.AddChild(name);
        o.Rect = rect;
        if (background is { } bg) o.AddComponent(new Image { Colour = bg, Radius = radius });
        return o;
    }

    /// <summary>A full-screen panel of the content area (between header and bottom bar).</summary>
    public UiObject ContentPanel(UiObject parent, string name) =>
        Panel(parent, name, new Rect(0, Theme.ContentTop, Screen.ReferenceWidth, Theme.ContentHeight), Palette.Background);

    public Label Text(UiObject parent, string name, Rect rect, string text, float size = TextSize.Lead, Colour? colour = null,
        TextAlign align = TextAlign.Left, bool wrap = false, bool bold = false)
    {
        var o = parent.AddChild(name);
        o.Rect = rect;
        return o.AddComponent(new Label
        {
            Text = text, FontSize = size, Colour = colour ?? Palette.Text, Align = align, Wrap = wrap, Bold = bold,
        });
    }

    public Button Button(UiObject parent, string name, Rect rect, string text, Action? onClick, ButtonStyle style = ButtonStyle.Primary)
    {
        var o = parent.AddChild(name);
        o.Rect = rect;
        var (bg, fg, outline) = style switch
        {
            ButtonStyle.Primary => (Palette.Primary, Palette.OnPrimary, Palette.Clear),
            ButtonStyle.Secondary => (Palette.Surface, Palette.Primary, Palette.Primary),
            ButtonStyle.Danger => (Palette.Danger, Palette.OnPrimary, Palette.Clear),
            ButtonStyle.Link => (Palette.Clear, Palette.Primary, Palette.Clear),
            _ => (Palette.Accent, Palette.Text, Palette.Clear),
        };
        o.AddComponent(new Image { Colour = bg, Radius = 10, Outline = outline });
        var button = o.AddComponent(new Button());
        if (onClick != null) button.Clicked += onClick;
        if (text.Length > 0)
            Text(o, ObjectNames.Parts.Text, new Rect(0, 0, rect.Width, rect.Height), text, style == ButtonStyle.Link ? TextSize.Hint : TextSize.Lead, fg,
                TextAlign.Center, bold: style != ButtonStyle.Link);
        return button;
    }

    /// <summary>The words beside a toggle the kit built.</summary>
    public static Label? CaptionOf(Toggle toggle) => toggle.Object.FindDescendant("Label")?.GetComponent<Label>();

    /// <summary>The words on a button the kit built, for a subsystem that changes them.</summary>
    public static Label? FaceOf(Button button) => button.Object.FindDescendant(ObjectNames.Parts.Text)?.GetComponent<Label>();

    /// <summary>
    /// What a screen reader calls an object whose face shows no words (an icon, a mark), or what it is beyond its
    /// widgets (a notice that is read out when it appears).
    /// </summary>
    public static void Describe(UiObject o, string? name, AccessibleRole role = AccessibleRole.Default) =>
        o.AddComponent(new Accessible { Name = name, Role = role });

    /// <summary>An icon glyph centred in its rect.</summary>
    public Icon Icon(UiObject parent, string name, Rect rect, int glyph, float size, Colour colour)
    {
        var o = parent.AddChild(name);
        o.Rect = rect;
        return o.AddComponent(new Icon { Glyph = glyph, Size = size, Colour = colour });
    }

    /// <summary>A button's face as an icon before its word, the pair centred; the word keeps the name "Text".</summary>
    public void IconLabel(UiObject button, int glyph, string text, Colour ink, float size = 17)
    {
        // Reads the button's present size, so the rect must be set first, and a later resize does
        // not centre the pair again.
        var r = button.Rect;
        // An estimate of 0.62 of the font size per character, not a measurement. "Cerrar" at 17
        // gives about 63; with 25 for the icon and gap that makes 88, so on a button 116 wide the
        // pair starts near 14.
        var textWidth = size * 0.62f * text.Length;
        var start = (r.Width - (size + 8 + textWidth)) / 2;
        Icon(button, "Icon", new Rect(start, 0, size + 4, r.Height), glyph, size + 3, ink);
        // Runs to the button's right edge instead of stopping at the estimated width, so a word
        // wider than estimated still has some room.
        Text(button, ObjectNames.Parts.Text, new Rect(start + size + 8, 0, r.Width - start - size - 8, r.Height), text, size, ink, bold: true);
    }

    public InputField Input(UiObject parent, string name, Rect rect, string placeholder, InputContent content = InputContent.Standard)
    {
        var o = parent.AddChild(name);
        o.Rect = rect;
        o.AddComponent(new Image { Colour = Palette.Surface, Radius = 8, Outline = Palette.Line });
        return o.AddComponent(new InputField { Placeholder = placeholder, Content = content });
    }

    public Toggle Toggle(UiObject parent, string name, Rect rect, string text, bool isOn = false)
    {
        var o = parent.AddChild(name);
        o.Rect = rect;
        var toggle = o.AddComponent(new Toggle());
        toggle.SetIsOnWithoutNotify(isOn);
        if (text.Length > 0)
            Text(o, "Label", new Rect(34, 0, Math.Max(0, rect.Width - 34), rect.Height), text, TextSize.Body, Palette.Text);
        return toggle;
    }

    /// <summary>
    /// Adds the options in the order given and selects none itself.
    /// </summary>
    public Dropdown Dropdown(UiObject parent, string name, Rect rect, IEnumerable<string> options)
    {
        var o = parent.AddChild(name);
        o.Rect = rect;
        o.AddComponent(new Image { Colour = Palette.Surface, Radius = 8, Outline = Palette.Line });
        var dropdown = o.AddComponent(new Dropdown());
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>A clipped scrolling area whose content stacks its children.</summary>
    public ScrollView Scroll(UiObject parent, string name, Rect rect, string contentName, float spacing = 10, float padding = 12)
    {
        // Two objects: the outer one clips and carries the ScrollView, the inner one holds the
        // content. Callers must add their items to Content, as children of the outer object would
        // be outside the stack.
        var o = parent.AddChild(name);
        o.Rect = rect;
        o.ClipChildren = true;
        var content = o.AddChild(contentName);
        content.Rect = new Rect(0, 0, rect.Width, rect.Height);
        content.Layout = new VerticalStack(spacing, padding);
        return o.AddComponent(new ScrollView { Content = content });
    }

    /// <summary>A title bar inside a content panel.</summary>
    public void Title(UiObject panel, string text) =>
        Text(panel, ObjectNames.Parts.Title, new Rect(Theme.Margin, 14, Screen.ReferenceWidth - 2 * Theme.Margin, 32), text, TextSize.Title, Palette.Text, bold: true);

    /// <summary>A message panel over the whole screen: a title, what happened and what to do, and a close control.</summary>
    public UiObject MessagePanel(UiObject parent, string name, string title, string body, Colour accent, int icon)
    {
        var panel = Panel(parent, name, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Palette.Backdrop);
        panel.AddComponent(new DismissOnEscape());
        var card = Panel(panel, "Card", new Rect(30, 250, 360, 340), Palette.Surface, 16);
        var badge = Panel(card, "IconBadge", new Rect(24, 24, 52, 52), accent.WithAlpha(0.14f), 26);
        Icon(badge, "Icon", new Rect(0, 0, 52, 52), icon, 30, accent);
        Text(card, ObjectNames.Parts.Title, new Rect(24, 90, 312, 56), title, TextSize.CardTitle, Palette.Text, wrap: true, bold: true);
        Text(card, ObjectNames.Parts.Body, new Rect(24, 150, 312, 110), body, TextSize.Body, Palette.MutedText, wrap: true);
        Button(card, "CloseButton", new Rect(24, 272, 312, 48), Words.Current.Understood, () => Close(panel));
        return panel;
    }

    /// <summary>A question over the whole screen with a way back and a way on; Esc takes the way back.</summary>
    public UiObject ConfirmPanel(UiObject parent, string name, string title, string body, int icon, string confirmName,
        string confirmText, Action confirm)
    {
        var panel = Panel(parent, name, new Rect(0, 0, Screen.ReferenceWidth, Screen.ReferenceHeight), Palette.Backdrop);
        panel.AddComponent(new DismissOnEscape());
        var card = Panel(panel, "Card", new Rect(30, 270, 360, 300), Palette.Surface, 16);
        var badge = Panel(card, "IconBadge", new Rect(24, 24, 52, 52), Palette.Danger.WithAlpha(0.12f), 26);
        Icon(badge, "Icon", new Rect(0, 0, 52, 52), icon, 30, Palette.Danger);
        Text(card, ObjectNames.Parts.Title, new Rect(24, 90, 312, 30), title, TextSize.CardTitle, Palette.Text, bold: true);
        Text(card, ObjectNames.Parts.Body, new Rect(24, 126, 312, 84), body, TextSize.Body, Palette.MutedText, wrap: true);
        const float half = (312 - 12) / 2f;
        Button(card, "CancelButton", new Rect(24, 228, half, 48), Words.Current.Cancel, () => Close(panel), ButtonStyle.Secondary);
        var ok = Button(card, confirmName, new Rect(24 + half + 12, 228, half, 48), confirmText, () =>
        {
            Close(panel);
            confirm();
        }, ButtonStyle.Danger);
        ok.Default = true;
        panel.SetActive(false);
        return panel;
    }
}

internal enum ButtonStyle { Primary, Secondary, Danger, Link, Accent }
