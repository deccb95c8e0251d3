using Portico.DemoService.Documents;
using Portico.DemoService.Hosting;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>
/// Reads an identity document from a picture: the barcode on its front (QR or PDF417, see
/// <see cref="IdentityDocument"/>) gives the RUN and maybe the names. The names printed on the document win;
/// only a document without names gets the ones the service already knows for that RUN. A read registers a visit under the RUN and answers "RUN;names;surnames" in quotes;
/// anything else answers "1".
/// </summary>
internal static class RegistrarImgEndpoint
{
    /// <summary>The largest picture read; the client's are a few hundred kilobytes.</summary>
    public const long MaxFileBytes = 20L * 1024 * 1024;

    /// <summary>How long a picture may take to arrive; a phone's takes well under a second here.</summary>
    public static readonly TimeSpan UploadLimit = TimeSpan.FromSeconds(30);

    /// <summary>When a caller refused for want of room should try again.</summary>
    public static readonly TimeSpan BusyWait = TimeSpan.FromSeconds(5);

    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/api/RegistrarImg", Handle);

    private static async Task<IResult> Handle(HttpContext http, DemoStore store, DemoContext context, DocumentReader reader)
    {
        if (BearerAuth.UserId(http, store) is not { } id || store.FindUser(id) is not { } user)
        {
            return BearerAuth.Refused(http);
        }

        // Room is taken before the body is read: a picture refused costs nothing, one taken holds its place until read.
        using var place = reader.Take(Math.Min(http.Request.ContentLength ?? RequestGuard.PhotoBodyLimit, RequestGuard.PhotoBodyLimit));
        if (place is null)
        {
            context.Log.Write($"document photo from {user.Email} refused: the pictures being read leave no room for it");
            return Answers.Busy(http, BusyWait, "El servicio está leyendo otras fotos; vuelva a intentarlo en unos segundos.");
        }

        IFormCollection form;
        using var arriving = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        arriving.CancelAfter(UploadLimit);
        try
        {
            if (!http.Request.HasFormContentType)
            {
                return Answers.BadRequest("Se esperaba un formulario multipart con una imagen.");
            }

            form = await http.Request.ReadFormAsync(arriving.Token);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return Answers.BadRequest("Formulario ilegible.");
        }
        catch (OperationCanceledException) when (!http.RequestAborted.IsCancellationRequested)
        {
            context.Log.Write($"document photo from {user.Email}: the picture took over {UploadLimit.TotalSeconds:0} s to arrive");
            return Results.StatusCode(StatusCodes.Status408RequestTimeout);
        }

        // One file is expected; its part name is the client's company, which may be empty.
        var file = form.Files.FirstOrDefault();
        if (file is null || file.Length == 0 || file.Length > MaxFileBytes)
        {
            context.Log.Write($"document photo from {user.Email}: no usable file ({form.Files.Count} file(s))");
            return Answers.Quoted("1");
        }

        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
        {
            await stream.ReadExactlyAsync(bytes, http.RequestAborted);
        }

        if (await reader.Read(bytes, http.RequestAborted) is not { } document)
        {
            context.Log.Write($"document photo from {user.Email}: no document read ({bytes.Length} bytes)");
            return Answers.Quoted("1");
        }

        var (nombre, apellido) = document.Nombres.Length > 0 || document.Apellidos.Length > 0
            ? (document.Nombres, document.Apellidos)
            : store.KnownPerson(user.OrganisationId, document.Run) ?? (document.Nombres, document.Apellidos);
        if (store.RegisterDocumentVisit(user, document.Run, nombre, apellido, context.Options.VisitsPerAccount) is not { } visit)
        {
            context.Log.Write($"document photo from {user.Email}: read, but {context.Options.VisitsPerAccount} visits are kept already");
            return Answers.Conflict($"Ya tienes {context.Options.VisitsPerAccount} visitas guardadas; borra alguna para registrar otra.");
        }

        context.Log.Write($"document photo from {user.Email}: visit {visit.Id} registered for a read RUN");
        return Answers.Quoted($"{document.Run};{nombre};{apellido}");
    }
}
