/*
 * Lets a signed-in user list the requests waiting for a yes or no and answer one of them. Both
 * handlers take the user from the bearer token and hand that id to the store along with the query
 * or the answer. A recorded answer is followed by a call to the live hub with the user's
 * organisation.
 */
using System.Globalization;
using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Live;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>Requests waiting for the user's yes or no, and the answer to one of them.</summary>
internal static class InNotificacionEndpoint
{
    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/api/InNotificacion", Pending);
        app.MapGet("/api/InNotificacion/{id}", Answer);
    }

    /// <summary>One line "id;text|id;text" as a JSON string, or "null" when nothing waits.</summary>
    private static IResult Pending(HttpContext http, DemoStore store)
    {
        if (BearerAuth.UserId(http, store) is not { } id)
        {
            return BearerAuth.Refused(http);
        }

        var pending = store.PendingRequests(id);
        // Requests 7 and 9 with texts "Ana" and "Luis" come out as "7;Ana|9;Luis", quotes
        // included.
        return pending.Count == 0
            ? Answers.Null()
            : Answers.Quoted(string.Join('|', pending.Select(p => p.Id.ToString(CultureInfo.InvariantCulture) + ";" + p.Text)));
    }

    private static IResult Answer(HttpContext http, string id, [FromHeader(Name = "Data")] string? data, DemoStore store, DemoContext context, LiveHub hub)
    {
        if (BearerAuth.UserId(http, store) is not { } userId)
        {
            return BearerAuth.Refused(http);
        }

        // TryParse ignores letter case and outer spaces, so "true" passes, while "1", "yes" or a
        // missing header is answered 400.
        if (!bool.TryParse(data, out var answer))
        {
            return Answers.BadRequest("Data debe ser True o False.");
        }

        // NumberStyles.None admits digits only, so "-7" or "+7" gets the same 404 as an id for
        // which the store returns false.
        if (!long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out var requestId)
            || !store.AnswerRequest(userId, requestId, answer))
        {
            return Results.NotFound();
        }

        context.Log.Write($"request {requestId} answered {(answer ? "yes" : "no")}");
        if (store.FindUser(userId) is { } user)
        {
            hub.Changed(user.OrganisationId);
        }

        return Answers.Quoted("1");
    }
}
