using Portico.Platform.Net;
using Portico.Platform.Services;

namespace Portico.Tests.Support;

/// <summary>Records what was shared; answers with a chosen result.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<string> Shared { get; } = new();
    public ShareResult Answer { get; set; } = ShareResult.Shared;
    public Func<string, bool>? OnShare { get; set; }

    public void Share(string filePath, Action<ShareResult, string> onResult)
    {
        Shared.Add(filePath);
        OnShare?.Invoke(filePath);
        onResult(Answer, "test-viewer");
    }
}

/// <summary>A notification service that raises its events only when a test says so.</summary>
public sealed class FakeNotificationService : INotificationService
{
    public bool Enabled { get; private set; }
    public int Initializations { get; private set; }
    public bool InitializeResult { get; set; } = true;
    public List<string> Topics { get; } = new();
    public int Badge { get; private set; } = -1;

    public void Enable(bool enabled) => Enabled = enabled;

    public bool Initialize(bool handleReceivedNotifications, int firstLocalId, bool incrementalIds)
    {
        Initializations++;
        return InitializeResult;
    }

    public void SetBadgeNumber(int number) => Badge = number;
    public void SubscribeToTopic(string topic) => Topics.Add(topic);

    public event Action? Initialized;
    public event Action<string, string>? RegistrationIdObtained;
    public event Action<string>? PushRegistrationFailed;
    public event Action<PushNotification>? NotificationClicked;
    public event Action<IReadOnlyList<PushNotification>>? NotificationsReceived;
    public event Action<PushNotification, bool>? NotificationAnswered;

    public void RaiseInitialized() => Initialized?.Invoke();
    public void RaiseRegistration(string provider, string id) => RegistrationIdObtained?.Invoke(provider, id);
    public void RaiseFailed(string error) => PushRegistrationFailed?.Invoke(error);
    public void RaiseClicked(PushNotification n) => NotificationClicked?.Invoke(n);
    public void RaiseReceived(IReadOnlyList<PushNotification> list) => NotificationsReceived?.Invoke(list);
    public void RaiseAnswered(PushNotification n, bool accepted) => NotificationAnswered?.Invoke(n, accepted);
}

/// <summary>A screen with no window: a fixed pixel size and a grey picture; counts captures.</summary>
public sealed class HeadlessSurface : IScreenSurface
{
    public int PixelWidth { get; set; } = 420;
    public int PixelHeight { get; set; } = 860;
    public Action? OnCapture { get; set; }
    public int Captures { get; private set; }

    public byte[] CaptureRgb()
    {
        Captures++;
        OnCapture?.Invoke();
        var bytes = new byte[PixelWidth * PixelHeight * 3];
        Array.Fill(bytes, (byte)200);
        return bytes;
    }
}

public sealed class RecordingExit : IAppExit
{
    public int? Code { get; private set; }
    public void Exit(int code) => Code = code;
}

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
        try { return await _inner.SendAsync(request, cancellationToken).ConfigureAwait(false); }
        finally { Interlocked.Decrement(ref _inFlight); }
    }
}
