using Portico.Desktop.Input;
using Portico.Tests.App.Photo;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>Ctrl+V away from a text field: on the photo panel it pastes a picture, as "Pegar" does.</summary>
public class PastePictureKeyTests
{
    [Fact]
    public async Task Ctrl_V_on_the_photo_panel_pastes_the_clipboard_picture_and_elsewhere_does_nothing()
    {
        await using var peer = await InvitationSupport.StartPeer();
        using var app = InvitationSupport.SignedIn(peer);
        var rig = new InputRouterTests.Rig(app.Screen, app.Frames, app.Log);
        app.Pictures.Clipboard = File.ReadAllBytes(PhotoSupport.PictureFile(app.Folder, 300, 300));

        // Away from the photo panel the key has nothing to paste into.
        rig.Key(EditKey.Paste);
        Assert.False(app.Sm.Photo.PhotoLoading);
        Assert.Null(app.Sm.Photo.PhotoShown);

        app.Tap("LeerDocumentoTile");
        rig.Key(EditKey.Paste);
        app.WaitForPhoto();
        Assert.Equal(300, app.Sm.Photo.PhotoShown?.Width);

        app.Pictures.Clipboard = null;
        rig.Key(EditKey.Paste);
        Assert.Equal("El portapapeles no tiene una imagen.", app.Sm.Notices.CurrentNotice);
    }
}
