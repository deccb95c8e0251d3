using Portico.App.Layout;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Invitations;

/// <summary>
/// The QR pass over the whole screen: one card with the building, the visitor, the dates, hours, days and
/// zones and the code, large enough for a phone held to the screen to read. The title and the close and
/// share controls lie outside the card and are left out of the shared picture.
/// </summary>
internal static class PassLayout
{
    private const float W = Screen.ReferenceWidth;
    private const float CardX = 24;
    private const float CardWidth = W - 2 * CardX;
    private const float Inner = CardWidth - 40;
    private const float QrSide = 300;
    private const float CaptionWidth = 84;


    public static void Build(UiKit kit, ScriptManager sm, UiObject panel)
    {
        panel.AddComponent(new DismissOnEscape { Dismiss = sm.CloseQR });
        var pass = sm.Pass.Handles;
        pass.PaseTitulo = kit.Text(panel, ObjectNames.Pass.PaseTitulo, new Rect(CardX, 18, 250, 36), Words.Current.PassTitle, TextSize.Title, Palette.Text, bold: true).Object;
        var close = kit.Button(panel, ObjectNames.Pass.CerrarQR, new Rect(W - CardX - 116, 16, 116, 40), "", sm.CloseQR, ButtonStyle.Secondary);
        pass.CerrarQR = close.Object;
        kit.IconLabel(close.Object, Icons.Close, Words.Current.Close, Palette.Primary);

        var card = kit.Panel(panel, ObjectNames.Pass.PassCard, new Rect(CardX, 64, CardWidth, 664), Palette.Surface, 16);
        card.GetComponent<Image>()!.Outline = Palette.Line;
        card.ClipChildren = true;

        // The band says where the pass lets in and whose it is.
        var band = kit.Panel(card, "PassBand", new Rect(0, 0, CardWidth, 56), Palette.Primary, 16);
        kit.Panel(band, "PassBandFoot", new Rect(0, 40, CardWidth, 16), Palette.Primary);
        kit.Icon(band, "PassBandIcon", new Rect(12, 8, 40, 40), Icons.Apartment, 28, Palette.OnPrimary);
        pass.VEdificio = Value(kit.Text(band, ObjectNames.Pass.VEdificio, new Rect(58, 6, CardWidth - 72, 24), "", TextSize.Body, Palette.OnPrimary, bold: true));
        kit.Text(band, "VAppNameCaption", new Rect(58, 30, 92, 20), Words.Current.InvitationFrom, TextSize.Small, Palette.OnPrimary.WithAlpha(0.8f));
        pass.VAppName = Value(kit.Text(band, ObjectNames.Pass.VAppName, new Rect(150, 30, CardWidth - 164, 20), "", TextSize.Small, Palette.OnPrimary, bold: true));

        // Scanners need the quiet zone around the code: paper white in every scheme.
        var qrCard = kit.Panel(card, "QRCard", new Rect((CardWidth - QrSide - 16) / 2, 64, QrSide + 16, QrSide + 16), Palette.Paper, 10);
        var qr = qrCard.AddChild(ObjectNames.Pass.QRImage);
        qr.Rect = new Rect(8, 8, QrSide, QrSide);
        sm.Pass.Handles.rawImage = qr.AddComponent(new RawImage());
        UiKit.Describe(qr, Words.Current.PassQrCode);

        kit.Text(card, "VnombreCaption", new Rect(20, 388, Inner, 18), Words.Current.VisitorCaption, TextSize.Small, Palette.MutedText);
        pass.Vnombre = Value(kit.Text(card, ObjectNames.Pass.Vnombre, new Rect(20, 406, Inner, 46), "", TextSize.Name, Palette.Text, wrap: true, bold: true));

        kit.Panel(card, "PassRule", new Rect(20, 458, Inner, 1), Palette.Line);
        var rows = new[]
        {
            (ObjectNames.Pass.Vrut, Words.Current.RutCaption), (ObjectNames.Pass.Vmail, Words.Current.MailCaption), (ObjectNames.Pass.Vduracion, Words.Current.DatesCaption), (ObjectNames.Pass.Vhorario, Words.Current.HoursCaption), (ObjectNames.Pass.Vzonas, Words.Current.ZonesPassCaption),
        };
        var stack = kit.Panel(card, "PassRows", new Rect(20, 464, Inner, 138));
        stack.Layout = new VerticalStack(2, 0);
        foreach (var (name, caption) in rows)
        {
            var row = kit.Panel(stack, name + "Row", new Rect(0, 0, Inner, 26));
            kit.Text(row, name + "Caption", new Rect(0, 0, CaptionWidth, 26), caption, TextSize.Caption, Palette.MutedText);
            var value = kit.Text(row, name, new Rect(CaptionWidth, 0, Inner - CaptionWidth, 26), "", TextSize.Hint, Palette.Text);
            value.Format = name switch
            {
                ObjectNames.Pass.Vrut => DisplayText.Rut,
                ObjectNames.Pass.Vhorario => DisplayText.Hours,
                ObjectNames.Pass.Vduracion => DisplayText.Period,
                _ => null,
            };
            var shown = new PassRow(value, row);
            switch (name)
            {
                case ObjectNames.Pass.Vrut: pass.Vrut = shown; break;
                case ObjectNames.Pass.Vmail: pass.Vmail = shown; break;
                case ObjectNames.Pass.Vduracion: pass.Vduracion = shown; break;
                case ObjectNames.Pass.Vhorario: pass.Vhorario = shown; break;
                default: pass.Vzonas = shown; break;
            }
        }

        // The days as marks, not as controls: each day's short name, filled when the pass lets in on it. The state
        // stays a read-only toggle's, for whoever reads the pass (a screen reader says each day and whether it is one).
        kit.Text(card, "VDiasCaption", new Rect(20, 616, CaptionWidth, 40), Words.Current.DaysCaption, TextSize.Caption, Palette.MutedText);
        var days = Words.Current.WeekdayShort;
        var dayWidth = (Inner - CaptionWidth) / days.Count;
        for (var i = 0; i < days.Count; i++)
        {
            var x = 20 + CaptionWidth + i * dayWidth;
            var mark = kit.Panel(card, ObjectNames.Pass.DayMark(InvitationForm.WeekdayNames[i]), new Rect(x + 1, 622, dayWidth - 2, 28),
                Palette.Surface, 14);
            pass.Days.Add(mark.AddComponent(new Toggle { ReadOnly = true }));
            kit.Text(mark, ObjectNames.Parts.Text, new Rect(0, 0, dayWidth - 2, 28), days[i], TextSize.Small, Palette.MutedText, TextAlign.Center, bold: true);
            UiKit.Describe(mark, Words.Current.WeekdayNames[i]);
            PaintDay(mark, false);
        }

        var share = kit.Button(panel, "SharedButton", new Rect(CardX, 748, CardWidth, 52), "", sm.SharedQR);
        kit.IconLabel(share.Object, Icons.Share, Words.Current.SharePass, Palette.OnPrimary, TextSize.Lead);
        sm.Pass.Handles.sharedButton = share.Object;
    }

    private static PassRow Value(Label label) => new(label, null);

    /// <summary>A day mark as its day is or is not one of the pass's: filled in the primary colour, or a faint outline.</summary>
    internal static void PaintDay(UiObject mark, bool on)
    {
        mark.GetComponent<Toggle>()?.SetIsOnWithoutNotify(on);
        if (mark.GetComponent<Image>() is { } pill)
        {
            pill.Colour = on ? Palette.Primary : Palette.Surface;
            pill.Outline = on ? Palette.Primary : Palette.Line;
        }
        if (mark.FindDescendant(ObjectNames.Parts.Text)?.GetComponent<Label>() is { } name)
            name.Colour = on ? Palette.OnPrimary : Palette.Placeholder;
    }
}
