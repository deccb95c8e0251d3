/*
 * Builds the widgets for photographing a visitor's document and wires them to ScriptManager, which
 * does the actual work. BuildPanel lays out the photo screen, and BuildMessageCards puts a second
 * card into three panels that already hold a sign-in card. Both leave the widgets that change
 * later in sm.Photo.Handles, so a handle is null or stale until its builder has run. Card attaches
 * a MessageVariant to each shared panel, and that component decides which of the two cards is
 * visible.
 */
using Portico.App.Layout;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Services;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Invitations;

/// <summary>
/// The visitor photo: the photo panel with its camera view and picture sources, and the photo's own cards
/// in the three message panels it shares with the sign-in (waiting, result, failure).
/// </summary>
internal static class OcrLayout
{
    private const float W = Screen.ReferenceWidth;
    /// <summary>
    /// Usable width between the two side margins; the full-width rows and the button sums below are
    /// based on it.
    /// </summary>
    private const float Inner = W - 2 * Theme.Margin;

    /// <summary>
    /// Call once per screen: each call overwrites the handles and adds another FilesDropped
    /// subscription, so a second call would make one drop run the handler twice. The panel is
    /// returned hidden, and is also kept in sm.Panels.OcrPanel for showing later.
    /// </summary>
    public static UiObject BuildPanel(UiKit kit, ScriptManager sm, UiObject root, IPictureSources pictures)
    {
        // The photo hides the header, so its panel takes the header's place too.
        var panel = kit.Panel(root, "OcrPanel", new Rect(0, 16, W, Screen.ReferenceHeight - Theme.BottomHeight - 16), Palette.Background);
        kit.Title(panel, Words.Current.ReadDocument);
        kit.Text(panel, "Info", new Rect(Theme.Margin, 52, Inner, 44),
            Words.Current.ReadDocumentInfo, TextSize.Caption,
            Palette.MutedText, wrap: true);

        // The view keeps the picture's shape; what it shows is exactly what is sent.
        var frame = kit.Panel(panel, "CameraFrame", new Rect(Theme.Margin, 104, Inner, 300), Palette.CameraFrame, 12);
        frame.GetComponent<Image>()!.Outline = Palette.Line;
        sm.Photo.Handles.CameraHint = kit.Text(frame, ObjectNames.Photo.CameraHint, new Rect(24, 110, Inner - 48, 80), Words.Current.DropDocumentHere, 18,
            Palette.MutedText, TextAlign.Center, wrap: true, bold: true).Object;
        var view = frame.AddChild(ObjectNames.Photo.CameraImage);
        // Inset by 8 on each side of the 300-high frame, hence Inner - 16 wide and 284 high;
        // change the frame and this together.
        view.Rect = new Rect(8, 8, Inner - 16, 284);
        sm.Photo.Handles.CameraImage = view.AddComponent(new RawImage());
        UiKit.Describe(view, Words.Current.DocumentPicture);

        sm.Photo.Handles.PhotoStatus = kit.Text(panel, "FotoEstado", new Rect(Theme.Margin, 412, Inner, 44), Words.Current.PhotoIdleHint, TextSize.Caption,
            Palette.MutedText, wrap: true);

        const float gap = 10;
        // Three equal buttons and two gaps fill Inner exactly. Each button starts third + gap
        // after the one before, so the last ends at the right margin.
        var third = (Inner - 2 * gap) / 3;
        var camera = kit.Button(panel, ObjectNames.Photo.CameraButton, new Rect(Theme.Margin, 464, third, 48), Words.Current.Camera, sm.PhotoCamera, ButtonStyle.Secondary);
        sm.Photo.Handles.CameraLabel = UiKit.FaceOf(camera);
        kit.Button(panel, "ElegirArchivoButton", new Rect(Theme.Margin + third + gap, 464, third, 48), Words.Current.ChooseFile,
            sm.PhotoChooseFile, ButtonStyle.Secondary);
        kit.Button(panel, "PegarButton", new Rect(Theme.Margin + 2 * (third + gap), 464, third, 48), Words.Current.Paste, sm.PhotoPaste,
            ButtonStyle.Secondary);

        const float open = 96;
        // The field gives up the button's 96 and a gap of 10, so the button placed from the right
        // edge lands just after it.
        var path = kit.Input(panel, "RutaInput", new Rect(Theme.Margin, 524, Inner - open - gap, Theme.RowHeight),
            Words.Current.OrTypePath);
        // Submitting the field and pressing the button beside it run the same handler.
        path.Submitted += sm.PhotoOpenPath;
        sm.Photo.Handles.PhotoPathField = path;
        kit.Button(panel, "AbrirRutaButton", new Rect(W - Theme.Margin - open, 524, open, Theme.RowHeight), Words.Current.Open, sm.PhotoOpenPath,
            ButtonStyle.Secondary);

        var send = kit.Button(panel, "EnviarFotoButton", new Rect(Theme.Margin, 596, Inner, 52), Words.Current.SendToRead, sm.R2T);
        // Starts disabled, since there is no picture to send yet; it is enabled through the handle
        // stored next.
        send.Interactable = false;
        sm.Photo.Handles.SendPhotoButton = send;

        pictures.FilesDropped += sm.PhotoFilesDropped;
        panel.SetActive(false);
        sm.Panels.OcrPanel = panel;
        return panel;
    }

    /// <summary>Adds the photo's cards to the message panels; call after those are built.</summary>
    public static void BuildMessageCards(UiKit kit, ScriptManager sm, UiObject root)
    {
        // The height must cover the last button: here it ends at 152 + 48 = 200, which leaves 20
        // below it in a card of 220.
        var waiting = Card(kit, Find(root, ObjectNames.Panels.ConexionPanel), 220, Palette.Primary);
        kit.Text(waiting, ObjectNames.Parts.Title, new Rect(24, 28, 312, 32), Words.Current.ReadingDocument, TextSize.CardTitle, Palette.Text, wrap: true, bold: true);
        // The upload is not stopped by closing the card: its answer still shows when it comes.
        kit.Text(waiting, ObjectNames.Parts.Body, new Rect(24, 68, 312, 70),
            Words.Current.ReadingDocumentBody, TextSize.Body, Palette.MutedText, wrap: true);
        kit.Button(waiting, "CancelarLecturaButton", new Rect(24, 152, 312, 48), Words.Current.Close, sm.ClosePhotoMessages, ButtonStyle.Secondary);

        var result = Card(kit, Find(root, ObjectNames.Panels.ErrorUserCon), 470, Palette.Success);
        kit.Text(result, ObjectNames.Parts.Title, new Rect(24, 28, 312, 32), Words.Current.DocumentRead, TextSize.CardTitle, Palette.Text, bold: true);
        // The order matters: the handles are assigned by index below, so moving a row here without
        // moving its handle would show a name as a RUT or the reverse.
        var rows = new[] { (ObjectNames.Photo.RutInput, Words.Current.RutCaption), (ObjectNames.Photo.NombreInput, Words.Current.NameCaption), (ObjectNames.Photo.ApellidoInput, Words.Current.SurnameCaption) };
        var read = new Label[rows.Length];
        for (var i = 0; i < rows.Length; i++)
        {
            // Rows start at 72, 136 and 200. A value ends 52 below its row's start, so the last
            // ends at 252, clear of the button at 272; a fourth row would run into the buttons.
            var y = 72 + i * 64;
            kit.Text(result, rows[i].Item1 + "Caption", new Rect(24, y, 312, 20), rows[i].Item2, TextSize.Small, Palette.MutedText);
            read[i] = kit.Text(result, rows[i].Item1, new Rect(24, y + 22, 312, 30), "", TextSize.Heading, Palette.Text, bold: true);
            // The RUT read reads as every RUT does, "12.345.670-K".
            if (rows[i].Item1 == ObjectNames.Photo.RutInput) read[i].Format = DisplayText.Rut;
        }
        (sm.Photo.Handles.ReadRut, sm.Photo.Handles.ReadNombre, sm.Photo.Handles.ReadApellido) = (read[0], read[1], read[2]);
        kit.Button(result, "InvitarLeidoButton", new Rect(24, 272, 312, 48), Words.Current.InviteThisPerson, sm.PhotoInvite);
        kit.Button(result, "AceptarImagenButton", new Rect(24, 330, 312, 48), Words.Current.Accept, sm.PhotoAccept, ButtonStyle.Secondary);
        kit.Button(result, "RechazarImagenButton", new Rect(24, 388, 312, 48), Words.Current.RejectAndDeleteVisit, sm.PhotoReject,
            ButtonStyle.Link);

        var failed = Card(kit, Find(root, ObjectNames.Panels.ErrorPanel), 290, Palette.Danger);
        sm.Photo.Handles.FailureTitle = kit.Text(failed, ObjectNames.Parts.Title, new Rect(24, 28, 312, 56), Words.Current.DocumentNotRead, TextSize.CardTitle, Palette.Text, wrap: true, bold: true);
        // Empty until a failure supplies its text through the handle.
        sm.Photo.Handles.FailureBody = kit.Text(failed, ObjectNames.Parts.Body, new Rect(24, 92, 312, 110), "", TextSize.Body, Palette.MutedText, wrap: true);
        // Only closes the message, with the same handler as the waiting card's button; pressing it
        // does not itself send the picture again.
        kit.Button(failed, "IntentarDeNuevoButton", new Rect(24, 222, 312, 48), Words.Current.TryAgainButton, sm.ClosePhotoMessages);
    }

    /// <summary>
    /// Looks at direct children only, and First throws when none has the name, so a missing or
    /// nested panel stops the build at once.
    /// </summary>
    private static UiObject Find(UiObject root, string name) =>
        root.Children.First(c => c.Name == name);

    private static UiObject Card(UiKit kit, UiObject panel, float height, Colour accent)
    {
        // Centred vertically: a height of 220 starts at half of what the reference height leaves
        // over. The width of 360 matches the callers' contents, 312 wide with 24 on each side.
        var card = kit.Panel(panel, ObjectNames.Photo.DocCard, new Rect(30, (Screen.ReferenceHeight - height) / 2, 360, height), Palette.Surface, 16);
        kit.Panel(card, "Accent", new Rect(0, 0, 360, 8), accent, 4);
        // Both cards are set before the component is added, so its Awake can hide the photo card
        // and show the sign-in's. The sign-in card is found by the name "Card"; if that lookup
        // gives null, MessageVariant skips it and it would stay visible behind the photo card.
        panel.AddComponent(new MessageVariant { SignInCard = panel.FindDescendant("Card"), PhotoCard = card });
        return card;
    }
}
