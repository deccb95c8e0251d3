using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Invitations;

/// <summary>
/// A message panel that the sign-in and the visitor photo share: it holds a card for each. The photo flow
/// asks for its card when it shows the panel; once hidden, the panel is the sign-in's again, so a later
/// sign-in error never reads as a photo message.
/// </summary>
public sealed class MessageVariant : Component
{
    public UiObject? SignInCard, PhotoCard;

    protected override void Awake()
    {
        Object.ActiveChanged += shown =>
        {
            if (!shown) UseSignInCard();
        };
        UseSignInCard();
    }

    public void UsePhotoCard()
    {
        SignInCard?.SetActive(false);
        PhotoCard?.SetActive(true);
    }

    public void UseSignInCard()
    {
        PhotoCard?.SetActive(false);
        SignInCard?.SetActive(true);
    }

    public bool ShowsPhotoCard => PhotoCard is { ActiveSelf: true };
}
