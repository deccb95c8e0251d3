using Portico.App.Records;
using Portico.App.Shell;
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
}

/// <summary>The QR pass a registration answers with, shown in the pass panel and shared as a picture.</summary>
public sealed class VisitorPass
{
    internal const string ShareFileName = "shared img.png";

    /// <summary>Answers this short (after the quotes) are the service's "no pass", never a picture.</summary>
    private const int NoPassMaxLength = 20;

    public const string InvitationWithoutPass = "El servicio no entregó un pase para esta invitación.";
    public const string PassShared = "Pase compartido.";
    public const string PassSaved = "Pase guardado en Imágenes.";
    public const string PassCopied = "Pase copiado.";
    public const string PassNotShared = "No se compartió el pase.";

    private readonly AppShell _shell;

    public VisitorPass(AppShell shell) => _shell = shell;

    public PassHandles Handles { get; } = new();

    private UiObject? QRPanel => _shell.Panels.QRPanel;

    /// <summary>
    /// Shows the pass of a registration answer (the pass as quoted Base64 text) with the stored visitor's
    /// texts and the weekdays sent, Monday first; false, with a notice, when the answer holds no pass.
    /// </summary>
    internal bool ShowFor(string answer, bool[] days)
    {
        var log = _shell.Log;
        if (answer.Length < 2)
        {
            log.Log($"registration without a pass: an answer of {answer.Length} characters");
            _shell.Notify(InvitationWithoutPass, NoticeTone.Error);
            return false;
        }
        var pass = answer[1..^1];
        if (pass == "1" || pass.Length <= NoPassMaxLength)
        {
            log.Log($"registration without a pass: {answer}");
            _shell.Notify(InvitationWithoutPass, NoticeTone.Error);
            return false;
        }

        if (DecodeBase64(pass) is not { } bytes)
        {
            log.Warn($"registration without a pass: the answer is not Base64 ({pass.Length} characters)");
            _shell.Notify(InvitationWithoutPass, NoticeTone.Error);
            return false;
        }
        var picture = ImageCodec.Decode(bytes);
        if (picture == null)
            log.Warn($"unreadable pass: {bytes.Length} bytes that are not a PNG or JPEG picture");

        var store = _shell.Store;
        _shell.Go(Destination.PassShown);
        _shell.SetLabelIn(QRPanel, ObjectNames.Pass.Vrut, store.GetString(PrefKeys.Vrut));
        _shell.SetLabelIn(QRPanel, ObjectNames.Pass.Vmail, store.GetString(PrefKeys.Vmail));
        _shell.SetLabelIn(QRPanel, ObjectNames.Pass.Vnombre, store.GetString(PrefKeys.Vnombre));
        _shell.SetLabelIn(QRPanel, ObjectNames.Pass.Vduracion, store.GetString(PrefKeys.Vduracion));
        _shell.SetLabelIn(QRPanel, ObjectNames.Pass.Vhorario, store.GetString(PrefKeys.Vhorario));
        _shell.SetLabelIn(QRPanel, ObjectNames.Pass.VAppName, store.GetString(PrefKeys.Nombre) + " " + store.GetString(PrefKeys.Apellido));
        ShowPassCardExtras(ZoneNames(store.GetString(PrefKeys.NewZonas)));

        ShowPassDays(days);

        if (Handles.rawImage != null) Handles.rawImage.Picture = picture;
        return true;
    }

    /// <summary>
    /// Marks on the pass the weekdays the last registration sent (every day when none was chosen), never
    /// what an earlier pass or visit left there.
    /// </summary>
    private void ShowPassDays(bool[] days)
    {
        for (var i = 0; i < InvitationForm.WeekdayNames.Length; i++)
            _shell.PartOf(QRPanel, ObjectNames.Pass.DayMark(InvitationForm.WeekdayNames[i]))?.GetComponent<Toggle>()?.SetIsOnWithoutNotify(days[i]);
    }

    private static byte[]? DecodeBase64(string text)
    {
        var buffer = new byte[text.Length * 3 / 4 + 3];
        return Convert.TryFromBase64String(text, buffer, out var written) ? buffer[..written] : null;
    }

    public void OpenQRPanel()
    {
        _shell.Go(Destination.PassShown);
        // A visit of the list carries no zones; its pass shows what it has.
        ShowPassCardExtras(null);
    }

    private void ShowPassCardExtras(string? zones)
    {
        _shell.SetLabelIn(QRPanel, ObjectNames.Pass.VEdificio, _shell.Store.GetString(PrefKeys.Empresa));
        if (_shell.PartOf(QRPanel, "VzonasRow") is { } row) row.SetActive(zones != null);
        if (zones != null) _shell.SetLabelIn(QRPanel, ObjectNames.Pass.Vzonas, zones);
    }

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
        _shell.Hide(Handles.sharedButton);
        _shell.Hide(controls);
        try
        {
            // One frame end for the hidden button to be drawn away, one more for the drawn frame to be read.
            await services.Frames.EndOfFrame();
            await services.Frames.EndOfFrame();

            var surface = services.Surface;
            var width = surface.PixelWidth;
            var height = surface.PixelHeight;
            var png = PngEncoder.EncodeRgb(width, height, surface.CaptureRgb());
            var path = CacheFiles.WriteAtomically(services.CacheFolder, ShareFileName, png);

            services.ShareSheet.Share(path, OnShareResult);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            _shell.Log.Error($"the pass could not be prepared for sharing: {e.Message}");
        }
        finally
        {
            // Shown again once the share sheet is up, not when it closes, and also when the capture failed.
            _shell.Show(Handles.sharedButton);
            _shell.Show(controls);
        }
    }

    private UiObject?[] PassControls() =>
        [_shell.PartOf(QRPanel, ObjectNames.Pass.CerrarQR), _shell.PartOf(QRPanel, ObjectNames.Pass.PaseTitulo)];

    private void OnShareResult(ShareResult result, string selectedApp)
    {
        _shell.Log.Log("Share result: " + result + ", selected app: " + selectedApp);
        if (result == ShareResult.Shared)
            _shell.Notify(selectedApp switch
            {
                "pictures" => PassSaved,
                "clipboard" => PassCopied,
                _ => PassShared,
            }, NoticeTone.Success);
        else if (result == ShareResult.NotShared) _shell.Notify(PassNotShared, NoticeTone.Info);
    }
}
