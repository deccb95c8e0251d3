/*
 * Exercises the camera, clipboard and file-chooser picture sources against real processes and
 * files, with no mocks of the libraries beneath them. Camera callbacks are posted to QueuedContext
 * and run only while a test pumps it, so a test decides when frames arrive. Clipboard tests lend a
 * file to xclip for the length of a using block. Chooser tests start a private bus, put FakePortal
 * on it where a portal is wanted, and pass that bus's address to the chooser, so the portal must
 * own its name before the chooser calls.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using OpenCvSharp;
using Portico.Desktop.Photo;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Tests.Support;
using Tmds.DBus.Protocol;

namespace Portico.Tests.Window;

/// <summary>
/// The desktop's picture sources against the real things: OpenCV reading a video file as its camera, the
/// X clipboard holding an image (offered by xclip), and a file-chooser portal on a session bus of the test's own.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PictureSourceTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each test gets a folder of its
    /// own and Dispose removes it afterwards.
    /// </summary>
    private readonly string _folder = Directory.CreateDirectory(
        Path.Combine(Path.GetTempPath(), "portico-sources-" + Guid.NewGuid().ToString("N"))).FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void A_video_file_as_the_camera_gives_its_frames_in_rgba_loops_at_its_end_and_stops_when_told()
    {
        var video = Path.Combine(_folder, "camara.avi");
        // The inner block closes the writer before the camera opens the file, since the AVI is
        // only complete once the writer is released.
        using (var writer = new VideoWriter(video, FourCC.MJPG, 25, new Size(320, 240)))
        {
            Assert.True(writer.IsOpened());
            for (var i = 0; i < 5; i++)
            {
                using var frame = new Mat(240, 320, MatType.CV_8UC3, new Scalar(200, 100, 30)); // blue, green, red
                writer.Write(frame);
            }
        }
        var ui = new QueuedContext();
        using var camera = new OpenCvCamera(video, ui, new MemoryDebugLog());
        var frames = new List<Picture>();
        var problems = new List<string>();

        Assert.True(camera.Available);
        camera.Start(frames.Add, problems.Add);
        // The file holds 5 frames, so an eighth can only come after the source has gone back to
        // the start.
        ui.PumpUntil(() => frames.Count >= 8, TimeSpan.FromSeconds(20)); // more frames than the file holds

        Assert.Empty(problems);
        var picture = frames[^1];
        Assert.Equal((320, 240), (picture.Width, picture.Height));
        // MJPG is lossy, so each channel may drift by 15 from the painted value. Red 30 and blue
        // 200 are far enough apart that swapped channels would fail here.
        Assert.InRange(picture.Rgba[0], 15, 45);   // red
        Assert.InRange(picture.Rgba[1], 85, 115);  // green
        Assert.InRange(picture.Rgba[2], 185, 215); // blue
        Assert.Equal(255, picture.Rgba[3]);

        camera.Stop();
        // Frames posted before the stop may still be queued. The first pump drains them, and only
        // then is the count taken that the second pump must leave unchanged.
        ui.PumpFor(TimeSpan.FromMilliseconds(300));
        var after = frames.Count;
        ui.PumpFor(TimeSpan.FromMilliseconds(400));
        Assert.Equal(after, frames.Count);
    }

    [Fact]
    public void A_camera_that_cannot_be_opened_says_so()
    {
        var ui = new QueuedContext();
        var notVideo = Path.Combine(_folder, "nada.avi");
        File.WriteAllText(notVideo, "no es un video");
        using var camera = new OpenCvCamera(notVideo, ui, new MemoryDebugLog());
        var problems = new List<string>();

        camera.Start(_ => { }, problems.Add);
        ui.PumpUntil(() => problems.Count > 0, TimeSpan.FromSeconds(20));

        Assert.StartsWith("No se pudo abrir la cámara", problems[0]);
    }

    [Fact]
    public void An_image_on_the_clipboard_is_read_whole_and_a_text_is_not_an_image()
    {
        // Random colours hardly compress, which keeps the PNG large; a plain image would shrink
        // and could fit in a single transfer.
        var png = PngEncoder.EncodeRgba(Noise(1000, 700)); // about 2.8 MB: more than one piece of the selection
        var file = Path.Combine(_folder, "pegada.png");
        File.WriteAllBytes(file, png);

        using (Offer("image/png", file))
            Assert.Equal(png, X11ClipboardImage.Read(new MemoryDebugLog()));

        var text = Path.Combine(_folder, "texto.txt");
        File.WriteAllText(text, "hola");
        using (Offer("UTF8_STRING", text))
            Assert.Null(X11ClipboardImage.Read(new MemoryDebugLog()));
    }

    [Fact]
    public async Task The_file_chooser_portal_is_asked_for_one_image_and_its_chosen_file_is_taken()
    {
        using var bus = PrivateSessionBus.Start();
        // The spaces matter: the portal answers with a URI holding %20, and the chooser has to
        // turn it back into this exact path.
        var chosen = Path.Combine(_folder, "elegida con espacio.png");
        await using var portal = await FakePortal.StartAsync(bus.Address, chosen);
        using var chooser = new PortalFileChooser(new MemoryDebugLog(), bus.Address);

        var choice = await chooser.ChooseAsync("Imagen del documento", "x11:1a2b");

        Assert.Equal(new FileChoice(FileChoiceStatus.Chosen, chosen), choice);
        var call = Assert.Single(portal.Calls);
        Assert.Equal(("x11:1a2b", "Imagen del documento"), (call.Parent, call.Title));
        // Sorted because the order of the dictionary's keys is not part of the contract. This
        // checks the exact set of keys, not their values.
        Assert.Equal(["filters", "handle_token", "modal", "multiple"], call.Options.Order(StringComparer.Ordinal));

        portal.Answer = 1; // the user closed the dialog
        Assert.Equal(FileChoiceStatus.Cancelled, (await chooser.ChooseAsync("Imagen", "")).Status);
    }

    [Fact]
    public async Task Without_a_portal_the_chooser_is_unavailable()
    {
        using var bus = PrivateSessionBus.Start();
        using var chooser = new PortalFileChooser(new MemoryDebugLog(), bus.Address);
        Assert.Equal(FileChoiceStatus.Unavailable, (await chooser.ChooseAsync("Imagen", "")).Status);

        // Here the bus itself is missing, as no socket exists at that path, whereas above the bus
        // runs but nobody owns the portal's name.
        using var nowhere = new PortalFileChooser(new MemoryDebugLog(), "unix:path=" + Path.Combine(_folder, "no-bus"));
        Assert.Equal(FileChoiceStatus.Unavailable, (await nowhere.ChooseAsync("Imagen", "")).Status);
    }

    [Fact]
    public async Task A_portal_that_ends_before_the_user_chose_leaves_the_chooser_unavailable_rather_than_waiting()
    {
        using var bus = PrivateSessionBus.Start();
        // Not declared with using, because ending the portal halfway through is the event under
        // test.
        var portal = await FakePortal.StartAsync(bus.Address, Path.Combine(_folder, "nunca.png"));
        portal.Silent = true; // takes the call, shows its dialog, never answers
        var log = new MemoryDebugLog();
        using var chooser = new PortalFileChooser(log, bus.Address);

        var choosing = chooser.ChooseAsync("Imagen", "");
        // The call must have reached the portal before the portal is ended; otherwise this would
        // only repeat the case where no portal exists.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (portal.Calls.IsEmpty && DateTime.UtcNow < deadline) await Task.Delay(20);
        Assert.False(choosing.IsCompleted); // the user is still choosing: no limit on that
        // Closing the connection makes the bus release the portal's name, the only sign the
        // waiting chooser gets that no Response will come.
        await portal.DisposeAsync();

        Assert.Equal(FileChoiceStatus.Unavailable, (await choosing.WaitAsync(TimeSpan.FromSeconds(15))).Status);
        Assert.Contains(log.Lines, l => l.Contains("the portal ended before the user chose", StringComparison.Ordinal));
    }

    /// <summary>
    /// The fixed seed gives the same picture on every run. Every fourth byte, at 3, 7, 11 and so
    /// on, is alpha and is set to 255 to make it opaque.
    /// </summary>
    private static Picture Noise(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        new Random(7).NextBytes(rgba);
        for (var i = 3; i < rgba.Length; i += 4) rgba[i] = 255;
        return new Picture(width, height, rgba);
    }

    // xclip keeps serving the clipboard from the background until another owner takes it or it is ended.
    private static IDisposable Offer(string type, string file)
    {
        var start = new ProcessStartInfo("xclip") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-selection", "clipboard", "-t", type, "-i", file, "-quiet" }) start.ArgumentList.Add(a);
        var process = Process.Start(start)!;
        // "-quiet" keeps it in the foreground, so the test owns the process; give it a moment to own the selection.
        Thread.Sleep(300);
        return new Ended(process);
    }

    private sealed class Ended(Process process) : IDisposable
    {
        public void Dispose()
        {
            // xclip may already have exited if another owner took the selection. Waiting for its
            // end keeps a dying owner from overlapping the next offer.
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
            process.Dispose();
        }
    }

    /// <summary>Runs posted callbacks on the test's thread when pumped, as the frame loop would.</summary>
    private sealed class QueuedContext : SynchronizationContext
    {
        /// <summary>
        /// Callbacks can be added from any thread, and a taker can block on the queue with a time
        /// limit instead of spinning.
        /// </summary>
        private readonly BlockingCollection<(SendOrPostCallback, object?)> _queue = new();

        /// <summary>
        /// Only Post is queued; the inherited Send still runs its callback directly on the calling
        /// thread.
        /// </summary>
        public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

        /// <summary>
        /// The condition is checked before each callback, so pumping stops as soon as it holds and
        /// later callbacks stay queued for the next pump. An exception thrown by a callback
        /// surfaces in the test.
        /// </summary>
        public void PumpUntil(Func<bool> done, TimeSpan limit)
        {
            var deadline = DateTime.UtcNow + limit;
            while (!done())
            {
                // Recomputed on every turn, so the limit covers the whole wait and not each
                // callback separately.
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) throw new TimeoutException("Nothing came in time.");
                if (_queue.TryTake(out var item, left)) item.Item1(item.Item2);
            }
        }

        /// <summary>
        /// Runs for the full time even when the queue is empty; the 20 ms slices bound how far an
        /// idle wait can overrun it.
        /// </summary>
        public void PumpFor(TimeSpan time)
        {
            var deadline = DateTime.UtcNow + time;
            while (DateTime.UtcNow < deadline)
                if (_queue.TryTake(out var item, TimeSpan.FromMilliseconds(20))) item.Item1(item.Item2);
        }
    }

    /// <summary>A private session bus (dbus-daemon), ended with the test.</summary>
    /// <summary>The file-chooser portal's OpenFile as the desktop answers it: a request object, then its Response.</summary>
    private sealed class FakePortal : IPathMethodHandler, IAsyncDisposable
    {
        private readonly DBusConnection _connection;
        private readonly string _chosen;

        private FakePortal(DBusConnection connection, string chosen)
        {
            _connection = connection;
            _chosen = chosen;
        }

        public sealed record Call(string Parent, string Title, string[] Options);

        /// <summary>
        /// Filled by the bus handler while the test may be polling it from another thread, hence a
        /// concurrent queue.
        /// </summary>
        public ConcurrentQueue<Call> Calls { get; } = new();
        /// <summary>
        /// The response code sent with the signal: the default 0 means chosen and carries the file,
        /// any other value sends an empty result. It is read at each call, so a test can change it
        /// between calls.
        /// </summary>
        public uint Answer { get; set; }
        public bool Silent { get; set; }
        public string Path => "/org/freedesktop/portal/desktop";
        public bool HandlesChildPaths => false;

        public static async Task<FakePortal> StartAsync(string address, string chosen)
        {
            var connection = new DBusConnection(address);
            await connection.ConnectAsync();
            var portal = new FakePortal(connection, chosen);
            // The handler goes in before the name is requested, so whoever finds the name on the
            // bus also finds the object answering.
            connection.AddMethodHandler(portal);
            await connection.RequestNameAsync("org.freedesktop.portal.Desktop", RequestNameOptions.Default);
            return portal;
        }

        public ValueTask HandleMethodAsync(MethodContext context)
        {
            var request = context.Request;
            if (request.InterfaceAsString != "org.freedesktop.portal.FileChooser" || request.MemberAsString != "OpenFile")
            {
                context.ReplyUnknownMethodError();
                return ValueTask.CompletedTask;
            }
            var reader = request.GetBodyReader();
            // The body is read strictly in wire order: parent window, title, then the options.
            var parent = reader.ReadString();
            var title = reader.ReadString();
            var options = reader.ReadDictionaryOfStringToVariantValue();
            Calls.Enqueue(new Call(parent, title, options.Keys.ToArray()));
            // The request path follows the portal convention, by which a caller can know it
            // beforehand: sender ":1.42" with token "abc" gives ".../request/1_42/abc".
            var sender = request.SenderAsString!.TrimStart(':').Replace('.', '_');
            var path = $"/org/freedesktop/portal/desktop/request/{sender}/{options["handle_token"].GetString()}";

            // The reply with the request's path goes out before the Response signal, the order a
            // real portal keeps.
            using (var reply = context.CreateReplyWriter("o"))
            {
                reply.WriteObjectPath(path);
                context.Reply(reply.CreateMessage());
            }

            if (Silent) return ValueTask.CompletedTask;
            using var signal = _connection.GetMessageWriter();
            // The signal is addressed to the caller alone, and the writes below must match the
            // signature: a uint, then a dictionary of variants.
            signal.WriteSignalHeader(destination: request.SenderAsString, path: path, @interface: "org.freedesktop.portal.Request",
                member: "Response", signature: "ua{sv}");
            signal.WriteUInt32(Answer);
            var results = signal.WriteDictionaryStart();
            if (Answer == 0)
            {
                signal.WriteDictionaryEntryStart();
                signal.WriteString("uris");
                // A variant carries its own type, so the signature "as" has to precede the array
                // of strings.
                signal.WriteSignature("as");
                signal.WriteArray(new[] { new Uri(_chosen).AbsoluteUri });
            }
            signal.WriteDictionaryEnd(results);
            _connection.TrySendMessage(signal.CreateMessage());
            return ValueTask.CompletedTask;
        }

        public ValueTask DisposeAsync()
        {
            _connection.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}
