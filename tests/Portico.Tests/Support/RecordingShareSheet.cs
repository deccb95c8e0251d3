using Portico.Platform.Services;

namespace Portico.Tests.Support;

/// <summary>Records what was shared; answers with a chosen result.</summary>
public sealed class RecordingShareSheet : IShareSheet
{
    public List<string> Shared { get; } = new();
    public ShareResult Answer { get; set; } = ShareResult.Shared;
    public Func<string, bool>? OnShare { get; set; }

    /// <summary>The app the user "chose", as the result names it.</summary>
    public string App { get; set; } = "test-viewer";

    public void Share(string filePath, Action<ShareResult, string> onResult)
    {
        Shared.Add(filePath);
        OnShare?.Invoke(filePath);
        onResult(Answer, App);
    }
}
