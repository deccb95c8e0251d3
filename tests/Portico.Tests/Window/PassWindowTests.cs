using System.Buffers.Binary;
using Portico.Desktop.Sharing;
using Portico.Platform.Frames;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.App.Invitations;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The real program: the pass on screen scans as a QR code, and sharing captures it without the share button.</summary>
[Collection(WindowCollection.Name)]
public class PassWindowTests
{
    private const string Primary = "1F4E79";

    [Fact]
    public void The_pass_in_the_window_scans_and_its_shared_capture_leaves_the_share_button_out()
    {
        var share = WindowApp.LayoutRect("SharedButton", SignInSupport.TermsAccepted, h => h.Invoke(h.Sm.OpenQRPanel));
        var cancel = ShareDialogRect("ShareCancelButton");

        using var app = WindowApp.Start();
        app.AcceptTerms();
        app.SignInAsResident();

        // Each step waits in the screen tree for what it needs: under load a click can come before the panel it aims at.
        app.Tap("AgregarVisitaButton");
        app.Tap("NombresInput");
        app.WaitForTree(t => t.Get("NombresInput").Focused, "the name field focused");
        app.Type("Valentina Ortuzar");
        app.WaitForTree(t => t.Get("NombresInput").Text == "Valentina Ortuzar", "the name typed");
        // Enter sends the form; the send button's place depends on how many zones the account has.
        app.Key("Return");
        // Nothing may lie over the pass: no request card, no notice.
        app.WaitForTree(t => t.Has("QRPanel") && !t.Has("Rechazar") && !t.Has("NoticeBanner"), "the pass, uncovered");

        // Read where the pass shows its code, with the card's white around it as the quiet zone: the rest of the
        // screen (the ticked weekdays, the header's icon) can look like finder patterns to the reader.
        var code = app.Tree().Get("QRImage").Bounds;
        var aimed = new Rect(code.X - 16, code.Y - 16, code.Width + 32, code.Height + 32);
        string? onScreen = null;
        var pass = app.WaitUntil(shot => (onScreen = PassTests.ReadQr(shot.Crop(aimed))) != null, "a readable QR code on screen");
        Assert.Matches("^PASE-[A-Z2-7]{16}$", onScreen);
        Assert.True(pass.Shows(share.X + 6, share.Y + share.Height / 2, Primary));

        app.Click(share);
        // Named after the visitor and the pass's day, which the form left at today.
        var shareFile = Path.Combine(app.Folder, "cache", $"Pase de Valentina Ortuzar {DateTime.Now:yyyy-MM-dd}.png");
        app.WaitUntil(_ => File.Exists(shareFile), "the share file");
        var window = app.Screenshot();

        var png = File.ReadAllBytes(shareFile);
        Assert.Equal(window.Width, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(window.Height, BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.Equal(2, png[25]);
        var captured = ImageCodec.Decode(png)!;
        Assert.Equal(onScreen, PassTests.ReadQr(Shot.Crop(captured, app.View, aimed)));
        var (px, py) = app.View.ToWindow(share.X + 6, share.Y + share.Height / 2);
        var o = ((int)py * captured.Width + (int)px) * 4;
        Assert.NotEqual((0x1F, 0x4E, 0x79), (captured.Rgba[o], captured.Rgba[o + 1], captured.Rgba[o + 2]));

        app.Click(cancel);
        app.WaitUntil(shot => shot.Shows(share.X + 6, share.Y + share.Height / 2, Primary), "the share button again, without the dialog");
        Assert.Contains("Share result: NotShared, selected app: ", app.ReadLog());

        // A Spanish desktop's pictures folder, as its user-dirs.dirs names it: the copy goes there, and the notice says so.
        var pictures = Path.Combine(app.Folder, "Imágenes");
        Directory.CreateDirectory(Path.Combine(app.Folder, "config"));
        File.WriteAllText(Path.Combine(app.Folder, "config", "user-dirs.dirs"), $"XDG_PICTURES_DIR=\"{pictures}\"\n");
        app.Click(share);
        app.Click(app.WaitForTree(t => t.Has("ShareSaveButton"), "the share dialog").Get("ShareSaveButton"));
        var saved = Path.Combine(pictures, Path.GetFileName(shareFile));
        var notice = app.WaitForTree(t => t.Has("NoticeText"), "the notice after saving").Get("NoticeText").Text;
        Assert.Equal($"Pase guardado en {pictures} como «{Path.GetFileName(shareFile)}».", notice);
        Assert.True(File.Exists(saved), saved);
    }

    private static Rect ShareDialogRect(string name)
    {
        var frames = new FrameLoop(new ManualClock(DateTime.Now), new MemoryDebugLog());
        var screen = new Screen(frames);
        var sheet = new DesktopShareSheet(screen, frames, _ => true, new MemoryDebugLog());
        frames.Invoke(() => sheet.Share("/nonexistent", (_, _) => { }));
        var engine = new LayoutEngine(screen);
        engine.Update();
        return engine.BoundsOf(screen.Find(name)!) ?? throw new InvalidOperationException($"\"{name}\" is not laid out.");
    }
}
