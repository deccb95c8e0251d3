using Portico.App.Layout;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Shell;

/// <summary>
/// What a start shows while the desktop's keyring, which keeps the key to the saved session, is locked: why Portico
/// waits, and, once the keyring's own prompt was dismissed, a way to ask for it again. A screen of its own, shown
/// before the app's: the app starts only once the key is at hand.
/// </summary>
public sealed class KeyringWaitPage
{
    public const string PanelName = "KeyringWaitPanel";
    public const string AskName = "DesbloquearButton";

    private const float CardHeight = 330, AskHeight = 60;

    private readonly UiObject _card;
    private readonly Label _body;
    private readonly Button _ask;

    private KeyringWaitPage(UiObject card, Label body, Button ask)
    {
        _card = card;
        _body = body;
        _ask = ask;
    }

    /// <param name="askAgain">What "Desbloquear" does: asks for the keyring's prompt again.</param>
    public static KeyringWaitPage Build(Screen screen, Action askAgain)
    {
        const float w = Screen.ReferenceWidth, m = Theme.Margin;
        var kit = new UiKit(screen);
        var panel = kit.Panel(screen.Root, PanelName, new Rect(0, 0, w, Screen.ReferenceHeight), Palette.Background);
        kit.Panel(panel, "Brand", new Rect(0, 0, w, 220), Palette.Primary);
        kit.Text(panel, "AppName", new Rect(m, 70, w - 2 * m, 50), Words.Current.AppName, TextSize.Display, Palette.OnPrimary, TextAlign.Center, bold: true);
        var card = kit.Panel(panel, "Card", new Rect(m, 260, w - 2 * m, CardHeight - AskHeight), Palette.Surface, 16);
        var badge = kit.Panel(card, "IconBadge", new Rect(24, 24, 52, 52), Palette.Primary.WithAlpha(0.14f), 26);
        kit.Icon(badge, "Icon", new Rect(0, 0, 52, 52), Icons.Lock, 30, Palette.Primary);
        kit.Text(card, ObjectNames.Parts.Title, new Rect(24, 90, w - 2 * m - 48, 30), Words.Current.KeyringLockedTitle, TextSize.CardTitle, Palette.Text, bold: true);
        var body = kit.Text(card, ObjectNames.Parts.Body, new Rect(24, 128, w - 2 * m - 48, 120), Words.Current.KeyringAsking, TextSize.Body, Palette.MutedText, wrap: true);
        var ask = kit.Button(card, AskName, new Rect(24, 258, w - 2 * m - 48, 48), Words.Current.KeyringUnlock, askAgain);
        ask.Default = true;
        ask.Object.SetActive(false);
        return new KeyringWaitPage(card, body, ask);
    }

    /// <summary>The keyring's prompt is up: the user answers there.</summary>
    public void ShowAsking()
    {
        _body.Text = Words.Current.KeyringAsking;
        _ask.Object.SetActive(false);
        _card.Rect = _card.Rect with { Height = CardHeight - AskHeight };
    }

    /// <summary>The prompt was dismissed (or could not be shown): still locked, and the prompt may be asked for again.</summary>
    public void ShowStillLocked()
    {
        _body.Text = Words.Current.KeyringStillLocked;
        _ask.Object.SetActive(true);
        _card.Rect = _card.Rect with { Height = CardHeight };
    }
}
