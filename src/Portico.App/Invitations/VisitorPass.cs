using Portico.App.Records;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Invitations;

/// <summary>The pass panel's parts set by the layout: its picture and its share button.</summary>
public sealed class PassHandles
{
    public RawImage? rawImage { get; set; }
    public UiObject? sharedButton { get; set; }
    public UiObject? CerrarQR { get; set; }
    public UiObject? PaseTitulo { get; set; }

    // What the pass says, each value with the row it sits in (none for the band and the visitor's name).
    public PassRow? VEdificio { get; set; }
    public PassRow? VAppName { get; set; }
    public PassRow? Vnombre { get; set; }
    public PassRow? Vrut { get; set; }
    public PassRow? Vmail { get; set; }
    public PassRow? Vduracion { get; set; }
    public PassRow? Vhorario { get; set; }
    public PassRow? Vzonas { get; set; }

    /// <summary>The day marks, Monday first.</summary>
    public List<Toggle> Days { get; } = new();
}

/// <summary>One value of the pass, and the row (caption and value) that is left out when it has none.</summary>
public sealed record PassRow(Label Value, UiObject? Row);

/// <summary>The QR pass a registration answers with, shown in the pass panel and shared as a picture.</summary>
public sealed class VisitorPass
{
    // A visitor's name can hold anything: only these reach the share file's name, and not too many of them.
    private const int ShareNameLength = 60;

    /// <summary>Answers this short (after the quotes) are the service's "no pass", never a picture.</summary>
    private const int NoPassMaxLength = 20;


    private readonly AppShell _shell;
    private PassDetails? _shown;
    private string? _lastShareFile;

    public VisitorPass(AppShell shell)
    {
        _shell = shell;
        // The pass is the account's visitor's (sign-out and home close its panel).
        shell.AccountLeft += () =>
        {
            if (Handles.rawImage != null) Handles.rawImage.Picture = null;
            _shown = null;
        };
    }

    public PassHandles Handles { get; } = new();


    /// <summary>
    /// Shows the pass of a registration answer (the pass as quoted Base64 text) with what the invitation sent;
    /// false, with a notice, when the answer holds no pass.
    /// </summary>
    internal bool ShowFor(string answer, PassDetails details)
    {
        var log = _shell.Log;
        if (answer.Length < 2)
        {
            log.Log($"registration without a pass: an answer of {answer.Length} characters");
            _shell.Notify(Words.Current.InvitationWithoutPass, NoticeTone.Error);
            return false;
        }
        var pass = answer[1..^1];
        if (pass == "1" || pass.Length <= NoPassMaxLength)
        {
            log.Log($"registration without a pass: {answer}");
            _shell.Notify(Words.Current.InvitationWithoutPass, NoticeTone.Error);
            return false;
        }

        if (DecodeBase64(pass) is not { } bytes)
        {
            log.Warn($"registration without a pass: the answer is not Base64 ({pass.Length} characters)");
            _shell.Notify(Words.Current.InvitationWithoutPass, NoticeTone.Error);
            return false;
        }
        var picture = ImageCodec.Decode(bytes);
        if (picture == null)
            log.Warn($"unreadable pass: {bytes.Length} bytes that are not a PNG or JPEG picture");
        Show(details, picture);
        return true;
    }

    /// <summary>
    /// The one way a pass is shown, issued or opened from the list: every row from the pass's details, a row
    /// without a value left out, the days the pass lets in on, and its code (none rather than another pass's).
    /// </summary>
    internal void Show(PassDetails details, Picture? code)
    {
        _shell.Go(Destination.PassShown);
        _shown = details;
        SetRow(Handles.VEdificio, details.Building);
        SetRow(Handles.VAppName, details.Issuer);
        SetRow(Handles.Vnombre, details.Visitor);
        SetRow(Handles.Vrut, details.Rut);
        SetRow(Handles.Vmail, details.Email);
        SetRow(Handles.Vduracion, details.Dates);
        SetRow(Handles.Vhorario, details.Hours);
        SetRow(Handles.Vzonas, details.Zones);
        for (var i = 0; i < Handles.Days.Count && i < details.Days.Length; i++) PassLayout.PaintDay(Handles.Days[i].Object, details.Days[i]);
        if (Handles.rawImage != null) Handles.rawImage.Picture = code;
    }

    // A value, or its row (the caption with it) left out.
    private static void SetRow(PassRow? row, string? value)
    {
        if (row == null) return;
        row.Value.Text = value ?? "";
        row.Row?.SetActive(value != null);
    }

    private static byte[]? DecodeBase64(string text)
    {
        var buffer = new byte[text.Length * 3 / 4 + 3];
        return Convert.TryFromBase64String(text, buffer, out var written) ? buffer[..written] : null;
    }

    public void OpenQRPanel() => _shell.Go(Destination.PassShown);

    /// <summary>The names of a zone list ("name-kind-x;…"), as a reader says them.</summary>
    internal static string ZoneNames(string zonas) =>
        string.Join(", ", zonas.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(z => z.Split('-')[0].Trim()).Where(n => n.Length > 0));

    public void CloseQR() => _shell.Go(Destination.PassClosed);

    public void SharedQR() => _shell.Services.Frames.Run(TakeScreenshotAndShare, nameof(TakeScreenshotAndShare));

    private async Task TakeScreenshotAndShare()
    {
        var services = _shell.Services;
        // The picture is the card on its plain ground: the controls around it are drawn away for the capture.
        var controls = PassControls();
        AppShell.ShowParts(false, Handles.sharedButton);
        AppShell.ShowParts(false, controls);
        try
        {
            // One frame end for the hidden button to be drawn away, one more for the drawn frame to be read.
            await services.Frames.EndOfFrame();
            await services.Frames.EndOfFrame();

            var surface = services.Surface;
            var width = surface.PixelWidth;
            var height = surface.PixelHeight;
            var png = PngEncoder.EncodeRgb(width, height, surface.CaptureRgb());
            var path = CacheFiles.WriteAtomically(services.CacheFolder,
                ShareFileName(_shown, DateOnly.FromDateTime(services.Frames.Clock.Now)), png);
            // One pass waits in the cache at a time, as when every share had the same name.
            if (_lastShareFile != null && _lastShareFile != path)
            {
                try { File.Delete(_lastShareFile); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { _shell.Log.Log($"an earlier shared pass stays: {e.Message}"); }
            }
            _lastShareFile = path;

            services.ShareSheet.Share(path, OnShareResult);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            _shell.Log.Error($"the pass could not be prepared for sharing: {e.Message}");
        }
        finally
        {
            // Shown again once the share sheet is up, not when it closes, and also when the capture failed.
            AppShell.ShowParts(true, Handles.sharedButton);
            AppShell.ShowParts(true, controls);
        }
    }

    /// <summary>
    /// The shared file's name: the visitor and the pass's first day ("Pase de Pedro Rojas 2027-01-05.png"), today
    /// where the pass has no day it can tell. Whatever the name holds, the result is one plain file name.
    /// </summary>
    internal static string ShareFileName(PassDetails? pass, DateOnly today)
    {
        var name = new System.Text.StringBuilder();
        foreach (var c in pass?.Visitor ?? "")
        {
            if (char.IsLetterOrDigit(c) || (c is '\'' or '-' && name.Length > 0)) name.Append(c);
            else if ((char.IsWhiteSpace(c) || c is '_' or '/' or ',' or '.') && name.Length > 0 && name[^1] != ' ') name.Append(' ');
            if (name.Length >= ShareNameLength) break;
        }
        var visitor = name.ToString().Trim();
        var day = (PassDetails.FirstDay(pass?.Dates) ?? today).ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);
        return (visitor.Length > 0 ? Words.Current.SharedPassOf(visitor, day) : Words.Current.SharedPassOn(day)) + ".png";
    }

    private UiObject?[] PassControls() =>
        [Handles.CerrarQR, Handles.PaseTitulo];

    // The desktop's share sheet names a saved copy as "pictures:" and its path.
    private const string SavedPrefix = "pictures:";

    /// <summary>The notice after a save: the folder and the file's name, so the user can find it.</summary>
    internal static string SavedNotice(string path) =>
        Words.Current.PassSavedAs(Path.GetDirectoryName(path) ?? "", Path.GetFileName(path));

    private void OnShareResult(ShareResult result, string selectedApp)
    {
        _shell.Log.Log("Share result: " + result + ", selected app: " + selectedApp);
        if (result == ShareResult.Shared)
            _shell.Notify(selectedApp switch
            {
                _ when selectedApp.StartsWith(SavedPrefix, StringComparison.Ordinal) => SavedNotice(selectedApp[SavedPrefix.Length..]),
                "clipboard" => Words.Current.PathCopied,
                _ => Words.Current.PassShared,
            }, NoticeTone.Success);
        else if (result == ShareResult.NotShared) _shell.Notify(Words.Current.PassNotShared, NoticeTone.Info);
    }
}
