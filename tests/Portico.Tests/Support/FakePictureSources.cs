/*
 * Answers the app's requests for pictures with values a test sets beforehand. Choosing and pasting
 * call back before they return, while dropped files and camera frames arrive when the test sends
 * them.
 */
using Portico.Platform.Imaging;
using Portico.Platform.Services;

namespace Portico.Tests.Support;

/// <summary>Picture sources a test drives: it drops files, scripts the chooser and the clipboard, and feeds camera frames.</summary>
public sealed class FakePictureSources : IPictureSources
{
    private Action<Picture>? _onFrame;

    public bool HasCamera { get; set; } = true;
    public FileChoice NextChoice { get; set; } = new(FileChoiceStatus.Unavailable);
    public byte[]? Clipboard { get; set; }
    /// <summary>
    /// The stored callback is the whole camera state: StartCamera sets it only when HasCamera is
    /// true, StopCamera clears it, and frames sent without it are dropped.
    /// </summary>
    public bool CameraRunning => _onFrame != null;

    public event Action<IReadOnlyList<string>>? FilesDropped;

    public void Drop(params string[] paths) => FilesDropped?.Invoke(paths);

    public void Frame(Picture frame) => _onFrame?.Invoke(frame);

    public void StartCamera(Action<Picture> onFrame, Action<string> onProblem)
    {
        if (HasCamera) _onFrame = onFrame;
        else onProblem("No hay una cámara disponible.");
    }

    public void StopCamera() => _onFrame = null;

    public void ChooseFile(string title, Action<FileChoice> onResult) => onResult(NextChoice);

    public void PasteImage(Action<byte[]?> onResult) => onResult(Clipboard);
}
