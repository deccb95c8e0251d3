using Portico.Platform.Imaging;

namespace Portico.Platform.Services;

/// <summary>What became of asking the desktop's file chooser for a picture.</summary>
public enum FileChoiceStatus { Chosen, Cancelled, Unavailable }

public sealed record FileChoice(FileChoiceStatus Status, string? Path = null);

/// <summary>
/// Where a picture of a document can come from on this device: a live camera, files dropped on the window,
/// the desktop's own file chooser and the clipboard. Callbacks and events run on the interface thread.
/// </summary>
public interface IPictureSources
{
    /// <summary>True when a camera can be opened (checked when asked, a camera may be plugged in later).</summary>
    bool HasCamera { get; }

    /// <summary>
    /// Starts the live camera: each new frame goes to <paramref name="onFrame"/> until <see cref="StopCamera"/>;
    /// <paramref name="onProblem"/> gets a short reason (in the user's language) if the camera cannot start or stops by itself.
    /// </summary>
    void StartCamera(Action<Picture> onFrame, Action<string> onProblem);

    void StopCamera();

    /// <summary>Asks the desktop's file chooser for one image file.</summary>
    void ChooseFile(string title, Action<FileChoice> onResult);

    /// <summary>The image on the clipboard as PNG or JPEG bytes, or null when it holds none.</summary>
    void PasteImage(Action<byte[]?> onResult);

    /// <summary>Files dropped on the window, as local paths.</summary>
    event Action<IReadOnlyList<string>>? FilesDropped;
}

/// <summary>A device with none of the sources: the path field is the only way in.</summary>
public sealed class NoPictureSources : IPictureSources
{
    public bool HasCamera => false;
    public void StartCamera(Action<Picture> onFrame, Action<string> onProblem) => onProblem("No hay una cámara disponible.");
    public void StopCamera() { }
    public void ChooseFile(string title, Action<FileChoice> onResult) => onResult(new FileChoice(FileChoiceStatus.Unavailable));
    public void PasteImage(Action<byte[]?> onResult) => onResult(null);
    public event Action<IReadOnlyList<string>>? FilesDropped { add { } remove { } }
}
