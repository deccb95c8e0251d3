using Portico.Platform.Ui;

namespace Portico.App.Shell;

/// <summary>Whom a shared message panel speaks for.</summary>
public enum MessageUse { SignIn, Photo }

/// <summary>
/// A message panel that the sign-in and the visitor photo share: it holds a card for each, and whoever opens
/// it says which (<see cref="AppShell.OpenMessage"/>). Once hidden, the panel is the sign-in's again, so a
/// later sign-in error never reads as a photo message.
/// </summary>
public sealed class MessageVariant : Component
{
    public UiObject? SignInCard, PhotoCard;

    protected override void Awake()
    {
        Object.ActiveChanged += shown =>
        {
            if (!shown) Use(MessageUse.SignIn);
        };
        Use(MessageUse.SignIn);
    }

    public void Use(MessageUse use)
    {
        var photo = use == MessageUse.Photo;
        (photo ? SignInCard : PhotoCard)?.SetActive(false);
        (photo ? PhotoCard : SignInCard)?.SetActive(true);
    }

    public bool ShowsPhotoCard => PhotoCard is { ActiveSelf: true };
}
