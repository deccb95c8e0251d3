using Portico.App.App;
using Portico.Platform.Ui;

namespace Portico.App.Layout;

/// <summary>
/// The QR pass over the whole screen: the code large enough to be read by a phone held to the screen,
/// the invitation's texts and days, and the share and close controls. A share captures this screen.
/// </summary>
internal static class PassLayout
{
    private const float W = Screen.ReferenceWidth;
    private const float QrSide = 320;
    private const float CardX = 30;
    private const float CardWidth = W - 2 * CardX;

    private static readonly (string Name, string Mark)[] Days =
    {
        ("VLunes", "L"), ("VMartes", "M"), ("VMiercoles", "X"), ("VJueves", "J"),
        ("VViernes", "V"), ("VSabado", "S"), ("VDomingo", "D"),
    };

    public static void Build(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Text(panel, "Title", new Rect(CardX, 22, 250, 32), "Pase de visita", 24, Theme.Text, bold: true);
        kit.Button(panel, "CerrarQR", new Rect(W - CardX - 100, 18, 100, 40), "Cerrar", sm.CloseQR, ButtonStyle.Secondary);

        kit.Text(panel, "VAppNameCaption", new Rect(CardX, 64, CardWidth, 20), "Invitación de", 14, Theme.MutedText);
        kit.Text(panel, "VAppName", new Rect(CardX, 84, CardWidth, 26), "", 18, Theme.Text, bold: true);

        // A white square with a margin: scanners need the quiet zone around the code.
        var qrCard = kit.Panel(panel, "QRCard", new Rect((W - QrSide - 20) / 2, 118, QrSide + 20, QrSide + 20), Colour.White, 12);
        var qr = qrCard.AddChild("QRImage");
        qr.Rect = new Rect(10, 10, QrSide, QrSide);
        sm.rawImage = qr.AddComponent(new RawImage());

        var info = kit.Panel(panel, "PassInfo", new Rect(CardX, 474, CardWidth, 176), Theme.Surface, 12);
        var rows = new[]
        {
            ("Vnombre", "Visita"), ("Vrut", "RUT"), ("Vmail", "Correo"), ("Vduracion", "Fechas"), ("Vhorario", "Horario"),
        };
        for (var i = 0; i < rows.Length; i++)
        {
            var y = 12 + i * 31;
            kit.Text(info, rows[i].Item1 + "Caption", new Rect(16, y, 86, 26), rows[i].Item2, 15, Theme.MutedText);
            kit.Text(info, rows[i].Item1, new Rect(104, y, CardWidth - 120, 26), "", 17, Theme.Text);
        }

        kit.Text(panel, "VDiasCaption", new Rect(CardX, 660, CardWidth, 20), "Días", 14, Theme.MutedText);
        var dayWidth = CardWidth / Days.Length;
        for (var i = 0; i < Days.Length; i++)
        {
            var mark = kit.Toggle(panel, Days[i].Name, new Rect(CardX + i * dayWidth, 684, dayWidth, 32), Days[i].Mark);
            mark.ReadOnly = true;
        }

        var share = kit.Button(panel, "SharedButton", new Rect(CardX, 736, CardWidth, 52), "Compartir pase", sm.SharedQR);
        sm.sharedButton = share.Object;
    }
}
