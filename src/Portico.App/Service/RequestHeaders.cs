using Portico.App.Records;
using Portico.Platform.Net;
using Portico.Platform.Storage;

namespace Portico.App.Service;

/// <summary>The headers that recur on the service's requests, spelled the way the service expects them.</summary>
public static class RequestHeaders
{
    /// <summary>Every GET and DELETE carries it, although they have no body.</summary>
    public static ServiceRequest JsonContentType(this ServiceRequest request) =>
        request.Header("Content-type", "Application/json");

    /// <summary>"Bearer " and the stored token; sent as such even when no token is stored.</summary>
    public static ServiceRequest Bearer(this ServiceRequest request, IPreferenceStore store) =>
        request.Header("Authorization", "Bearer " + store.GetString(PrefKeys.Token));

    /// <summary>The signed-in e-mail address (the stored "UserName").</summary>
    public static ServiceRequest SignedInEmail(this ServiceRequest request, IPreferenceStore store) =>
        request.Header("Email", store.GetString(PrefKeys.UserName));
}
