using Portico.App.Invitations;
using Portico.Platform.Imaging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Photo;

/// <summary>What the photo tests share: picture files, opening the panel and reading its message cards.</summary>
internal static class PhotoSupport
{
    /// <summary>A picture of one colour with a black square in its middle, written as a PNG file.</summary>
    public static string PictureFile(string folder, int width = 400, int height = 250, string name = "documento.png")
    {
        var rgba = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = (y * width + x) * 4;
                var dark = Math.Abs(x - width / 2) < width / 8 && Math.Abs(y - height / 2) < height / 8;
                rgba[i] = dark ? (byte)0 : (byte)40;
                rgba[i + 1] = dark ? (byte)0 : (byte)120;
                rgba[i + 2] = dark ? (byte)0 : (byte)200;
                rgba[i + 3] = 255;
            }
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, PngEncoder.EncodeRgba(new Picture(width, height, rgba)));
        return path;
    }

    /// <summary>Opens the photo panel from the home tile and takes the file through the path field.</summary>
    public static void OpenWithFile(this AppHarness app, string path)
    {
        app.Tap("LeerDocumentoTile");
        app.Fill("RutaInput", path);
        app.Tap("AbrirRutaButton");
        app.WaitForPhoto();
    }

    /// <summary>Reading a picture runs beside the frame loop; this ticks until it is taken or refused.</summary>
    public static void WaitForPhoto(this AppHarness app)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (app.Sm.Photo.PhotoLoading)
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException("The picture was never taken nor refused.");
            app.Tick();
            Thread.Sleep(5);
        }
        app.Settle();
    }

    public static bool ShowsPhotoCard(this AppHarness app, UiObject? panel) =>
        panel is { ActiveSelf: true } && panel.GetComponent<Portico.App.Shell.MessageVariant>()!.ShowsPhotoCard;

    public static string CardText(this UiObject panel, string name) =>
        panel.FindDescendant("DocCard")!.FindDescendant(name)!.GetComponent<Label>()!.Text;

    public static IEnumerable<RecordedRequest> Uploads(this RecordingPeer peer) => peer.Requests.Where(r => r.Path == "/api/RegistrarImg");
}
