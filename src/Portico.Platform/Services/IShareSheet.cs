namespace Portico.Platform.Services;

public enum ShareResult { Unknown, Shared, NotShared }

/// <summary>Shares one file with another program and reports what the user did.</summary>
public interface IShareSheet
{
    /// <summary>
    /// Starts sharing and returns at once; the callback runs on the interface thread when the user has chosen,
    /// with the result and what was chosen (a program's id; for a copy saved, "pictures:" and the copy's path).
    /// </summary>
    void Share(string filePath, Action<ShareResult, string> onResult);
}
