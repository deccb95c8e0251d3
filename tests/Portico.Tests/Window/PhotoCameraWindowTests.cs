/*
 * Plays a generated video of a sample document to the real window as its camera and follows one
 * frame from the live view to the fields read from it. The video must be complete before the
 * window starts, since its path is a start argument. After that each click waits for the screen
 * tree to show the state it depends on.
 */
using Portico.App.Records;
using Portico.DemoService.Documents;
using Portico.Tests.Support;

namespace Portico.Tests.Window;

/// <summary>The camera in the real window, fed by a video of a sample document: the frame on show is the one read.</summary>
[Collection(WindowCollection.Name)]
public sealed class PhotoCameraWindowTests
{
    [Fact]
    public void The_camera_frame_taken_is_sent_and_read()
    {
        var folder = Directory.CreateDirectory(Path.Combine(Path.GetTempPath(), "portico-camera-" + Guid.NewGuid().ToString("N"))).FullName;
        try
        {
            var video = Path.Combine(folder, "documento.avi");
            var sample = SampleDocuments.All.Single(s => s.FileName == "documento-pedro-rojas-qr.png");
            // The 1000x700 size set here is the text the camera image must show later. Leaving
            // this block disposes the writer, which finishes the file before the window opens it.
            using (var picture = OpenCvSharp.Cv2.ImDecode(SampleDocuments.RenderPng(sample.Document, sample.Code), OpenCvSharp.ImreadModes.Color))
            using (var frame = picture.Resize(new OpenCvSharp.Size(1000, 700), interpolation: OpenCvSharp.InterpolationFlags.Area))
            using (var writer = new OpenCvSharp.VideoWriter(video, OpenCvSharp.FourCC.MJPG, 10, frame.Size()))
                for (var i = 0; i < 10; i++) writer.Write(frame);

            using var app = WindowApp.Start(store => store.SetInt(PrefKeys.Privacy, 1), null, "--camera", video);
            app.SignInAsResident();
            app.Tap("LeerDocumentoTile");
            app.Tap("CameraButton");
            // One button both starts the camera and takes the photo, so its caption is checked
            // before the second click.
            var live = app.WaitForTree(t => t.Get("CameraImage").Text == "1000x700" && t.Get(t.Get("CameraButton"), "Text").Text == "Tomar foto",
                "the camera's frames on show");
            app.Click(live.Get("CameraButton"));
            var taken = app.WaitForTree(t => t.Get(t.Get("CameraButton"), "Text").Text == "Cámara" && !t.Get("EnviarFotoButton").Disabled,
                "the frame kept");
            Assert.Equal("1000x700", taken.Get("CameraImage").Text);
            app.Click(taken.Get("EnviarFotoButton"));

            var result = app.WaitForTree(t => t.Has("InvitarLeidoButton") && t.Get("RutInput").Text.Length > 0, "the result card");
            // The names printed on the document, not the ones the service kept for that RUN.
            Assert.Equal(("15234567-4", "PEDRO", "ROJAS"),
                (result.Get("RutInput").Text, result.Get("NombreInput").Text, result.Get("ApellidoInput").Text));
        }
        finally
        {
            // The window is disposed on leaving the try block, so it has let go of the video by
            // now.
            Directory.Delete(folder, recursive: true);
        }
    }
}
