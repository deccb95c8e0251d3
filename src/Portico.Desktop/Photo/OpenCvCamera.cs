using Portico.App.Texts;
using System.Globalization;
using System.Runtime.InteropServices;
using OpenCvSharp;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;

namespace Portico.Desktop.Photo;

/// <summary>
/// The live camera through OpenCV's video capture: a device, or a video file played in a loop (the same
/// path a camera takes, which is how it is tried without one). Frames are read on a thread of their own;
/// only the newest one is handed to the interface thread, so a slow frame never piles up behind others.
/// </summary>
internal sealed class OpenCvCamera : IDisposable
{
    /// <summary>Frames handed on at most this often.</summary>
    private static readonly TimeSpan FrameInterval = TimeSpan.FromSeconds(1.0 / 15);

    /// <summary>Frames larger than this are scaled down before they leave the camera thread.</summary>
    private const int MaxSide = 1920;

    private readonly string? _source;
    private readonly SynchronizationContext _ui;
    private readonly IDebugLog _log;
    private CancellationTokenSource? _running;

    /// <param name="source">A device number, a device or a video file; null takes the first /dev/video device.</param>
    public OpenCvCamera(string? source, SynchronizationContext ui, IDebugLog log)
    {
        _source = source;
        _ui = ui;
        _log = log;
    }

    public bool Available => _source != null || FirstDevice() != null;

    public void Start(Action<Picture> onFrame, Action<string> onProblem)
    {
        Stop();
        var source = _source ?? FirstDevice();
        if (source == null)
        {
            onProblem(Words.Current.NoCameraConnected);
            return;
        }
        var running = new CancellationTokenSource();
        _running = running;
        var thread = new Thread(() => Run(source, running.Token, onFrame, onProblem)) { IsBackground = true, Name = "camera" };
        thread.Start();
    }

    public void Stop()
    {
        _running?.Cancel();
        _running = null;
    }

    public void Dispose() => Stop();

    private static string? FirstDevice()
    {
        try
        {
            return Directory.GetFiles("/dev", "video*").Order(StringComparer.Ordinal).FirstOrDefault();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Run(string source, CancellationToken stop, Action<Picture> onFrame, Action<string> onProblem)
    {
        void Problem(string text)
        {
            if (!stop.IsCancellationRequested) _ui.Post(_ => { if (!stop.IsCancellationRequested) onProblem(text); }, null);
        }

        VideoCapture? capture = null;
        try
        {
            var isDevice = int.TryParse(source, NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                || source.StartsWith("/dev/", StringComparison.Ordinal);
            capture = int.TryParse(source, NumberStyles.None, CultureInfo.InvariantCulture, out index)
                ? new VideoCapture(index, VideoCaptureAPIs.V4L2)
                : new VideoCapture(source, isDevice ? VideoCaptureAPIs.V4L2 : VideoCaptureAPIs.ANY);
            if (!capture.IsOpened())
            {
                _log.Warn($"camera: {source} could not be opened");
                Problem(Words.Current.CameraNotOpened);
                return;
            }
            _log.Log($"camera: {source} open ({capture.GetBackendName()})");
            Loop(capture, isDevice, stop, onFrame, Problem);
        }
        catch (Exception e) when (e is DllNotFoundException or TypeInitializationException or BadImageFormatException
                                      or OpenCVException or OpenCvSharpException or EntryPointNotFoundException)
        {
            _log.Warn($"camera: not available ({e.GetType().Name}: {e.Message})");
            Problem(Words.Current.CameraUnavailable);
        }
        finally
        {
            capture?.Dispose();
        }
    }

    private void Loop(VideoCapture capture, bool isDevice, CancellationToken stop, Action<Picture> onFrame, Action<string> problem)
    {
        using var frame = new Mat();
        using var rgba = new Mat();
        var pending = 0;
        var misses = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!stop.IsCancellationRequested)
        {
            var started = clock.Elapsed;
            if (!capture.Read(frame) || frame.Empty())
            {
                // A video file starts over, as a camera would keep on showing; a device that stops has gone away.
                if (!isDevice && ++misses < 3 && capture.Set(VideoCaptureProperties.PosFrames, 0)) continue;
                _log.Warn("camera: no more frames");
                problem(Words.Current.CameraStopped);
                return;
            }
            misses = 0;
            if (Volatile.Read(ref pending) == 0 && ToPicture(frame, rgba) is { } picture)
            {
                Volatile.Write(ref pending, 1);
                _ui.Post(_ =>
                {
                    Volatile.Write(ref pending, 0);
                    if (!stop.IsCancellationRequested) onFrame(picture);
                }, null);
            }
            var rest = FrameInterval - (clock.Elapsed - started);
            if (rest > TimeSpan.Zero) stop.WaitHandle.WaitOne(rest);
        }
    }

    /// <summary>The frame as an RGBA picture, scaled down when it is larger than needed.</summary>
    internal static Picture? ToPicture(Mat frame, Mat scratch)
    {
        var code = frame.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => ColorConversionCodes.BGR2RGBA,
        };
        Cv2.CvtColor(frame, scratch, code);
        var side = Math.Max(scratch.Width, scratch.Height);
        if (side > MaxSide)
        {
            var scale = (double)MaxSide / side;
            Cv2.Resize(scratch, scratch, new Size(Math.Max(1, (int)(scratch.Width * scale)), Math.Max(1, (int)(scratch.Height * scale))),
                interpolation: InterpolationFlags.Area);
        }
        if (scratch.Empty() || !scratch.IsContinuous()) return null;
        var bytes = new byte[scratch.Width * scratch.Height * 4];
        Marshal.Copy(scratch.Data, bytes, 0, bytes.Length);
        return new Picture(scratch.Width, scratch.Height, bytes);
    }
}
