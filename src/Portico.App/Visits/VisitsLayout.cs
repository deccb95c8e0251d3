using Portico.App.Layout;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Visits;

/// <summary>The visit list and the live feed, with their row templates.</summary>
internal static class VisitsLayout
{
    private const float W = Screen.ReferenceWidth;
    private const float RowWidth = W - 24; // the scroll content's padding is 12 on each side
    private const float RefreshWidth = 112;

    public static void BuildVisits(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Title(panel, Words.Current.VisitsTitle);
        kit.Button(panel, "ActualizarVisitas", new Rect(W - Theme.Margin - RefreshWidth, 10, RefreshWidth, 40), Words.Current.Refresh,
            sm.FillVisitas, ButtonStyle.Secondary);

        const float searchTop = 60;
        const float buscarWidth = 96;
        var search = sm.Visits.Handles.SearchField = kit.Input(panel, ObjectNames.Visits.SearchField, new Rect(Theme.Margin, searchTop, W - 2 * Theme.Margin - buscarWidth - 10, 44),
            Words.Current.SearchPlaceholder);
        search.Submitted += sm.Buscador;
        var buscar = kit.Button(panel, "BuscarButton", new Rect(W - Theme.Margin - buscarWidth, searchTop, buscarWidth, 44), "", sm.Buscador);
        kit.IconLabel(buscar.Object, Icons.Search, Words.Current.Search, Palette.OnPrimary, TextSize.Hint);

        const float scrollTop = 114;
        var visits = kit.Scroll(panel, ObjectNames.Visits.VisitaScroll, new Rect(0, scrollTop, W, Theme.ContentHeight - scrollTop), ObjectNames.Visits.VisitaPanelContent);
        // The empty state says whether nothing matched a search or there is nothing at all: the list tells which.
        var state = EmptyState(kit, panel, ObjectNames.Visits.VisitasVacio, scrollTop, Words.Current.VisitasEmpty);

        sm.Visits.Handles.VisitaTemplate = VisitaRow(kit, sm);
        var rows = visits.Content!.AddComponent(new VirtualList { Template = sm.Visits.Handles.VisitaTemplate });
        sm.Visits.Handles.Rows = new ListParts(visits, rows, state);
    }

    public static void BuildLive(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Title(panel, Words.Current.LiveTitle);
        kit.Button(panel, "ActualizarReal", new Rect(W - Theme.Margin - RefreshWidth, 10, RefreshWidth, 40), Words.Current.Refresh,
            sm.FillReal, ButtonStyle.Secondary);
        kit.Text(panel, "RealHint", new Rect(Theme.Margin, 54, W - 2 * Theme.Margin, 22),
            Words.Current.LiveHint, TextSize.Hint, Palette.MutedText);

        const float scrollTop = 82;
        var live = kit.Scroll(panel, ObjectNames.Visits.RealScroll, new Rect(0, scrollTop, W, Theme.ContentHeight - scrollTop), ObjectNames.Visits.RealPanelContent);
        var state = EmptyState(kit, panel, ObjectNames.Visits.RealVacio, scrollTop, Words.Current.RealEmpty);

        sm.Live.Handles.RealTemplate = RealRow(kit, sm);
        var rows = live.Content!.AddComponent(new VirtualList { Template = sm.Live.Handles.RealTemplate });
        sm.Live.Handles.Rows = new ListParts(live, rows, state);
    }

    private static Label EmptyState(UiKit kit, UiObject panel, string name, float top, string text)
    {
        var empty = kit.Text(panel, name, new Rect(Theme.Margin, top + 24, W - 2 * Theme.Margin, 90), text,
            TextSize.Body, Palette.MutedText, TextAlign.Center, wrap: true);
        empty.Object.SetActive(false);
        return empty;
    }

    /// <summary>A visit: name, RUT, period and daily window, with its pass and its deletion.</summary>
    private static UiObject VisitaRow(UiKit kit, ScriptManager sm)
    {
        const float height = 120;
        const float buttonWidth = 104;
        const float textWidth = RowWidth - buttonWidth - 16 - 24;
        var row = Card(kit, "VisitaTemplate", ObjectNames.Visits.VisitaTag, height);

        var pref = new VisitaPref
        {
            sm = sm,
            Nombre = kit.Text(row, "Nombre", new Rect(16, 10, textWidth, 26), "", TextSize.Name, Palette.Text, bold: true),
            Rutid = kit.Text(row, "Rutid", new Rect(16, 38, textWidth, 20), "", TextSize.Caption, Palette.MutedText),
            dia = kit.Text(row, "dia", new Rect(16, 62, textWidth, 20), "", TextSize.Caption, Palette.Text),
        };
        // The daily window reads "08:00 – 18:00", as every range does: both ends in two digits, the dash evenly apart.
        // The times' digits are all one width, so "08:00" always ends where the dash begins, as in the dates above.
        pref.fecha = kit.Text(row, "fecha", new Rect(16, 86, 40, 20), "", TextSize.Caption, Palette.Text);
        kit.Text(row, "HorarioSeparador", new Rect(52, 86, 20, 20), "–", TextSize.Caption, Palette.Text, TextAlign.Center);
        pref.hora = kit.Text(row, "hora", new Rect(72, 86, 80, 20), "", TextSize.Caption, Palette.Text);
        Readable(pref, feed: false);
        row.AddComponent(pref);

        var x = RowWidth - buttonWidth - 12;
        // Bound to the row's component rather than to a handler, so each copy calls its own.
        kit.Button(row, "VerPase", new Rect(x, 12, buttonWidth, 44), Words.Current.SeePass, null, ButtonStyle.Secondary)
            .Bind(pref, static p => p.OpenDetalle());
        var delete = kit.Button(row, "Eliminar", new Rect(x, 64, buttonWidth, 44), Words.Current.Delete, null, ButtonStyle.Danger);
        delete.Bind(pref, static p => p.ConfirmDelete());
        pref.DeleteLabel = UiKit.FaceOf(delete);
        pref.DeleteButton = delete;
        return row;
    }

    /// <summary>An entry or exit: the direction mark, who, where, and when.</summary>
    private static UiObject RealRow(UiKit kit, ScriptManager sm)
    {
        const float height = 84;
        const float side = 108;
        var row = Card(kit, "RealTemplate", ObjectNames.Visits.RealTag, height);

        var mark = row.AddChild("E");
        mark.Rect = new Rect(14, (height - 44) / 2, 44, 44);
        var image = mark.AddComponent(new Image { Colour = Palette.NoTint, Picture = FeedMarks.UnknownDisc() });
        var glyph = kit.Icon(mark, "EIcon", new Rect(0, 0, 44, 44), Icons.Schedule, 30, Palette.OnPrimary);

        var textWidth = RowWidth - 70 - side - 16;
        var pref = new VisitaPref
        {
            sm = sm,
            E = image,
            Entrada = FeedMarks.EntryDisc(),
            Salida = FeedMarks.ExitDisc(),
            Marca = glyph,
            EntryMark = Icons.East,
            MarcaSalida = Icons.West,
            Nombre = kit.Text(row, "Nombre", new Rect(70, 8, textWidth, 24), "", TextSize.Lead, Palette.Text, bold: true),
            Rutid = kit.Text(row, "Rutid", new Rect(70, 32, textWidth, 20), "", TextSize.Caption, Palette.MutedText),
            dia = kit.Text(row, "dia", new Rect(70, 54, textWidth, 20), "", TextSize.Caption, Palette.Text),
            fecha = kit.Text(row, "fecha", new Rect(RowWidth - side - 12, 8, side, 22), "", TextSize.Caption, Palette.Text, TextAlign.Right),
            hora = kit.Text(row, "hora", new Rect(RowWidth - side - 12, 30, side, 22), "", TextSize.Body, Palette.Text, TextAlign.Right, bold: true),
            SentidoTexto = kit.Text(row, "SentidoTexto", new Rect(RowWidth - side - 12, 54, side, 20), "", TextSize.Caption, Palette.MutedText,
                TextAlign.Right),
        };
        Readable(pref, feed: true);
        row.AddComponent(pref);
        return row;
    }

    // A row shows its RUT with dots (and no internal identifier as one), its dates as dd/MM/yy and its times
    // without seconds; the labels keep the service's values, which the row's own actions read back.
    private static void Readable(VisitaPref pref, bool feed)
    {
        if (pref.Rutid != null) pref.Rutid.Format = DisplayText.Rut;
        if (pref.hora != null) pref.hora.Format = DisplayText.Clock;
        if (pref.fecha != null) pref.fecha.Format = feed ? DisplayText.Day : DisplayText.Clock;
        // A visit's third line is its period; a feed row's is the zone, shown as it is.
        if (pref.dia != null && !feed) pref.dia.Format = DisplayText.Period;
    }

    private static UiObject Card(UiKit kit, string name, string tag, float height)
    {
        var row = kit.Screen.CreateDetached(name);
        row.Tag = tag;
        row.Rect = new Rect(0, 0, RowWidth, height);
        row.AddComponent(new Image { Colour = Palette.Surface, Radius = 12, Outline = Palette.Line });
        return row;
    }
}
