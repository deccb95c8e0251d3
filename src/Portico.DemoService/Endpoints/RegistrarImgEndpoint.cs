using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Portico.DemoService.Hosting;

namespace Portico.DemoService.Endpoints;

/// <summary>The identity-document photo. This service reads no documents, so it always answers "1" (not read).</summary>
internal static class RegistrarImgEndpoint
{
    public static void Map(IEndpointRouteBuilder app) => app.MapPost("/api/RegistrarImg", Handle);

    private static async Task<IResult> Handle(HttpContext http, DemoContext context)
    {
        IFormCollection form;
        try
        {
            if (!http.Request.HasFormContentType)
            {
                return Answers.BadRequest("Se esperaba un formulario multipart con una imagen.");
            }

            form = await http.Request.ReadFormAsync(http.RequestAborted);
        }
        catch (InvalidDataException)
        {
            return Answers.BadRequest("Formulario ilegible.");
        }

        context.Log.Write($"document photo received ({form.Files.Count} file(s), {form.Files.Sum(f => f.Length)} bytes); documents are not read here");
        return Answers.Quoted("1");
    }
}
