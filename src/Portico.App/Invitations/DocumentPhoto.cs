using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.App.Visits;
using Portico.Platform.Imaging;
using Portico.Platform.Logging;
using Portico.Platform.Services;
using Portico.Platform.Storage;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Invitations;

/// <summary>The photo panel's parts set by the layout: the picture on show, the hint under it, the send button and the path field.</summary>
public sealed class PhotoHandles
{
    public RawImage? CameraImage { get; set; }
    public Label? PhotoStatus { get; set; }
    public Button? SendPhotoButton { get; set; }
    public InputField? PhotoPathField { get; set; }
    public UiObject? CameraHint { get; set; }
    public Label? CameraLabel { get; set; }

    // What the result card read, and the failure card's title and body.
    public Label? ReadRut { get; set; }
    public Label? ReadNombre { get; set; }
    public Label? ReadApellido { get; set; }
    public Label? FailureTitle { get; set; }
    public Label? FailureBody { get; set; }
}

/// <summary>
/// The visitor photo: a picture of an identity document is sent to the service, which reads the RUT and
/// the names from it.
/// </summary>
public sealed class DocumentPhoto
{
    /// <summary>The size of the picture the service is sent.</summary>
    public const int PhotoWidth = 3000, PhotoHeight = 700;

    private readonly AppShell _shell;
    private readonly InvitationForm _form;
    private readonly VisitList _visits;

    // The picture as it will be sent.
    private Picture? rt;

    /// <summary>The picture on show in "CameraImage"; <see cref="rt"/> holds it as it will be sent.</summary>
    public Picture? PhotoShown { get; private set; }

    /// <summary>True while the live camera feeds "CameraImage".</summary>
    public bool PhotoLive { get; private set; }

    /// <summary>True while an offered picture is being read and checked.</summary>
    public bool PhotoLoading { get; private set; }

    // Only the latest offered picture is taken: a slow file read must not replace a newer one.
    private int _photoRound;
    private bool _photoFromForm;
    private string _photoFirstNames = "", _photoSurnames = "";

    public DocumentPhoto(AppShell shell, InvitationForm form, VisitList visits)
    {
        _shell = shell;
        _form = form;
        _visits = visits;
        // The document's picture is of the account's visitor; what it was reading for is dropped.
        shell.AccountLeft += () =>
        {
            _photoRound++;
            StopCamera();
            PhotoShown = null;
            rt = null;
            if (Handles.CameraImage != null) Handles.CameraImage.Picture = null;
            Handles.CameraHint?.SetActive(true);
            SetPhotoStatus(Words.Current.PhotoIdleHint);
            UpdatePhotoControls();
        };
    }

    public PhotoHandles Handles { get; } = new();

    private IPictureSources Pictures => _shell.Services.Pictures;
    private IPreferenceStore Store => _shell.Store;
    private IDebugLog Log => _shell.Log;
    private UiObject? OcrPanel => _shell.Panels.OcrPanel;

    public void Invitaciones()
    {
        _shell.Go(Destination.Photo);
        _photoFromForm = false;
    }

    /// <summary>"Leer documento" in the invitation form: the result can fill the form it came from.</summary>
    public void LeerDocumento()
    {
        _shell.Go(Destination.PhotoFromForm);
        _photoFromForm = true;
    }

    public void R2T()
    {
        if (PhotoLive) FreezeCamera();
        if (rt == null && PhotoShown != null) rt = PictureFit.Compose(PhotoShown, PhotoWidth, PhotoHeight);
        if (rt == null)
        {
            _shell.Notify(Words.Current.PhotoFirst, NoticeTone.Info);
            return;
        }

        byte[]? bytes = null;
        try
        {
            var picture = toTexture2D(rt);
            bytes = PngEncoder.EncodeRgba(picture);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("document photo not sent: " + e.Message);
        }
        if (bytes != null) SendImg(bytes);
        else ShowPhotoFailure(PhotoFailure.NotSent);
        ShowPhotoMessage(Panel.EsperaPanel);
    }

    // A picture of another size is cut to the fixed size or padded with white, never left undefined.
    private Picture toTexture2D(Picture rTex)
    {
        var rgba = new byte[PhotoWidth * PhotoHeight * 4];
        rgba.AsSpan().Fill(255);
        var w = Math.Min(rTex.Width, PhotoWidth);
        var h = Math.Min(rTex.Height, PhotoHeight);
        for (var y = 0; y < h; y++)
            rTex.Rgba.AsSpan(y * rTex.Width * 4, w * 4).CopyTo(rgba.AsSpan(y * PhotoWidth * 4));
        return new Picture(PhotoWidth, PhotoHeight, rgba);
    }

    private void SendImg(byte[] bytes)
    {
        try
        {
            var empresa = _shell.Account.Empresa;
            _shell.Request(() => _shell.Api.RegisterPhoto(empresa, empresa + ".png", bytes), WaitImagen, nameof(WaitImagen));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error("document photo not sent: " + e.Message);
            ShowPhotoFailure(PhotoFailure.NotSent);
        }
    }

    private void WaitImagen(Answer<string> data)
    {
        if (data.Failed)
        {
            ShowPhotoFailure(data.Kind == AnswerKind.TokenRefused ? PhotoFailure.Refused : PhotoFailure.NoService, data.Cause);
            return;
        }

        var text = data.Text ?? "";
        if (text == "1")
        {
            ShowPhotoFailure(PhotoFailure.NotRead);
            return;
        }
        var pieces = text.Split(';');
        if (pieces.Length != 3 || pieces[0].Length == 0 || pieces[2].Length == 0)
        {
            Log.Warn($"document photo: answer not understood ({pieces.Length} pieces, {text.Length} characters)");
            ShowPhotoFailure(PhotoFailure.NotRead);
            return;
        }

        // The quotation marks are taken off where they are: an answer without them keeps its first and last characters.
        var rut = pieces[0].StartsWith('"') ? pieces[0][1..] : pieces[0];
        var apellido = pieces[2].EndsWith('"') ? pieces[2][..^1] : pieces[2];
        if (rut.Length == 0)
        {
            ShowPhotoFailure(PhotoFailure.NotRead);
            return;
        }

        ShowPhotoMessage(Panel.exitoPanel);
        Store.SetString(PrefKeys.RutImagen, rut);
        _photoFirstNames = pieces[1];
        _photoSurnames = apellido;
        Say(Handles.ReadRut, rut);
        Say(Handles.ReadNombre, _photoFirstNames);
        Say(Handles.ReadApellido, _photoSurnames);
    }

    public void ImagenAceptada() => _shell.Go(Destination.Home);

    public void EliminarRut() => _visits.EliminarVisita(Store.GetString(PrefKeys.RutImagen));

    // What the result panel's buttons do besides the operations above: the photo's panels go away, since
    // nothing else hides them.
    internal void PhotoAccept()
    {
        ClosePhotoMessages();
        _shell.Go(Destination.PhotoClosed);
        ImagenAceptada();
    }

    internal void PhotoReject()
    {
        ClosePhotoMessages();
        _shell.Go(Destination.PhotoClosed);
        EliminarRut();
        _shell.Notify(Words.Current.ReadingDiscarded, NoticeTone.Info);
    }

    /// <summary>Starts an invitation with the RUT and the names read (the form keeps what was typed when it was the way in).</summary>
    internal void PhotoInvite()
    {
        ClosePhotoMessages();
        _shell.Go(Destination.PhotoClosed);
        var rut = Store.GetString(PrefKeys.RutImagen);
        _shell.Go(Destination.FormFromPhoto);
        // Opened from home, the form starts afresh; opened from the form, it keeps what was typed.
        if (!_photoFromForm) _form.AgregarVisita();
        _form.FillVisitor(rut, _photoFirstNames, _photoSurnames);
    }

    internal void ClosePhotoMessages() => _shell.Close(Panel.exitoPanel, Panel.fallidoPanel, Panel.EsperaPanel);

    // Picture sources -------------------------------------------------------------------------------

    /// <summary>Files dropped on the window: the first one is taken, the photo panel opened for it if need be.</summary>
    internal void PhotoFilesDropped(IReadOnlyList<string> paths)
    {
        if (paths.Count == 0) return;
        var panels = _shell.Panels;
        if (panels.HomePanel == null || panels.LoginPanel is { ActiveSelf: true } || panels.Privacy is { ActiveSelf: true })
        {
            _shell.Notify(Words.Current.SignInToRead, NoticeTone.Info);
            return;
        }
        // Dropped on the invitation form, the result goes back into that form.
        if (OcrPanel is not { ActiveInHierarchy: true })
        {
            if (panels.RegisterPanel is { ActiveSelf: true }) LeerDocumento();
            else Invitaciones();
        }
        if (paths.Count > 1) Log.Log($"document photo: {paths.Count} files dropped, the first one is taken");
        LoadPhotoFile(paths[0]);
    }

    internal void PhotoChooseFile()
    {
        SetPhotoStatus(Words.Current.ChooseInWindow);
        Pictures.ChooseFile(Words.Current.DocumentPicture, choice =>
        {
            switch (choice.Status)
            {
                case FileChoiceStatus.Chosen when choice.Path != null:
                    LoadPhotoFile(choice.Path);
                    break;
                case FileChoiceStatus.Unavailable:
                    SetPhotoStatus(Words.Current.NoFileChooserOnDesktop);
                    _shell.Notify(Words.Current.NoFileChooser, NoticeTone.Info);
                    break;
                default:
                    SetPhotoStatus(PhotoShown == null ? Words.Current.PhotoIdleHint : Words.Current.PhotoReadyHint);
                    break;
            }
        });
    }

    internal void PhotoOpenPath()
    {
        var path = Handles.PhotoPathField?.Text.Trim() ?? "";
        if (path.Length == 0)
        {
            _shell.Notify(Words.Current.TypeThePath, NoticeTone.Info);
            return;
        }
        if (path.StartsWith("~/", StringComparison.Ordinal))
            path = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), path[2..]);
        LoadPhotoFile(path);
    }

    internal void PhotoPaste()
    {
        Pictures.PasteImage(bytes =>
        {
            if (bytes == null)
            {
                _shell.Notify(Words.Current.NoClipboardImage, NoticeTone.Info);
                return;
            }
            LoadPhoto(() => PictureFile.Decode(bytes));
        });
    }

    internal void PhotoCamera()
    {
        if (PhotoLive)
        {
            FreezeCamera();
            return;
        }
        PhotoLive = true;
        PhotoLoading = false;
        var round = ++_photoRound;
        SetPhotoStatus(Words.Current.CameraStarting);
        UpdatePhotoControls();
        Pictures.StartCamera(frame =>
        {
            if (!PhotoLive || round != _photoRound) return;
            // Leaving the panel turns the camera off.
            if (OcrPanel is not { ActiveInHierarchy: true })
            {
                StopCamera();
                return;
            }
            ShowPicture(frame, null);
            SetPhotoStatus(Words.Current.FrameTheDocument);
        }, problem =>
        {
            if (round != _photoRound) return;
            StopCamera();
            SetPhotoStatus(PhotoShown == null ? Words.Current.PhotoIdleHint : Words.Current.PhotoReadyHint);
            _shell.Notify(problem, NoticeTone.Error);
        });
    }

    /// <summary>Keeps the frame on show: it is the one that will be sent.</summary>
    private void FreezeCamera()
    {
        StopCamera();
        if (PhotoShown != null)
        {
            rt ??= PictureFit.Compose(PhotoShown, PhotoWidth, PhotoHeight);
            SetPhotoStatus(Words.Current.PhotoReadyHint);
        }
        UpdatePhotoControls();
    }

    private void StopCamera()
    {
        if (!PhotoLive) return;
        PhotoLive = false;
        Pictures.StopCamera();
        UpdatePhotoControls();
    }

    /// <summary>Reads, checks and shows an image file; a file that cannot serve says why and changes nothing.</summary>
    public void LoadPhotoFile(string path) => LoadPhoto(() => PictureFile.Read(path));

    private void LoadPhoto(Func<PictureRead> read)
    {
        StopCamera();
        var round = ++_photoRound;
        SetPhotoStatus(Words.Current.OpeningPicture);
        PhotoLoading = true;
        _shell.Services.Frames.Run(async () =>
        {
            // Reading and scaling a large picture takes a moment; the window keeps answering meanwhile.
            var (result, composed) = await Task.Run(() =>
            {
                var picked = read();
                return (picked, picked.Picture is { } shown ? PictureFit.Compose(shown, PhotoWidth, PhotoHeight) : null);
            });
            if (round != _photoRound) return;
            PhotoLoading = false;
            if (result.Picture == null || composed == null)
            {
                Log.Log($"document photo: a picture was not taken ({result.Problem})");
                SetPhotoStatus(PhotoShown == null ? Words.Current.PhotoIdleHint : Words.Current.PhotoReadyHint);
                _shell.Notify(ProblemText(result.Problem), NoticeTone.Error);
                return;
            }
            ShowPicture(result.Picture, composed);
            SetPhotoStatus(Words.Current.PhotoReadyHint);
        }, "LoadPhoto");
    }

    private void ShowPicture(Picture picture, Picture? composed)
    {
        PhotoShown = picture;
        // A camera frame is placed on white only when it is kept, not 15 times a second.
        rt = composed;
        if (Handles.CameraImage != null) Handles.CameraImage.Picture = picture;
        Handles.CameraHint?.SetActive(false);
        UpdatePhotoControls();
    }

    private void UpdatePhotoControls()
    {
        if (Handles.SendPhotoButton != null) Handles.SendPhotoButton.Interactable = PhotoShown != null;
        if (Handles.CameraLabel is { } label)
            label.Text = PhotoLive ? Words.Current.TakePhoto : Words.Current.Camera;
    }

    private void SetPhotoStatus(string text)
    {
        if (Handles.PhotoStatus != null) Handles.PhotoStatus.Text = text;
    }


    private static string ProblemText(PictureProblem problem) => problem switch
    {
        PictureProblem.NotAnImage => Words.Current.NotAnImage,
        PictureProblem.TooLarge => Words.Current.PictureTooLarge,
        PictureProblem.TooManyPixels => Words.Current.PictureTooManyPixels,
        _ => Words.Current.PictureUnreadable,
    };

    // The message panels -----------------------------------------------------------------------------

    private enum PhotoFailure { NotRead, NoService, Refused, NotSent }

    private void ShowPhotoMessage(Panel panel) => _shell.OpenMessage(panel, MessageUse.Photo);

    // The failure panel says plainly which it was: the picture was read and held no document, or the
    // service could not be asked.
    private void ShowPhotoFailure(PhotoFailure failure, string cause = "")
    {
        var (title, body) = failure switch
        {
            PhotoFailure.NotRead => (Words.Current.DocumentNotRead,
                Words.Current.NoRutInPicture),
            PhotoFailure.Refused => (Words.Current.SessionInvalidTitle,
                Words.Current.SessionInvalidBody),
            PhotoFailure.NotSent => (Words.Current.PictureNotSentTitle,
                Words.Current.PictureNotSentBody),
            _ => (Words.Current.NoContactTitle,
                Words.Current.PictureDidNotArrive(cause)),
        };
        ShowPhotoMessage(Panel.fallidoPanel);
        Say(Handles.FailureTitle, title);
        Say(Handles.FailureBody, body);
    }

    private static void Say(Label? label, string text)
    {
        if (label != null) label.Text = text;
    }
}
