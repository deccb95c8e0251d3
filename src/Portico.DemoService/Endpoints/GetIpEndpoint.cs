using System.Net;
using Microsoft.AspNetCore.Mvc;
using Portico.DemoService.Hosting;
using Portico.DemoService.Security;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Endpoints;

/// <summary>Discovery: the base address of the service that holds the account.</summary>
internal static class GetIpEndpoint
{
    public const string TextType = "text/plain; charset=utf-8";
    public const string Unknown = "Usuario no registrado";

    public static void Map(IEndpointRouteBuilder app) => app.MapGet("/api/GetIP", Handle);

    private static IResult Handle(HttpContext http, [FromHeader(Name = "Email")] string? email, DemoStore store, DemoContext context,
        AttemptLimiter limiter)
    {
        // Which addresses have an account is guessed here as passwords are at the sign-in, and limited alike.
        var account = DemoStore.EmailKey(email ?? "");
        var client = http.Connection.RemoteIpAddress;
        if (!limiter.TryAttempt(Guess.Discovery, account, client, out var wait))
        {
            context.Log.Write("discovery refused: too many tries");
            return Answers.TooMany(http, wait);
        }

        if (store.FindUser(email) is null)
        {
            // Another building of the demo may hold the account: its own address, as a real discovery would answer.
            if (context.Options.Directory?.AddressOf(email) is { } elsewhere)
            {
                limiter.Succeeded(Guess.Discovery, account, client);
                return Results.Text(elsewhere, TextType);
            }

            context.Log.Write("discovery: e-mail not registered");
            return Results.Text(Unknown, TextType);
        }

        limiter.Succeeded(Guess.Discovery, account, client);

        // Our own bound address, never the request's Host header, which the caller chooses. Until the
        // server has noted it (a request in the first instant), the socket's local end says the same.
        var own = context.Address.Base;
        if (own.Length == 0 && http.Connection.LocalIpAddress is { } ip)
        {
            own = "http://" + new IPEndPoint(ip, http.Connection.LocalPort);
        }

        return Results.Text(own, TextType);
    }
}
