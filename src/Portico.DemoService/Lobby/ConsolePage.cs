/*
 * Builds the console's pages as strings, with no template engine. SignIn, MainPage and MailPage
 * each compose a body and pass it to Page, which adds the common document shell. State returns a
 * bare fragment instead, because it is used twice: inside MainPage on the first load, and alone
 * when Script fetches it to replace the contents of the estado box. Text is encoded with E at the
 * point where it is inserted, while finished markup is inserted as it stands. Element ids, field
 * names and class names are shared with ConsoleEndpoint's form reading, Script and Style, so a
 * rename has to be made on each side.
 */
using System.Net;
using System.Text;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Lobby;

/// <summary>The staff console's HTML, written on the server; every text from the store is HTML-encoded.</summary>
internal static class ConsolePage
{
    /// <summary>
    /// Null becomes empty text. Angle brackets, ampersands and both kinds of quote are encoded, so
    /// the result fits between tags as well as inside the double-quoted attributes used here.
    /// </summary>
    private static string E(string? text) => WebUtility.HtmlEncode(text ?? "");

    /// <summary>
    /// Encodes the title but inserts the body untouched, since it is already markup; whoever builds
    /// a body has to put each value through E first. The stylesheet is linked, not inlined, as the
    /// console's content policy requires.
    /// </summary>
    private static string Page(string title, string body) => $"""
        <!DOCTYPE html>
        <html lang="es">
        <head>
        <meta charset="utf-8">
        <meta name="viewport" content="width=device-width, initial-scale=1">
        <title>{E(title)}</title>
        <link rel="stylesheet" href="{ConsoleEndpoint.Root}/consola.css">
        </head>
        <body>
        {body}
        </body>
        </html>
        """;

    /// <summary>
    /// Both name and value are encoded, so a value containing quotes cannot end the attribute
    /// early. Used for the anti-forgery pair and for the page to return to.
    /// </summary>
    private static string Hidden(string name, string value) =>
        $"""<input type="hidden" name="{E(name)}" value="{E(value)}">""";

    /// <summary>
    /// Serves the first visit and each refusal. A null problem leaves out the alert paragraph. The
    /// typed address is put back after a failed try, but the password is not, so it has to be typed
    /// again. The names correo and clave are the ones the SignIn handler reads.
    /// </summary>
    public static string SignIn(string building, (string Name, string Value) antiforgery, string? problem, string email, string back) => Page("Portico · Conserjería", $"""
        <main class="narrow">
        <h1>Conserjería · {E(building)}</h1>
        <p>Ingresa con la cuenta de conserjería del edificio.</p>
        {(problem is null ? "" : $"""<p class="problem" id="problema" role="alert">{E(problem)}</p>""")}
        <form method="post" action="{ConsoleEndpoint.Root}/ingreso">
        {Hidden(antiforgery.Name, antiforgery.Value)}
        {Hidden(ConsoleEndpoint.BackField, back)}
        <label>Correo <input id="correo" name="correo" type="email" autocomplete="username" required value="{E(email)}"></label>
        <label>Contraseña <input id="clave" name="clave" type="password" autocomplete="current-password" required></label>
        <button id="ingresar" type="submit">Ingresar</button>
        </form>
        </main>
        """);

    /// <summary>
    /// The state argument is inserted without encoding and has to be the output of State. The
    /// estado box carries the two addresses Script works with: data-source to fetch the fragment
    /// and data-events for the stream. The script element follows the box because Script looks the
    /// box up as soon as it runs and gives up if it is missing. Notice and problem are independent,
    /// and a null leaves its paragraph out.
    /// </summary>
    public static string MainPage(string building, UserRow staff, IReadOnlyList<UserRow> residents, (string Name, string Value) antiforgery,
        string? notice, string? problem, string state) => Page("Portico · Conserjería", $"""
        <header>
        <h1>Conserjería · {E(building)}</h1>
        <form method="post" action="{ConsoleEndpoint.Root}/salir" class="inline">
        {Hidden(antiforgery.Name, antiforgery.Value)}
        <a id="ver-correo" href="{ConsoleEndpoint.Root}/correo">Correo enviado</a>
        <span>{E(staff.Nombre)} {E(staff.Apellido)}</span> <button id="salir" type="submit">Salir</button>
        </form>
        </header>
        <main>
        <section>
        <h2>Anunciar una visita</h2>
        {(notice is null ? "" : $"""<p class="notice" id="aviso" role="status">{E(notice)}</p>""")}
        {(problem is null ? "" : $"""<p class="problem" id="problema" role="alert">{E(problem)}</p>""")}
        <form method="post" action="{ConsoleEndpoint.Root}/anunciar" class="announce">
        {Hidden(antiforgery.Name, antiforgery.Value)}
        <label>Residente <select id="residente" name="residente" required>
        {string.Concat(residents.Select(r => $"""<option value="{r.Id}">{E(r.Nombre)} {E(r.Apellido)} ({E(r.Email)})</option>"""))}
        </select></label>
        <label>Visita <input id="visitante" name="visitante" maxlength="{Live.Announcements.MaxVisitorLength}" required placeholder="Nombre de quien llega"></label>
        <button id="anunciar" type="submit">Anunciar</button>
        </form>
        </section>
        <div id="estado" data-source="{ConsoleEndpoint.Root}/estado" data-events="{ConsoleEndpoint.Root}/eventos">
        {state}
        </div>
        </main>
        <script src="{ConsoleEndpoint.Root}/consola.js"></script>
        """);

    /// <summary>
    /// What the demo would have mailed to the building's accounts: the recovery codes. The demo has no mail
    /// server, so this page (and the standalone service's output) is where a demo user reads them.
    /// </summary>
    public static string MailPage(string building, UserRow staff, IReadOnlyList<Mail.DemoMail> mail)
    {
        var rows = new StringBuilder();
        // Rows are numbered downwards because the list comes newest first: with three messages the
        // ids are correo-3, correo-2 and correo-1, the oldest being 1. Until the outbox is full, a
        // message therefore keeps its id as newer ones arrive; after that, each new message drops
        // the oldest and the numbers shift.
        var number = mail.Count;
        foreach (var m in mail)
        {
            // The invariant culture is needed here: in a custom format the slash and colon stand
            // for the culture's own separators, so another culture could print different ones. The
            // count drops after its value is used, so the first row gets the full count.
            rows.Append($"""<tr id="correo-{number--}"><td>{E(m.At.ToString("dd/MM/yyyy HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture))}</td><td>{E(m.To)}</td><td>{E(m.Subject)}</td><td class="code">{E(m.Code)}</td></tr>""");
        }

        // Either a short paragraph or the whole table, never a table without rows. The rows were
        // encoded as they were built, so they go in as they are.
        var table = mail.Count == 0
            ? """<p class="empty" id="sin-correo">Aún no se ha enviado correo.</p>"""
            : $"""<table id="bandeja"><thead><tr><th>Enviado</th><th>Para</th><th>Asunto</th><th>Código o contraseña</th></tr></thead><tbody>{rows}</tbody></table>""";
        // This page loads no script and does not follow the live stream; the Actualizar link
        // simply requests it again. The number in the text comes from Outbox.Kept, so it follows
        // the limit the outbox applies.
        return Page("Portico · Correo enviado", $"""
            <header>
            <h1>Conserjería · {E(building)}</h1>
            <span>{E(staff.Nombre)} {E(staff.Apellido)}</span>
            </header>
            <main>
            <section>
            <h2>Correo enviado</h2>
            <p>El servicio de demostración no envía correo: aquí están los mensajes que habría enviado a las cuentas del edificio, los más nuevos primero (los últimos {Mail.Outbox.Kept}).</p>
            {table}
            <p><a id="actualizar" href="{ConsoleEndpoint.Root}/correo">Actualizar</a> · <a id="volver" href="{ConsoleEndpoint.Root}">Volver a la consola</a></p>
            </section>
            </main>
            """);
    }

    /// <summary>The parts that change by themselves: requests with their answers, and the latest gate events.</summary>
    public static string State(IReadOnlyList<ConsoleRequest> requests, IReadOnlyList<GateEvent> events)
    {
        // Has no document shell, because Script assigns the result to the box's innerHTML. Both
        // sections are written even when their lists are empty, so each refresh replaces the whole
        // content.
        var html = new StringBuilder();
        html.Append("<section><h2>Solicitudes</h2>");
        if (requests.Count == 0)
        {
            html.Append("""<p class="empty">Aún no hay solicitudes.</p>""");
        }
        else
        {
            html.Append("<table><thead><tr><th>N.º</th><th>Residente</th><th>Solicitud</th><th>Respuesta</th></tr></thead><tbody>");
            foreach (var r in requests)
            {
                // Answer is a nullable bool: null means the resident has not answered yet, which
                // is distinct from false. The class name chosen here pairs with the answer rules
                // in Style, so "wait" gets the colour of .answer.wait.
                var (cls, word) = r.Answer switch
                {
                    true => ("yes", "Aceptada"),
                    false => ("no", "Rechazada"),
                    null => ("wait", "Pendiente"),
                };
                html.Append($"""<tr id="solicitud-{r.Id}"><td>{r.Id}</td><td>{E(r.Nombre)} {E(r.Apellido)}</td><td>{E(r.Text)}</td><td class="answer {cls}">{word}</td></tr>""");
            }

            html.Append("</tbody></table>");
        }

        // Closes the requests section and opens the next, so both branches above have to leave
        // their own markup closed.
        html.Append("</section><section><h2>Aperturas y actividad en vivo</h2>");
        if (events.Count == 0)
        {
            html.Append("""<p class="empty">Sin movimientos.</p>""");
        }
        else
        {
            html.Append("<table><thead><tr><th>Fecha</th><th>Hora</th><th>Persona</th><th>Zona</th><th>Sentido</th></tr></thead><tbody>");
            foreach (var e in events)
            {
                // Fecha and Hora are already text and are shown as stored, unlike the mail page's
                // times, which are formatted there.
                html.Append($"""<tr id="evento-{e.Id}"><td>{E(e.Fecha)}</td><td>{E(e.Hora)}</td><td>{E(e.Nombre)} {E(e.Apellido)}</td><td>{E(e.Zone)}</td><td>{(e.IsExit ? "Salida" : "Entrada")}</td></tr>""");
            }

            html.Append("</tbody></table>");
        }

        html.Append("</section>");
        return html.ToString();
    }

    // Refreshes the changing parts whenever the service says something changed; no build step, no library.
    public const string Script = """
        (function () {
          var box = document.getElementById("estado");
          if (!box || !window.EventSource) return;
          var busy = false, again = false;
          function refresh() {
            if (busy) { again = true; return; }
            busy = true;
            fetch(box.dataset.source, { credentials: "same-origin", cache: "no-store" })
              .then(function (r) { if (r.ok) return r.text(); if (r.status === 401) location.reload(); })
              .then(function (html) { if (html !== undefined) box.innerHTML = html; })
              .catch(function () {})
              .finally(function () { busy = false; if (again) { again = false; refresh(); } });
          }
          var events = new EventSource(box.dataset.events);
          events.addEventListener("changed", refresh);
          events.addEventListener("open", refresh);
        })();
        """;

    /// <summary>
    /// Served from its own route, since the content policy rules out inline styles. The yes, no and
    /// wait rules match the classes State writes, and main.narrow is the sign-in page's layout.
    /// </summary>
    public const string Style = """
        body { font-family: "DejaVu Sans", system-ui, sans-serif; margin: 0; color: #1d2733; background: #f3f5f8; }
        header { display: flex; justify-content: space-between; align-items: center; padding: 12px 24px; background: #1f4e79; color: #fff; }
        header h1 { font-size: 20px; margin: 0; }
        main { padding: 16px 24px; max-width: 1000px; }
        main.narrow { max-width: 380px; margin: 48px auto; background: #fff; border-radius: 8px; padding: 24px; }
        main.narrow input { display: block; width: 100%; box-sizing: border-box; margin-top: 4px; }
        main.narrow button { margin-top: 8px; width: 100%; padding: 10px; }
        section { background: #fff; border-radius: 8px; padding: 12px 16px; margin-bottom: 16px; }
        h2 { font-size: 17px; margin: 4px 0 12px; }
        label { display: block; margin: 8px 0; }
        .announce label, .inline { display: inline-block; margin-right: 12px; }
        input, select, button { font: inherit; padding: 6px 8px; }
        button { background: #1f4e79; color: #fff; border: 0; border-radius: 4px; cursor: pointer; }
        header button { background: #fff; color: #1f4e79; }
        header a { color: #fff; margin-right: 16px; }
        .code { font-family: "DejaVu Sans Mono", monospace; font-size: 18px; letter-spacing: 2px; }
        table { border-collapse: collapse; width: 100%; }
        th, td { text-align: left; padding: 6px 8px; border-bottom: 1px solid #e1e5ea; }
        .answer.yes { color: #17723a; font-weight: bold; }
        .answer.no { color: #a3261b; font-weight: bold; }
        .answer.wait { color: #8a6100; }
        .notice { background: #e3f4e8; padding: 8px; border-radius: 4px; }
        .problem { background: #fbe4e1; padding: 8px; border-radius: 4px; }
        .empty { color: #66707a; }
        """;
}
