using Portico.Platform.Net;

namespace Portico.Tests.Support;

/// <summary>Counts requests in flight so a test can wait until every answer has been handled.</summary>
public sealed class CountingClient : IServiceClient
{
    private readonly IServiceClient _inner;
    private int _inFlight;

    public CountingClient(IServiceClient inner) { _inner = inner; }

    public int InFlight => Volatile.Read(ref _inFlight);
    public List<ServiceRequest> Sent { get; } = new();

    public async Task<Outcome> SendAsync(ServiceRequest request, CancellationToken cancellationToken = default)
    {
        Interlocked.Increment(ref _inFlight);
        lock (Sent) Sent.Add(request);
        // Resumed where it was called (the app's loop): the request stops counting in the same tick that its
        // answer's handler runs in, so a settling test never sees a moment with neither.
        try { return await _inner.SendAsync(request, cancellationToken); }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    // A stream stays open for as long as it lasts: it is not a request in flight to wait for.
    public Task<OpenAnswer> OpenAsync(ServiceRequest request, CancellationToken cancellationToken = default)
    {
        lock (Sent) Sent.Add(request);
        return _inner.OpenAsync(request, cancellationToken);
    }
}
