using Portico.App.Service;
using Portico.App.Invitations;
using Portico.App.Records;
using Portico.App.Texts;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Visits;

/// <summary>
/// A row of the visit list or of the live feed. A visit row keeps what its detail shows; a feed row
/// shows the direction of its event.
/// </summary>
public sealed class VisitaPref : Component
{


    public Label? fecha;
    public Label? hora;
    public Label? dia;
    public Label? Rutid;
    public Label? Nombre;
    public Picture? Entrada;
    public Picture? Salida;
    public bool Estado;
    public Image? E;

    /// <summary>An icon over the mark, and its glyphs for an entry and an exit (none: the picture alone).</summary>
    public Icon? Marca;
    public int EntryMark;
    public int MarcaSalida;

    /// <summary>Says "Entrada" or "Salida" beside the mark of a feed row.</summary>
    public Label? SentidoTexto;

    /// <summary>The delete control's text, which asks for the confirming tap.</summary>
    public Label? DeleteLabel;

    /// <summary>The delete control; busy while the deletion of the record in view is on its way.</summary>
    public Button? DeleteButton;

    private string DRut = "";
    private string DFechaFin = "";
    private string DQR = "";

    // The record itself, for its detail: the pass panel shows a visit as it shows a pass just issued.
    private Invitaciones? _visit;

    private bool _confirming;

    // What the row showed as a fresh copy of its template, put back before a recycled row shows another record.
    private string?[]? _templateTexts;
    private Picture? _templateMark;
    private int _templateGlyph;

    /// <summary>The visitor's RUT as the row was given it.</summary>
    public string VisitorRut => DRut;

    /// <summary>The controller whose operations the row's buttons call; set by the layout on the template.</summary>
    public ScriptManager? sm;

    public void SetVisita(Invitaciones? v)
    {
        // A record without a name leaves the row as the template made it.
        if (v?.Nombre is not { } nombre || v.Apellido is not { } apellido) return;
        SetText(Rutid, v.Rut);
        // The visitor's whole name: "María José Peña", not the first word of each.
        SetText(Nombre, Session.FullName(nombre, apellido));

        _visit = v;
        DRut = v.Rut ?? "";
        DFechaFin = v.Propiedad1 ?? "";
        DQR = v.Propiedad3 ?? "";

        SetText(fecha, v.HoraI + ":00");
        SetText(hora, v.HoraF + ":00");
        SetText(dia, DFechaFin);
        ShowDeleteState();
    }

    public void SetReal(Invitaciones? v)
    {
        if (v?.Nombre is not { } nombre || v.Apellido is not { } apellido) return;
        SetText(Rutid, v.Rut);
        SetText(Nombre, Session.FullName(nombre, apellido));
        SetText(fecha, v.Fecha);
        SetText(hora, v.Hora);
        SetText(dia, v.Propiedad1);

        // bool.TryParse takes true and false in any letter case and ignores surrounding spaces.
        if (!bool.TryParse(v.Sentido, out var isExit)) return;
        Estado = isExit;
        if (E != null) E.Picture = Estado ? Salida : Entrada;
        if (Marca != null) Marca.Glyph = Estado ? MarcaSalida : EntryMark;
        SetText(SentidoTexto, Estado ? Words.Current.Exit : Words.Current.Entry);
    }

    /// <summary>
    /// Makes the row as its template made it, so a row object that showed one record can show another: a record
    /// without a name then keeps the template's texts, as a new copy would.
    /// </summary>
    public void ResetRow()
    {
        var labels = Labels();
        if (_templateTexts == null)
        {
            _templateTexts = Array.ConvertAll(labels, l => l?.Text);
            _templateMark = E?.Picture;
            _templateGlyph = Marca?.Glyph ?? 0;
            return;
        }
        for (var i = 0; i < labels.Length; i++)
            if (labels[i] is { } label) label.Text = _templateTexts[i] ?? "";
        if (E != null) E.Picture = _templateMark;
        if (Marca != null) Marca.Glyph = _templateGlyph;
        Estado = false;
        DRut = DFechaFin = DQR = "";
        _visit = null;
        _confirming = false;
        if (DeleteButton != null) DeleteButton.Interactable = true;
    }

    private Label?[] Labels() => [fecha, hora, dia, Rutid, Nombre, SentidoTexto, DeleteLabel];

    protected override void CopyFrom(Component source, TemplateMap map)
    {
        fecha = map.Map(fecha);
        hora = map.Map(hora);
        dia = map.Map(dia);
        Rutid = map.Map(Rutid);
        Nombre = map.Map(Nombre);
        E = map.Map(E);
        Marca = map.Map(Marca);
        SentidoTexto = map.Map(SentidoTexto);
        DeleteLabel = map.Map(DeleteLabel);
        DeleteButton = map.Map(DeleteButton);
        _templateTexts = null;
        _templateMark = null;
        _templateGlyph = 0;
    }

    /// <summary>Shows the visit's pass and data in the pass panel, the same pass its registration showed.</summary>
    public void OpenDetalle()
    {
        if (sm == null || _visit == null) return;
        var picture = DQR.Length > 0 ? DecodePass(sm.Services.Log) : null;
        sm.Pass.Show(PassDetails.ForVisit(_visit, sm.Shell.Account), picture);
    }

    /// <summary>Deletes the row's visit at the service.</summary>
    public void EliminarV() => sm?.EliminarVisita(DeleteKey);

    private string DeleteKey => Rutid?.Text ?? "";

    /// <summary>
    /// Shows whether the record in view is being deleted (the controller keeps that by RUT): busy, the control
    /// says so and cannot be pressed; otherwise it is as the row left it.
    /// </summary>
    public void ShowDeleteState()
    {
        if (DeleteButton == null) return;
        var busy = sm?.Visits.IsDeletingVisit(DeleteKey) == true;
        DeleteButton.Interactable = !busy;
        if (busy)
        {
            _confirming = false;
            SetText(DeleteLabel, Words.Current.Deleting);
        }
        else if (!_confirming) SetText(DeleteLabel, Words.Current.Delete);
    }

    /// <summary>
    /// The delete control: the first tap asks "¿Eliminar?" and the question stays until it is answered, by a
    /// second tap that deletes, or put aside: by asking on another row, or by the row showing another visit.
    /// </summary>
    public void ConfirmDelete()
    {
        if (_confirming)
        {
            EndConfirming();
            EliminarV();
            return;
        }
        // One question at a time: a row left asking would delete on a later, unrelated tap.
        foreach (var row in Screen.FindAllWithTag(Object.Tag ?? ""))
            if (row.GetComponent<VisitaPref>() is { _confirming: true } other && !ReferenceEquals(other, this)) other.EndConfirming();
        _confirming = true;
        SetText(DeleteLabel, Words.Current.ConfirmDelete);
    }

    private void EndConfirming()
    {
        _confirming = false;
        SetText(DeleteLabel, Words.Current.Delete);
    }

    // Bad Base64 or bytes that are no picture keep the picture that is shown.
    private Picture? DecodePass(IDebugLog log)
    {
        var buffer = new byte[DQR.Length * 3 / 4 + 3];
        if (!Convert.TryFromBase64String(DQR, buffer, out var written))
        {
            log.Warn($"unreadable visit pass: not Base64 ({DQR.Length} characters)");
            return null;
        }
        var picture = ImageCodec.Decode(buffer[..written]);
        if (picture == null) log.Warn($"unreadable visit pass: {written} bytes that are not a PNG or JPEG picture");
        return picture;
    }

    private static void SetText(Label? label, string? text)
    {
        if (label != null) label.Text = text ?? "";
    }
}
