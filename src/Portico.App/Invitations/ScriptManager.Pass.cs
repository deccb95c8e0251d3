using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Services;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App;

// The registration answer, the QR pass panel and sharing the pass as a picture.
public sealed partial class ScriptManager
{
    // Set by the layout: the pass's picture and its share button.
    internal UiObject? sharedButton;
    internal RawImage? rawImage;

    internal const string ShareFileName = "shared img.png";

    /// <summary>Answers this short (after the quotes) are the service's "no pass", never a picture.</summary>
    private const int NoPassMaxLength = 20;

    public const string InvitationWithoutPass = "El servicio no entregó un pase para esta invitación.";
    public const string PassShared = "Pase compartido.";
    public const string PassSaved = "Pase guardado en Imágenes.";
    public const string PassCopied = "Pase copiado.";
    public const string PassNotShared = "No se compartió el pase.";

    // The weekdays of the last registration sent, Monday first, for its pass.
    private bool[] passDays = Enumerable.Repeat(true, 7).ToArray();

    private void WaitForRegistros(Answer<string> data)
    {
        Hide(sending);
        if (data.Failed)
        {
            // The form keeps its entries, so the same invitation can be sent again.
            Notify(AnswerTexts.Failure("No se pudo registrar la invitación", data), NoticeTone.Error);
            return;
        }

        var answer = data.Value ?? "";
        SetFormText(ObjectNames.Invitations.NombresInput, answer);

        if (answer.Length < 2)
        {
            Log.Log($"registration without a pass: an answer of {answer.Length} characters");
            Notify(InvitationWithoutPass, NoticeTone.Error);
            return;
        }
        var pass = answer[1..^1];
        if (pass == "1" || pass.Length <= NoPassMaxLength)
        {
            Log.Log($"registration without a pass: {answer}");
            Notify(InvitationWithoutPass, NoticeTone.Error);
            return;
        }

        if (DecodeBase64(pass) is not { } bytes)
        {
            Log.Warn($"registration without a pass: the answer is not Base64 ({pass.Length} characters)");
            Notify(InvitationWithoutPass, NoticeTone.Error);
            return;
        }
        var picture = ImageCodec.Decode(bytes);
        if (picture == null)
            Log.Warn($"unreadable pass: {bytes.Length} bytes that are not a PNG or JPEG picture");

        Shell.Go(Destination.PassShown);
        SetLabelIn(QRPanel, ObjectNames.Pass.Vrut, Store.GetString(PrefKeys.Vrut));
        SetLabelIn(QRPanel, ObjectNames.Pass.Vmail, Store.GetString(PrefKeys.Vmail));
        SetLabelIn(QRPanel, ObjectNames.Pass.Vnombre, Store.GetString(PrefKeys.Vnombre));
        SetLabelIn(QRPanel, ObjectNames.Pass.Vduracion, Store.GetString(PrefKeys.Vduracion));
        SetLabelIn(QRPanel, ObjectNames.Pass.Vhorario, Store.GetString(PrefKeys.Vhorario));
        SetLabelIn(QRPanel, ObjectNames.Pass.VAppName, Store.GetString(PrefKeys.Nombre) + " " + Store.GetString(PrefKeys.Apellido));
        ShowPassCardExtras(ZoneNames(Store.GetString(PrefKeys.NewZonas)));

        ShowPassDays(passDays);

        if (rawImage != null) rawImage.Picture = picture;

        SetFormText(ObjectNames.Invitations.RutInput, "");
        SetFormText(ObjectNames.Invitations.NombresInput, "");
        // The pass panel is the answer; a notice would only cover its share button.
    }

    /// <summary>
    /// Marks on the pass the weekdays the last registration sent (every day when none was chosen), never
    /// what an earlier pass or visit left there.
    /// </summary>
    private void ShowPassDays(bool[] days)
    {
        for (var i = 0; i < WeekdayNames.Length; i++)
            PartOf(QRPanel, ObjectNames.Pass.DayMark(WeekdayNames[i]))?.GetComponent<Toggle>()?.SetIsOnWithoutNotify(days[i]);
    }

    private static byte[]? DecodeBase64(string text)
    {
        var buffer = new byte[text.Length * 3 / 4 + 3];
        return Convert.TryFromBase64String(text, buffer, out var written) ? buffer[..written] : null;
    }

    public void OpenQRPanel()
    {
        Shell.Go(Destination.PassShown);
        // A visit of the list carries no zones; its pass shows what it has.
        ShowPassCardExtras(null);
    }

    private void ShowPassCardExtras(string? zones)
    {
        SetLabelIn(QRPanel, ObjectNames.Pass.VEdificio, Store.GetString(PrefKeys.Empresa));
        if (PartOf(QRPanel, "VzonasRow") is { } row) row.SetActive(zones != null);
        if (zones != null) SetLabelIn(QRPanel, ObjectNames.Pass.Vzonas, zones);
    }

    /// <summary>The names of a zone list ("name-kind-x;…"), as a reader says them.</summary>
    internal static string ZoneNames(string zonas) =>
        string.Join(", ", zonas.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(z => z.Split('-')[0].Trim()).Where(n => n.Length > 0));

    public void CloseQR() => Shell.Go(Destination.PassClosed);

    public void SharedQR() => Services.Frames.Run(TakeScreenshotAndShare, nameof(TakeScreenshotAndShare));

    private async Task TakeScreenshotAndShare()
    {
        // The picture is the card on its plain ground: the controls around it are drawn away for the capture.
        var controls = PassControls();
        Hide(sharedButton);
        Hide(controls);
        try
        {
            // One frame end for the hidden button to be drawn away, one more for the drawn frame to be read.
            await Services.Frames.EndOfFrame();
            await Services.Frames.EndOfFrame();

            var surface = Services.Surface;
            var width = surface.PixelWidth;
            var height = surface.PixelHeight;
            var png = PngEncoder.EncodeRgb(width, height, surface.CaptureRgb());
            var path = CacheFiles.WriteAtomically(Services.CacheFolder, ShareFileName, png);

            Services.ShareSheet.Share(path, OnShareResult);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            Log.Error($"the pass could not be prepared for sharing: {e.Message}");
        }
        finally
        {
            // Shown again once the share sheet is up, not when it closes, and also when the capture failed.
            Show(sharedButton);
            Show(controls);
        }
    }

    private UiObject?[] PassControls() => [PartOf(QRPanel, ObjectNames.Pass.CerrarQR), PartOf(QRPanel, ObjectNames.Pass.PaseTitulo)];

    private void OnShareResult(ShareResult result, string selectedApp)
    {
        Log.Log("Share result: " + result + ", selected app: " + selectedApp);
        if (result == ShareResult.Shared)
            Notify(selectedApp switch
            {
                "pictures" => PassSaved,
                "clipboard" => PassCopied,
                _ => PassShared,
            }, NoticeTone.Success);
        else if (result == ShareResult.NotShared) Notify(PassNotShared, NoticeTone.Info);
    }
}
