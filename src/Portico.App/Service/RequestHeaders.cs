using Portico.App.Accounts;
using Portico.Platform.Net;

namespace Portico.App.Service;

/// <summary>The headers that recur on the service's requests, spelled the way the service expects them.</summary>
public static class RequestHeaders
{
    /// <summary>Every GET and DELETE carries it, although they have no body.</summary>
    public static ServiceRequest JsonContentType(this ServiceRequest request) =>
        request.Header("Content-type", "Application/json");

    /// <summary>"Bearer " and the account's token; sent as such even when it holds none.</summary>
    public static ServiceRequest Bearer(this ServiceRequest request, Account account) =>
        request.Header("Authorization", "Bearer " + account.Token);

    /// <summary>The signed-in e-mail address (the account's user name).</summary>
    public static ServiceRequest SignedInEmail(this ServiceRequest request, Account account) =>
        request.Header("Email", account.UserName);
}
