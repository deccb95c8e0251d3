using Portico.Platform.Frames;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Services;

namespace Portico.Desktop.Photo;

/// <summary>
/// The desktop's picture sources for a visitor's document: the camera, files dropped on the window, the
/// desktop's file chooser and the clipboard. Every callback runs on the interface thread.
/// </summary>
internal sealed class DesktopPictureSources : IPictureSources, IDisposable
{
    private readonly FrameLoop _frames;
    private readonly IDebugLog _log;
    private readonly OpenCvCamera _camera;
    private readonly PortalFileChooser _chooser;
    private readonly Func<string> _parentWindow;

    /// <param name="camera">The camera setting: a device number, a device or a video file; null finds one.</param>
    /// <param name="parentWindow">The window the file chooser belongs to, as the portal names it ("x11:…").</param>
    public DesktopPictureSources(FrameLoop frames, IDebugLog log, string? camera, Func<string> parentWindow, string? busAddress = null)
    {
        _frames = frames;
        _log = log;
        _camera = new OpenCvCamera(camera, frames.Context, log);
        _chooser = new PortalFileChooser(log, busAddress);
        _parentWindow = parentWindow;
    }

    public event Action<IReadOnlyList<string>>? FilesDropped;

    public bool HasCamera => _camera.Available;

    /// <summary>The window reported files dropped on it.</summary>
    public void Dropped(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return;
        _log.Log($"{paths.Count} file(s) dropped on the window");
        FilesDropped?.Invoke(paths);
    }

    public void StartCamera(Action<Picture> onFrame, Action<string> onProblem) => _camera.Start(onFrame, onProblem);

    public void StopCamera() => _camera.Stop();

    public void ChooseFile(string title, Action<FileChoice> onResult)
    {
        var parent = _parentWindow();
        _frames.Run(async () => onResult(await _chooser.ChooseAsync(title, parent)), "file chooser");
    }

    public void PasteImage(Action<byte[]?> onResult) =>
        _frames.Run(async () => onResult(await Task.Run(() => X11ClipboardImage.Read(_log))), "clipboard image");

    public void Dispose()
    {
        _camera.Dispose();
        _chooser.Dispose();
    }
}
