using Portico.App.Accounts;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Notifications;

/// <summary>One request of the service shown as a card; it sends its own answer and then goes away.</summary>
public sealed class InNotification : Component
{
    private static readonly string[] Nothing = { "null", "err-1", "", ";;", "0" };

    private string idNoti = "1";
    private string texto = "";

    /// <summary>The account the request came for: the card answers at its service with its token, whichever building is shown.</summary>
    internal Account? Account { get; private set; }

    /// <summary>Shows the request's text.</summary>
    public Label? mensaje;

    /// <summary>Why the last answer did not get through, or empty.</summary>
    public Label? estado;

    public Button? aceptar, rechazar;

    /// <summary>Which of the waiting requests this is, and when it reached Portico.</summary>
    public Label? titulo, llegada;

    /// <summary>The inbox that holds this card, told when it goes; set by the inbox when it makes the card.</summary>
    internal Inbox? Inbox { get; set; }


    protected override void CopyFrom(Component source, TemplateMap map)
    {
        mensaje = map.Map(mensaje);
        estado = map.Map(estado);
        aceptar = map.Map(aceptar);
        rechazar = map.Map(rechazar);
        titulo = map.Map(titulo);
        llegada = map.Map(llegada);
    }

    public string Identifier => idNoti;

    /// <summary>The request's key among every building's (<see cref="Inbox.KeyOf"/>).</summary>
    public string Key => Account is { } account ? Inbox.KeyOf(account, idNoti) : idNoti;
    public string Texto => texto;

    /// <summary>The fetch answer as a bare line: quotes become spaces (a JSON string loses its own), ends trimmed.</summary>
    public static string Clean(string? body) => (body ?? "").Replace('"', ' ').Trim();

    /// <summary>The answers that mean there is nothing for the user.</summary>
    public static bool MeansNothing(string cleaned) => Array.IndexOf(Nothing, cleaned) >= 0;

    /// <summary>
    /// A card needs an identifier to answer to and a text to show; the empty piece that a "|" at either end
    /// leaves, or an item without its text, makes none.
    /// </summary>
    public static bool IsCard(string item)
    {
        var fields = item.Split(';');
        return fields.Length >= 2 && fields[0].Trim().Length > 0;
    }

    /// <summary>The controller the card answers through; set by the layout on the template.</summary>
    public ScriptManager? sm;

    public void SetNoti(string s)
    {
        var fields = s.Split(';');
        SetNoti(fields[0], fields.Length > 1 ? fields[1] : "");
    }

    /// <summary>Fills the card from a request as a pushed event carries it, whose text may hold a ";".</summary>
    public void SetNoti(string id, string text) => SetNoti(sm?.Shell.Account, id, text, null);

    /// <summary>Fills the card for a request of an account; <paramref name="building"/>, when given, heads its text.</summary>
    internal void SetNoti(Account? account, string id, string text, string? building)
    {
        Account = account;
        idNoti = id;
        texto = text;
        if (mensaje != null) mensaje.Text = building is null ? texto : building + " · " + texto;
        // When it reached Portico: the service says nothing of when the request was made.
        if (sm?.Shell.Services.Clock.Now is { } now && llegada != null) llegada.Text = Words.Current.ArrivedAt(now);
    }

    protected override void OnDestroy() => Inbox?.Forget(this);

    /// <summary>
    /// The notice after an answer: it names the visitor of a lobby's announcement ("Visita de Pedro Rojas en
    /// portería, …"), and says only what was answered for any other request.
    /// </summary>
    internal static string AnsweredNotice(string text, bool accepted)
    {
        var m = System.Text.RegularExpressions.Regex.Match(text, Words.Current.AnnouncedVisitor);
        var visitor = m.Success ? System.Text.RegularExpressions.Regex.Replace(m.Groups["who"].Value, "<[^>]*>", "").Trim() : "";
        if (visitor.Length == 0) return accepted ? Words.Current.RequestAccepted : Words.Current.RequestRejected;
        return accepted ? Words.Current.VisitAccepted(visitor) : Words.Current.VisitRejected(visitor);
    }

    public void SendResponse(bool respuesta)
    {
        if (sm == null) return;
        // One answer at a time: both controls wait for it.
        if (aceptar is { Interactable: false } || rechazar is { Interactable: false }) return;
        var shell = sm.Shell;
        shell.SetBusy(respuesta ? aceptar : rechazar, Words.Current.Sending);
        if ((respuesta ? rechazar : aceptar) is { } other) other.Interactable = false;
        if (estado != null) estado.Text = "";
        var account = Account ?? shell.Account;
        // Answered at its building even if another is shown by the time the answer comes.
        shell.RequestBeyondAccount(() => shell.ApiOf(account).AnswerRequest(account.Address, idNoti, respuesta),
            answer => WaitForResponse(answer, shell, respuesta), nameof(WaitForResponse));
    }

    private void WaitForResponse(Answer<string> data, AppShell shell, bool respuesta)
    {
        if (Object.Destroyed) return;
        if (data.Failed)
        {
            // The card stays with the reason, and can be answered again.
            shell.ClearBusy(aceptar);
            shell.ClearBusy(rechazar);
            if (estado != null) estado.Text = AnswerTexts.Failure(Words.Current.AnswerNotSent, data);
            return;
        }
        Screen.Destroy(Object);
        // Answered here: whatever the desktop still shows about it goes too.
        shell.Services.Notifications.RequestSettled(Key);
        shell.Notify(AnsweredNotice(texto, respuesta), NoticeTone.Success);
    }
}
