/*
 * Builds the fixed widgets of the home screen, header, bottom bar, profile, building list and
 * message panels, and wires their buttons to ScriptManager. A build method gets its parent object
 * and places children in that parent's own coordinates. Labels whose content is known only at run
 * time start empty, and their references go into the Session and Buildings handles for other code
 * to fill. BuildBuildings and BuildMessages also create panels under the root and register them in
 * sm.Panels, which is where navigation finds them. BuildBottom reads sm.Panels.PerfilPanel while
 * it runs, so that panel must be registered first.
 */
using Portico.App.Accounts;
using Portico.App.Layout;
using Portico.App.Service;
using Portico.App.Texts;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Shell;

/// <summary>Home, header, bottom bar, profile, the sending indicator and the message panels.</summary>
internal static class ShellLayout
{
    private const float W = Screen.ReferenceWidth;
    private const float M = Theme.Margin;
    private const float FieldWidth = W - 2 * M;

    /// <summary>
    /// Fills the header with two lines: the building button at the top (y 4 to 32) and the user's
    /// name below it (y 32 to 62). Both texts start empty and are reached later through the
    /// handles.
    /// </summary>
    public static void BuildHeader(UiKit kit, ScriptManager sm, UiObject header)
    {
        // The building shown, where "PORTICO" stood: it opens the list of buildings.
        var building = kit.Button(header, ObjectNames.Shell.EdificioButton, new Rect(12, 4, 268, 28), "", sm.AbrirEdificios, ButtonStyle.Link);
        // Starts 8 inside a button that itself starts at 12, so the building's name begins at x =
        // 20, the same left edge as NombreText below. It ends at 236, where the chevron begins.
        var name = kit.Text(building.Object, ObjectNames.Shell.EdificioNombre, new Rect(8, 0, 228, 28), "", TextSize.Caption,
            Palette.OnPrimary.WithAlpha(0.85f), bold: true);
        sm.Buildings.Handles.Chevron = kit.Icon(building.Object, "Icon", new Rect(236, 0, 28, 28), Icons.ExpandMore, 22,
            Palette.OnPrimary.WithAlpha(0.85f)).Object;
        sm.Buildings.Handles.Name = name;
        sm.Session.Handles.NombreText = kit.Text(header, ObjectNames.Shell.NombreText, new Rect(20, 32, W - 40, 30), "", TextSize.CardTitle, Palette.OnPrimary, bold: true);
    }

    /// <summary>The list of buildings under the header: one row a building (its name and e-mail), then "Agregar edificio".</summary>
    public static void BuildBuildings(UiKit kit, ScriptManager sm, UiObject root)
    {
        // Covers the whole reference screen, so the backdrop lies behind the card and a tap on it
        // can close the list through CerrarEdificios.
        var list = kit.Panel(root, ObjectNames.Shell.EdificiosPanel, new Rect(0, 0, W, Screen.ReferenceHeight), Palette.Backdrop);
        list.AddComponent(new DismissOnEscape());
        list.AddComponent(new DismissOnTap { Dismiss = sm.CerrarEdificios });
        const float rowHeight = 60;
        // All the rows the account holder allows are created now and only shown or hidden later,
        // so the card's height is reckoned for the full number.
        var rows = AccountHolder.MaxBuildings;
        // A row takes 64 (60 and a gap of 4). With 3 rows the card would be 56 + 192 + 68 = 316
        // high, and the stack inside it would run from 50 to 50 + 192 + 64 = 306, leaving 10
        // below. Change the two heights together.
        var card = kit.Panel(list, "Card", new Rect(12, 40, W - 24, 56 + rows * (rowHeight + 4) + 68), Palette.Surface, 14);
        sm.Buildings.Handles.Card = card;
        kit.Text(card, ObjectNames.Parts.Title, new Rect(16, 14, W - 56, 28), Words.Current.YourBuildings, TextSize.Heading, Palette.Text, bold: true);
        var stack = kit.Panel(card, "Rows", new Rect(0, 50, W - 24, rows * (rowHeight + 4) + 64));
        stack.Layout = new VerticalStack(4, 8);
        for (var i = 0; i < rows; i++)
        {
            // A copy for the lambda: a for loop has a single i, so capturing it directly would
            // make every button pass the value i has after the loop, which is no row's index.
            var row = i;
            var button = kit.Button(stack, ObjectNames.Shell.EdificioRow + i, new Rect(0, 0, W - 24, rowHeight), "",
                () => sm.ElegirEdificio(row), ButtonStyle.Link);
            kit.Icon(button.Object, "Icon", new Rect(12, 0, 32, rowHeight), Icons.Apartment, 24, Palette.Primary);
            var name = kit.Text(button.Object, "EdificioFila", new Rect(52, 8, W - 24 - 100, 24), "", TextSize.Body, Palette.Text, bold: true);
            var email = kit.Text(button.Object, "CorreoFila", new Rect(52, 32, W - 24 - 100, 20), "", TextSize.Small, Palette.MutedText);
            var mark = kit.Icon(button.Object, "Actual", new Rect(W - 24 - 44, 0, 32, rowHeight), Icons.Check, 22, Palette.Primary).Object;
            // The tick is only a glyph, so it gets words of its own for assistive technology.
            UiKit.Describe(mark, Words.Current.BuildingShown);
            // A screen reader hears the building and the account, as the row shows them.
            UiKit.Describe(button.Object, Words.Current.BuildingRow(i + 1));
            // Added in loop order, so the position in Handles.Rows equals the index the row's
            // button passes to ElegirEdificio. Reordering one without the other would select the
            // wrong building.
            sm.Buildings.Handles.Rows.Add((button.Object, name, email, mark));
            // Shown once it holds a building.
            button.Object.SetActive(false);
        }
        // Built after the rows so that the stack places it beneath them.
        var add = kit.Button(stack, ObjectNames.Shell.AgregarEdificioButton, new Rect(0, 0, W - 24, 52), "", sm.AgregarEdificio,
            ButtonStyle.Link);
        kit.IconLabel(add.Object, Icons.Add, Words.Current.AddBuilding, Palette.Primary);
        sm.Buildings.Handles.Add = add.Object;
        sm.Panels.EdificiosPanel = list;
        list.SetActive(false);
    }

    /// <summary>
    /// Divides the width into three equal cells, one for each entry of items; a fourth entry would
    /// need another divisor. The buttons are inset by 8 on both sides of their cell.
    /// </summary>
    public static void BuildBottom(UiKit kit, ScriptManager sm, UiObject bottom)
    {
        kit.Panel(bottom, "TopLine", new Rect(0, 0, W, 1), Palette.Line);
        var third = W / 3;
        var items = new (string Name, string Text, int Glyph, Action Action)[]
        {
            ("InicioButton", Words.Current.HomeTab, Icons.Home, sm.CallHome),
            ("PerfilButton", Words.Current.ProfileTab, Icons.Person, sm.AbrirPerfil),
            ("SalirButton", Words.Current.SignOutTab, Icons.Logout, () =>
            {
                // The wording is settled before the question opens, so it is never shown with text
                // from an earlier time. Nothing is signed out here; that waits for the panel's
                // confirm button.
                sm.Buildings.SayWhatSignOutEnds();
                sm.Shell.Open(Panel.SignOutConfirm);
            }),
        };
        // Takes the profile panel registered at this moment. If the bar were built before that
        // panel, Profile would stay null even after the panel is set.
        var marks = bottom.AddComponent(new BottomBarMarks { Profile = sm.Panels.PerfilPanel });
        for (var i = 0; i < items.Length; i++)
        {
            var (name, text, glyph, action) = items[i];
            var button = kit.Button(bottom, name, new Rect(i * third + 8, 6, third - 16, 52), "", action, ButtonStyle.Link);
            // Centred in the button: half of what remains of its width after the pill's 56. It
            // shares y 2 and height 28 with the icon, which is created after it so the glyph lies
            // on top.
            var pill = kit.Panel(button.Object, "Marca", new Rect((third - 16 - 56) / 2, 2, 56, 28), Palette.PrimarySoft, 14);
            var icon = kit.Icon(button.Object, "Icon", new Rect(0, 2, third - 16, 28), glyph, 22, Palette.MutedText);
            var label = kit.Text(button.Object, ObjectNames.Parts.Text, new Rect(0, 32, third - 16, 18), text, TextSize.Small, Palette.MutedText, TextAlign.Center);
            marks.Add(name, pill.GetComponent<Image>()!, icon, label);
        }
    }

    /// <summary>
    /// One colour for each home tile, matched by position, so moving a tile in BuildHome also
    /// changes its colour.
    /// </summary>
    private static readonly Colour[] TileColours =
    {
        Palette.Accent, Palette.Primary, Palette.MarkTeal, Palette.MarkViolet, Palette.MutedText, Palette.MarkPlum,
    };

    public static void BuildHome(UiKit kit, ScriptManager sm, UiObject home)
    {
        kit.Title(home, Words.Current.HomeTitle);
        var tiles = new (string Name, string Text, string Hint, int Glyph, Action Action)[]
        {
            (ObjectNames.Shell.VerEntradas, Words.Current.GatesTile, Words.Current.GatesTileHint, Icons.Gate, sm.VerEntradas),
            ("AgregarVisitaButton", Words.Current.InviteTile, Words.Current.InviteTileHint, Icons.PersonAdd, sm.AgregarVisita),
            ("VerVisitasButton", Words.Current.VisitsTile, Words.Current.VisitsTileHint, Icons.Event, sm.VerVisitas),
            ("VerTiempoRealButton", Words.Current.LiveTile, Words.Current.LiveTileHint, Icons.Sensors, sm.VerTiempoReal),
            ("PerfilTile", Words.Current.ProfileTile, Words.Current.ProfileTileHint, Icons.Badge, sm.AbrirPerfil),
            ("LeerDocumentoTile", Words.Current.ReadDocumentTile, Words.Current.ReadDocumentTileHint, Icons.DocumentScanner, sm.Invitaciones),
        };
        // The grid places only the tiles that are shown, so a hidden one (the concierge has no gates) leaves no hole.
        var grid = kit.Panel(home, "HomeTiles", new Rect(Theme.Margin, 64, W - 2 * Theme.Margin, Theme.ContentHeight - 64));
        grid.Layout = new GridLayout(2, TileWidth, TileHeight, 20);
        for (var i = 0; i < tiles.Length; i++)
        {
            // Six tiles use the six colours once each; the modulo would start again from the first
            // colour for a seventh tile instead of running past the array.
            var (name, text, hint, glyph, action) = tiles[i];
            var tile = Tile(kit, grid, name, text, hint, glyph, TileColours[i % TileColours.Length], action);
            // Only this tile is kept in a handle, since it is the one that may have to be hidden.
            if (name == ObjectNames.Shell.VerEntradas) sm.Session.Handles.VerEntradas = tile.Object;
        }
    }

    /// <summary>
    /// Shared by the grid's cells and the contents of Tile, so both change together.
    /// </summary>
    public const float TileWidth = 180, TileHeight = 150;

    /// <summary>One home tile: an icon in a tinted circle, what it does and a hint.</summary>
    public static Button Tile(UiKit kit, UiObject grid, string name, string text, string hint, int glyph, Colour colour, Action action)
    {
        var tile = kit.Button(grid, name, new Rect(0, 0, TileWidth, TileHeight), "", action, ButtonStyle.Secondary);
        // Recolours the image the kit's button brings with it; Tile relies on that component being
        // there.
        var image = tile.Object.GetComponent<Image>()!;
        image.Colour = Palette.Surface;
        image.Outline = Palette.Line;
        // A radius of 22, half of the side of 44, turns the square into a circle.
        var mark = kit.Panel(tile.Object, "Mark", new Rect(16, 16, 44, 44), colour.WithAlpha(0.14f), 22);
        kit.Icon(mark, "Icon", new Rect(0, 0, 44, 44), glyph, 26, colour);
        kit.Text(tile.Object, ObjectNames.Parts.Text, new Rect(16, 72, TileWidth - 32, 28), text, TextSize.Lead, Palette.Text, bold: true);
        kit.Text(tile.Object, "Hint", new Rect(16, 102, TileWidth - 32, 40), hint, TextSize.Small, Palette.MutedText, wrap: true);
        return tile;
    }

    /// <summary>
    /// Height of one caption and its value. Row 0 has its caption at 14 and its value from 34 to
    /// 58; row 1 repeats that 58 lower.
    /// </summary>
    private const float ProfileRow = 58;

    /// <summary>The profile card's height: four rows, the password change's card below it.</summary>
    public const float ProfileCardHeight = 16 + 4 * ProfileRow;

    public static void BuildProfile(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Title(panel, Words.Current.ProfileTitle);
        var card = kit.Panel(panel, "ProfileCard", new Rect(Theme.Margin, 64, W - 2 * Theme.Margin, ProfileCardHeight), Palette.Surface, 12);
        // The order matters: the labels are handed to the session handles by index after the loop.
        // The count matters too, as ProfileCardHeight is 16 + 4 × 58 = 248 and the fourth value
        // ends at 34 + 174 + 24 = 232; a fifth row would run out of the card.
        var rows = new[] { (ObjectNames.Shell.PerfilNombre, Words.Current.NameCaption), (ObjectNames.Shell.PerfilRut, Words.Current.RutCaption), (ObjectNames.Shell.PerfilEmail, Words.Current.MailCaption), (ObjectNames.Shell.PerfilEmpresa, Words.Current.CompanyCaption) };
        var values = new List<Label>();
        for (var i = 0; i < rows.Length; i++)
        {
            kit.Text(card, rows[i].Item1 + "Label", new Rect(16, 14 + i * ProfileRow, W - 72, 20), rows[i].Item2, TextSize.Small, Palette.MutedText);
            var value = kit.Text(card, rows[i].Item1, new Rect(16, 34 + i * ProfileRow, W - 72, 24), "", TextSize.Lead, Palette.Text);
            // Only the display is given a format; the other three rows show their text as it is
            // set.
            if (rows[i].Item1 == ObjectNames.Shell.PerfilRut) value.Format = DisplayText.Rut;
            values.Add(value);
        }
        (sm.Session.Handles.PerfilNombre, sm.Session.Handles.PerfilRut, sm.Session.Handles.PerfilEmail, sm.Session.Handles.PerfilEmpresa) =
            (values[0], values[1], values[2], values[3]);
        // Adds to the same panel, beneath the card built above.
        SignInLayout.BuildPasswordChange(kit, sm, panel);
    }

    /// <summary>
    /// Keeps no handle, so the title and text stay as passed in.
    /// </summary>
    public static void BuildPlaceholder(UiKit kit, UiObject panel, string title, string text)
    {
        kit.Title(panel, title);
        kit.Text(panel, "Info", new Rect(Theme.Margin, 64, W - 2 * Theme.Margin, 80), text, TextSize.Body, Palette.MutedText, wrap: true);
    }

    public static void BuildSending(UiKit kit, UiObject panel)
    {
        // Marks the panel as modal while the invitation is being sent.
        panel.AddComponent(new Modal());
        var card = kit.Panel(panel, "Card", new Rect(60, 360, 300, 120), Palette.Surface, 16);
        kit.Text(card, ObjectNames.Parts.Text, new Rect(20, 30, 260, 60), Words.Current.SendingInvitation, TextSize.Heading, Palette.Text, TextAlign.Center, wrap: true, bold: true);
    }

    public static void BuildMessages(UiKit kit, ScriptManager sm, UiObject root)
    {
        // Signing out forgets everything stored, so it asks first.
        sm.Panels.SignOutConfirm = kit.ConfirmPanel(root, ObjectNames.Panels.SignOutConfirm, Words.Current.SignOutQuestion,
            Words.Current.SignOutWarning,
            Icons.Logout, "ConfirmarSalirButton", Words.Current.SignOut, sm.Logout);
        // With several buildings the question names the one it ends.
        sm.Buildings.Handles.SignOutTitle = sm.Panels.SignOutConfirm.FindDescendant(ObjectNames.Parts.Title)?.GetComponent<Label>();
        // Looked up by part name inside the confirm panel just built, as was the title. If no such
        // part is found the handle is null.
        sm.Buildings.Handles.SignOutBody = sm.Panels.SignOutConfirm.FindDescendant(ObjectNames.Parts.Body)?.GetComponent<Label>();
        // The field and the object name differ for these message panels, so go by the words:
        // EsperaPanel reports that the service was not found.
        sm.Panels.EsperaPanel = kit.MessagePanel(root, ObjectNames.Panels.ConexionPanel, Words.Current.ServiceNotFoundTitle,
            Words.Current.ServiceNotFoundBody,
            Palette.Accent, Icons.WifiOff);
        // Despite its name, exitoPanel carries the wrong-credentials message; showing it after
        // something succeeded would mislead the user.
        sm.Panels.exitoPanel = kit.MessagePanel(root, ObjectNames.Panels.ErrorUserCon, Words.Current.WrongCredentialsTitle,
            Words.Current.WrongCredentialsBody,
            Palette.Accent, Icons.Lock);
        sm.Panels.fallidoPanel = kit.MessagePanel(root, ObjectNames.Panels.ErrorPanel, Words.Current.NotCompletedTitle,
            Words.Current.NotCompletedBody,
            Palette.Danger, Icons.Error);
        // For an unknown e-mail only; fallidoPanel above is the general message for an action that
        // was not completed.
        sm.Panels.fallidoUserPanel = kit.MessagePanel(root, ObjectNames.Panels.ErrorUsuarioPanel, Words.Current.UnknownEmailTitle,
            Words.Current.UnknownEmailBody,
            Palette.Danger, Icons.PersonOff);
    }
}
