using Portico.Platform.Net;

namespace Portico.App.Service;

public static class ServiceCalls
{
    /// <summary>
    /// Sends the request; the answer is always handled in a later frame. A request the client refuses at once
    /// (a bad address or header) would otherwise be handled inside the operation that sent it, and a handler
    /// such as the profile's sign-out would run before that operation has shown its own panels.
    /// </summary>
    public static async Task<Outcome> SendForLaterAsync(this IServiceClient client, ServiceRequest request)
    {
        var pending = client.SendAsync(request);
        if (pending.IsCompleted) await Task.Yield();
        return await pending;
    }
}
