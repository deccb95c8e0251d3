/*
 * Drives the window's input handling with made-up frames of pointer, wheel and key data, and
 * checks what the screen tree does in answer. Most tests start the app through AppHarness, wrap
 * its screen in a Rig and then click, type or press keys by element name; the last few build a
 * small tree by hand. The Rig turns logical positions into window pixels and passes each frame to
 * InputRouter.Process, which finds its targets through the shared LayoutEngine. Where the app has
 * requests under way, Settle comes before the assertions that depend on them.
 */
using Portico.App.Records;
using Portico.Desktop.Input;
using Portico.Desktop.Rendering;
using Portico.Desktop.Shared;
using Portico.Desktop.Window;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>The window's input routing on the real screen tree, without a window: pointer and keys as data.</summary>
public class InputRouterTests
{
    /// <summary>
    /// Joins one screen to a layout, a router and a clipboard held in memory. Tests give positions
    /// in the screen's logical units and the Rig converts them.
    /// </summary>
    internal sealed class Rig
    {
        public Rig(Screen screen, FrameLoop frames, IDebugLog log)
        {
            Screen = screen;
            Layout = new LayoutEngine(screen);
            // The router gets the same layout that Bounds reads, so both agree on where things
            // are. The clipboard goes in as two delegates over the property, so a value a test
            // sets later is what the next paste finds.
            Router = new InputRouter(screen, Layout, State, new FixedWidthMeasure(), frames, log,
                () => Clipboard, text => Clipboard = text);
            // Lays the tree out once before any input, so the first frame already has positions to
            // hit.
            Layout.Update();
        }

        public Screen Screen { get; }
        public LayoutEngine Layout { get; }
        public UiState State { get; } = new();
        public InputRouter Router { get; }
        public string? Clipboard { get; set; }
        // Twice the reference size, letterboxed sideways: pointer positions must go through the transform.
        public ViewTransform View { get; } = ViewTransform.Fit(1000, 1720);

        public Rect Bounds(string name)
        {
            // Earlier input may have shown, hidden or moved things, so the layout is refreshed
            // before it is read. A name that is not in the tree throws with that name, which makes
            // a mistyped test easy to spot.
            Layout.Update();
            return Layout.BoundsOf(Screen.Find(name) ?? throw new InvalidOperationException(name))!.Value;
        }

        public void Send(InputFrame frame) => Router.Process(frame, View);

        /// <summary>
        /// Takes logical units and sends two frames, a press and then a release at the same point,
        /// because a click needs both. The view is at scale 2, so one logical unit is two window
        /// pixels, plus the bar at the side.
        /// </summary>
        public void Click(float x, float y)
        {
            var (wx, wy) = View.ToWindow(x, y);
            Send(new InputFrame { PointerX = wx, PointerY = wy, LeftPressed = true, LeftDown = true });
            Send(new InputFrame { PointerX = wx, PointerY = wy, LeftReleased = true });
        }

        /// <summary>
        /// Aims at the middle of the element, not at the element itself: if something lies over
        /// that point, the click belongs to what is on top.
        /// </summary>
        public void Click(string name)
        {
            var b = Bounds(name);
            Click(b.X + b.Width / 2, b.Y + b.Height / 2);
        }

        public void Type(string text) => Send(new InputFrame { Typed = text });

        /// <summary>
        /// Uses the frame's Keys list, which suits a single key. Where typed text and editing keys
        /// must keep their order, a test fills Ordered instead.
        /// </summary>
        public void Key(EditKey key, bool shift = false)
        {
            var frame = new InputFrame { Shift = shift };
            frame.Keys.Add(key);
            Send(frame);
        }
    }

    /// <summary>
    /// Starts with the terms already accepted, the same value that accepting them stores, so the
    /// sign-in panel is the first thing shown.
    /// </summary>
    private static AppHarness SignInPanel() => AppHarness.Start(seed: store => store.SetInt(PrefKeys.Privacy, 1));

    [Fact]
    public async Task A_click_beside_a_waiting_request_sets_it_aside_and_a_click_on_the_card_does_not()
    {
        await using var peer = await RecordingPeer.StartAsync();
        // The second answer is what puts a request on the screen: a number and a text with a
        // semicolon between them. Where a test wants none waiting, the body is null.
        peer.Answer("/api/Userapi", body: "null").Answer("/api/InNotificacion", body: "7;Visita de Juan");
        using var app = AppHarness.Start(seed: SignInSupport.SignedIn(peer.BaseUrl));
        // Lets the start-up requests finish, so the card is already up when the Rig lays out the
        // screen.
        app.Settle();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        var card = Portico.App.Notifications.NotificationLayout.CardSlot;
        Assert.DoesNotContain(rig.Router.FocusOrder(), o => o.Name == "NotiInbox"); // the ground takes no focus

        rig.Click(card.X + 8, card.Y + card.Height - 4); // on the card, beside its buttons
        Assert.True(app.IsShown("NotiInbox"));
        rig.Click(card.X + 60, card.Bottom + 40); // on the ground below it, over the "Mis visitas" tile
        Assert.False(app.IsShown("NotiInbox"));
        Assert.True(app.IsShown("NotiChip"));
        Assert.False(app.IsShown("VisitaPanel")); // the tile under the ground did not open: one click, one thing
        // The very same point as the click before. The tile opens now only because the ground over
        // it has gone.
        rig.Click(card.X + 60, card.Bottom + 40);
        Assert.True(app.IsShown("VisitaPanel")); // and now it is the user's

        // Setting aside is not refusing: the chip brings the request back.
        rig.Click("NotiChip");
        Assert.True(app.IsShown("NotiInbox"));
    }

    [Fact]
    public async Task A_waiting_request_takes_the_keyboard_and_Esc_sets_it_aside()
    {
        await using var peer = await RecordingPeer.StartAsync();
        peer.Answer("/api/Userapi", body: "null").Answer("/api/InNotificacion", body: "7;Visita de Juan");
        using var app = AppHarness.Start(seed: SignInSupport.SignedIn(peer.BaseUrl));
        app.Settle();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        // Tab goes through the card's own controls, not the tiles under it.
        var order = rig.Router.FocusOrder().Select(o => o.Name).ToList();
        Assert.Contains("Aceptar", order);
        Assert.Contains("MasTarde", order);
        Assert.DoesNotContain("VerEntradas", order);

        rig.Key(EditKey.Escape);
        app.Settle();
        Assert.False(app.IsShown("NotiInbox"));
        // Being hidden is not enough, no element may keep the tag either.
        Assert.Empty(app.Screen.FindAllWithTag("NotiTag"));
        Assert.True(app.IsShown("NotiChip"));
        // With the card gone, Tab reaches the tiles again.
        Assert.Contains("VerEntradas", rig.Router.FocusOrder().Select(o => o.Name));
    }

    [Fact]
    public void Tab_stays_inside_an_open_overlay_Space_and_Enter_work_the_control_and_Esc_closes_it()
    {
        using var app = SignInPanel();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        var order = rig.Router.FocusOrder().Select(o => o.Name).ToList();
        // Only the first four are compared; the panel may have further controls after them.
        Assert.Equal(["LoginInput", "PasswordInput", "LoginButton", "OlvideContraButton"], order.Take(4));

        // Enter on the focused link opens the recovery step; its controls are all Tab reaches now.
        while (app.Screen.Focused?.Name != "OlvideContraButton") rig.Key(EditKey.Tab);
        rig.Key(EditKey.Enter);
        Assert.True(app.IsShown("RecuperarContra"));
        Assert.Equal(["RecuperarInput", "EnviarCodigoButton", "CerrarRecuperar"], rig.Router.FocusOrder().Select(o => o.Name));
        // Three presses reach the third control, so the first Tab after opening lands on the first
        // one and not on the second.
        rig.Key(EditKey.Tab);
        rig.Key(EditKey.Tab);
        rig.Key(EditKey.Tab);
        Assert.Equal("CerrarRecuperar", app.Screen.Focused?.Name);
        // Shift turns the direction round, from the last control back to the one before it.
        rig.Key(EditKey.Tab, shift: true);
        Assert.Equal("EnviarCodigoButton", app.Screen.Focused?.Name);

        rig.Key(EditKey.Escape);
        Assert.False(app.IsShown("RecuperarContra"));
        Assert.True(app.IsShown("LoginPanel"));
    }

    [Fact]
    public async Task The_keyboard_opens_the_list_of_buildings_from_the_header_moves_through_it_and_shows_the_one_chosen()
    {
        // One peer for each building, so the name in the header and the requests received both
        // tell which account is in use.
        await using var first = await RecordingPeer.StartAsync();
        await using var second = await RecordingPeer.StartAsync();
        foreach (var (peer, name) in new[] { (first, "Los Aromos"), (second, "Los Castaños") })
            peer.Answer("/api/Userapi", body: $"{{\"Nombre\":\"Ana\",\"Apellido\":\"Soto\",\"Empresa\":\"{name}\",\"Zona\":\"\"}}")
                .Answer("/api/InNotificacion", body: "null");
        using var app = AppHarness.Start(seed: store =>
        {
            // The first account goes into the plain store and the second through an AccountStore
            // with index 1. "0;1" lists the two, and the current building is set to 0, so the app
            // opens on Los Aromos.
            SignInSupport.SignedIn(first.BaseUrl)(store);
            SignInSupport.SignedIn(second.BaseUrl, "tok-2")(new Portico.App.Accounts.AccountStore(store, 1));
            store.SetString(PrefKeys.Edificios, "0;1");
            store.SetInt(PrefKeys.EdificioActual, 0);
        });
        app.Settle();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        Assert.Equal("Los Aromos", app.Text("EdificioNombre"));

        while (app.Screen.Focused?.Name != "EdificioButton") rig.Key(EditKey.Tab);
        rig.Key(EditKey.Enter);
        Assert.True(app.IsShown("EdificiosPanel"));
        Assert.Equal(["Edificio0", "Edificio1", "AgregarEdificioButton"], rig.Router.FocusOrder().Select(o => o.Name));
        rig.Key(EditKey.Escape);
        Assert.False(app.IsShown("EdificiosPanel"));

        // No Tab comes before this Enter: closing the list must have given the keyboard back to
        // the header button, or the list would not open again.
        rig.Key(EditKey.Enter);
        while (app.Screen.Focused?.Name != "Edificio1") rig.Key(EditKey.Tab);
        rig.Key(EditKey.Enter);
        app.Settle();
        Assert.False(app.IsShown("EdificiosPanel"));
        Assert.Equal("Los Castaños", app.Text("EdificioNombre"));
        // The name alone could be a matter of display. The last request to the second peer carries
        // the second account's token, so the app really works with that account.
        Assert.Equal("Bearer tok-2", second.Requests[^1].Header("Authorization"));
    }

    [Fact]
    public void On_the_terms_Space_ticks_the_focused_toggle_and_Enter_presses_the_panels_main_button()
    {
        // Nothing is seeded, so the app opens on the terms.
        using var app = AppHarness.Start();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        rig.Key(EditKey.Enter); // nothing has the keyboard: nothing happens
        Assert.True(app.IsShown("Privacy"));
        rig.Key(EditKey.Tab);
        Assert.Equal("AcceptToggle", app.Screen.Focused?.Name);
        rig.Key(EditKey.Enter); // the button is still disabled
        Assert.True(app.IsShown("Privacy"));
        // Space arrives as typed text, not as an editing key, and the router has to treat it as a
        // press when a toggle has the focus.
        rig.Type(" ");
        Assert.True(app.Get("AcceptToggle").GetComponent<Toggle>()!.IsOn);
        // The focus is still on the toggle. Enter does not untick it but goes to the panel's main
        // button, which the tick has just enabled.
        rig.Key(EditKey.Enter);
        app.Settle();
        Assert.True(app.IsShown("LoginPanel"));
        Assert.Equal(1, app.Store.GetInt(PrefKeys.Privacy));
    }

    [Fact]
    public void Typing_tab_and_enter_fill_the_sign_in_form_and_submit_it()
    {
        using var app = SignInPanel();
        var rig = new Rig(app.Screen, app.Frames, app.Log);

        rig.Click("LoginInput");
        Assert.Same(app.Get("LoginInput"), app.Screen.Focused);
        rig.Type("ñandú@demo.cl");
        rig.Key(EditKey.Tab);
        Assert.Same(app.Get("PasswordInput"), app.Screen.Focused);
        rig.Type("clave🔑");
        rig.Key(EditKey.Backspace); // the key is one text element, removed whole
        // Enter in the last field submits the form, and the checks below expect the focus to be
        // given up with it.
        rig.Key(EditKey.Enter);

        Assert.Null(app.Screen.Focused);
        Assert.Equal("ñandú@demo.cl", app.Store.GetString(PrefKeys.UserName));
        // The emoji takes two UTF-16 units. Had Backspace removed only one, half a pair would be
        // stored after "clave".
        Assert.Equal("clave", app.Store.GetString(PrefKeys.Pwd));
        // Looking up the service's address is part of signing in, so this request shows that the
        // form was really submitted.
        Assert.Contains(app.Client.Sent, r => r.Url.Contains("/api/GetIP"));
    }

    [Fact]
    public void A_click_places_the_caret_near_it_and_editing_keys_work_there()
    {
        using var app = SignInPanel();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        var field = app.Get("LoginInput").GetComponent<InputField>()!;
        app.Invoke(() => field.Text = "abcdef");

        // The fixed-width stand-in makes each letter 0.55 × 18 logical units wide.
        var box = rig.Bounds("LoginInput");
        var advance = FixedWidthMeasure.Advance * field.FontSize;
        // Each letter is 9.9 wide, so this point lies 20.8 into the text: one unit past the gap
        // after "b" at 19.8 and well short of the next at 29.7. The caret therefore goes to 2.
        rig.Click(box.X + UiState.FieldPadding + 2 * advance + 1, box.Y + box.Height / 2);
        Assert.Equal(2, field.Caret);

        // From "abcdef" with the caret at 2, Delete takes the "c", Left moves to 1 and the X gives
        // "aXbdef". End and Backspace drop the "f", then Home puts the "<" in front.
        rig.Key(EditKey.Delete);
        rig.Key(EditKey.Left);
        rig.Type("X");
        rig.Key(EditKey.End);
        rig.Key(EditKey.Backspace);
        rig.Key(EditKey.Home);
        rig.Type("<");
        Assert.Equal("<aXbde", field.Text);
    }

    /// <summary>
    /// Short names that keep the table below readable: K is an editing key, with or without Shift,
    /// and T is typed text.
    /// </summary>
    private static KeyInput K(EditKey key, bool shift = false) => KeyInput.Edit(key, shift);
    private static KeyInput T(string text) => KeyInput.Typed(text);

    /// <summary>
    /// Each row holds the field, its starting text, the keys and the text expected. The caret
    /// starts at the end, so three times Left in "uno dos" puts it at 4, before "dos", and the word
    /// key then removes "uno ". Spaces before the caret go together with the word in front of them.
    /// With a selection, Left and Right do not step one letter but drop it and go to its start or
    /// its end.
    /// </summary>
    public static TheoryData<string, string, KeyInput[], string> Edits => new()
    {
        { "LoginInput", "ana@demo.cl", [K(EditKey.SelectAll), T("x")], "x" },
        { "LoginInput", "ana@demo.cl", [K(EditKey.SelectAll), K(EditKey.Backspace)], "" },
        { "LoginInput", "uno dos tres", [K(EditKey.DeleteWord)], "uno dos " },
        { "LoginInput", "uno dos  ", [K(EditKey.DeleteWord)], "uno " },
        { "LoginInput", "uno dos", [K(EditKey.DeleteWord), K(EditKey.DeleteWord)], "" },
        { "LoginInput", "uno dos", [K(EditKey.Left), K(EditKey.Left), K(EditKey.Left), K(EditKey.DeleteWord)], "dos" },
        { "LoginInput", "dos", [K(EditKey.Home), T("uno ")], "uno dos" },
        { "LoginInput", "uno", [K(EditKey.Home), K(EditKey.End), T("s")], "unos" },
        { "LoginInput", "uno dos", [K(EditKey.Left), K(EditKey.Left), K(EditKey.Left), K(EditKey.Home, shift: true), T("X")], "Xdos" },
        { "LoginInput", "abcd", [K(EditKey.Left, shift: true), K(EditKey.Left, shift: true), K(EditKey.Delete)], "ab" },
        { "LoginInput", "abcd", [K(EditKey.SelectAll), K(EditKey.Left), T("<")], "<abcd" },
        { "LoginInput", "abcd", [K(EditKey.SelectAll), K(EditKey.Right), T(">")], "abcd>" },
        // A password's words are not told apart: the word key empties what lies before the caret.
        { "PasswordInput", "clave secreta", [K(EditKey.DeleteWord)], "" },
    };

    [Theory]
    [MemberData(nameof(Edits))]
    public void Editing_keys_select_replace_and_delete_words(string name, string start, KeyInput[] keys, string expected)
    {
        using var app = SignInPanel();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        var field = app.Get(name).GetComponent<InputField>()!;
        // The click comes first to give the field the keyboard. Setting the text afterwards leaves
        // the caret at its end, where the rows of the table expect it.
        rig.Click(name);
        app.Invoke(() => field.Text = start);
        var frame = new InputFrame();
        // All the keys go into one frame, as when several arrive between two redraws. They have to
        // be applied in the order listed, text and editing keys mixed.
        frame.Ordered.AddRange(keys);
        rig.Send(frame);
        Assert.Equal(expected, field.Text);
    }

    /// <summary>
    /// The numbers are X11 keysyms. 0x61 and 0x41 are "a" and "A", so Ctrl+A selects all with Caps
    /// Lock on as well. Ctrl also changes what Backspace, Home and End mean: a whole word, the
    /// first and the last.
    /// </summary>
    [Theory]
    [InlineData(0xff08UL, true, EditKey.DeleteWord)]
    [InlineData(0xff08UL, false, EditKey.Backspace)]
    [InlineData(0x61UL, true, EditKey.SelectAll)]
    [InlineData(0x41UL, true, EditKey.SelectAll)]
    [InlineData(0xff50UL, false, EditKey.Home)]
    [InlineData(0xff57UL, false, EditKey.End)]
    [InlineData(0xff50UL, true, EditKey.First)]
    [InlineData(0xff9cUL, true, EditKey.Last)] // End on the keypad
    [InlineData(0xff55UL, false, EditKey.PageUp)]
    [InlineData(0xff56UL, false, EditKey.PageDown)]
    public void The_window_systems_keys_name_the_editing_keys(ulong keysym, bool ctrl, EditKey expected) =>
        Assert.Equal(expected, X11Input.ToEditKey(keysym, ctrl, shift: false));

    [Fact]
    public void A_selection_is_copied_alone_and_ends_when_the_field_lets_go()
    {
        using var app = SignInPanel();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        var field = app.Get("LoginInput").GetComponent<InputField>()!;
        rig.Click("LoginInput");
        rig.Type("ana@demo.cl");
        // Typing left the caret at the end, so two steps with Shift select the last two letters,
        // "cl".
        rig.Key(EditKey.Left, shift: true);
        rig.Key(EditKey.Left, shift: true);
        rig.Key(EditKey.Copy);
        Assert.Equal("cl", rig.Clipboard);

        rig.Click("PasswordInput");
        // Moving the focus to another field is what ends the selection here.
        Assert.False(field.HasSelection);
        rig.Click("LoginInput");
        rig.Type("x");
        // The address has 11 letters and signs, so inserting one makes 12. Replacing the two that
        // were selected would have left 10.
        Assert.Equal(12, field.Text.Length); // put in, not put over the old selection
    }

    [Fact]
    public void Leaving_a_field_finishes_its_edit_and_a_password_is_never_copied()
    {
        using var app = SignInPanel();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        var ended = new List<string>();
        // Listens before the first key, so that the list would also show an edit ended too early
        // or twice.
        app.Get("LoginInput").GetComponent<InputField>()!.EndEdit += ended.Add;

        rig.Click("LoginInput");
        rig.Type("ana@demo.cl");
        // Nothing is selected here, so the whole text of the field is copied.
        rig.Key(EditKey.Copy);
        Assert.Equal("ana@demo.cl", rig.Clipboard);

        rig.Click("PasswordInput");
        Assert.Equal(new[] { "ana@demo.cl" }, ended);
        rig.Clipboard = "pegado";
        rig.Key(EditKey.Paste);
        Assert.Equal("pegado", app.Get("PasswordInput").GetComponent<InputField>()!.Text);
        // A new value, different from the password, so that a copy would show. Pasting into a
        // password works, but copying from it must leave the clipboard as it was.
        rig.Clipboard = "otro";
        rig.Key(EditKey.Copy);
        Assert.Equal("otro", rig.Clipboard);

        // A tap on the panel's background takes the keyboard away.
        rig.Click(210, 840);
        Assert.Null(app.Screen.Focused);
    }

    [Fact]
    public void The_terms_toggle_and_button_answer_clicks_but_a_drag_over_the_terms_only_scrolls()
    {
        using var app = AppHarness.Start();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        var scroll = app.Get("TermsScroll").GetComponent<ScrollView>()!;

        rig.Click("AcceptButton"); // not pressable until the terms are accepted
        Assert.True(app.IsShown("Privacy"));

        var terms = rig.Bounds("TermsScroll");
        var (x, y) = rig.View.ToWindow(terms.X + 100, terms.Y + 300);
        // A drag as three frames: the press, a move with the button still down, and the release
        // where the move ended.
        rig.Send(new InputFrame { PointerX = x, PointerY = y, LeftPressed = true, LeftDown = true });
        // Up by 300 window pixels, which at scale 2 is 150 logical units. The text follows the
        // pointer, so the offset grows by 150.
        rig.Send(new InputFrame { PointerX = x, PointerY = y - 2 * 150, LeftDown = true, PointerMoved = true });
        rig.Send(new InputFrame { PointerX = x, PointerY = y - 2 * 150, LeftReleased = true });
        Assert.Equal(150, scroll.Offset, 3);

        // A positive wheel goes back towards the start, one WheelStep for each notch.
        rig.Send(new InputFrame { PointerX = x, PointerY = y, Wheel = 1 });
        Assert.Equal(150 - InputRouter.WheelStep, scroll.Offset, 3);
        // Far more notches than there is text: the offset stops at the largest one the layout
        // allows.
        rig.Send(new InputFrame { PointerX = x, PointerY = y, Wheel = -100 });
        Assert.Equal(rig.Layout.MaxOffset(scroll), scroll.Offset, 3);

        // After the drag both controls still answer an ordinary click, and the button that did
        // nothing at the start now closes the terms.
        rig.Click("AcceptToggle");
        rig.Click("AcceptButton");
        Assert.True(app.IsShown("LoginPanel"));
        Assert.False(app.IsShown("Privacy"));
    }

    [Fact]
    public void A_selector_opens_its_list_and_a_click_picks_an_option_or_only_closes_it()
    {
        // A tree built by hand, without the app, under a clock that does not move by itself.
        var frames = new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), new MemoryDebugLog());
        var screen = new Screen(frames);
        var holder = screen.Root.AddChild("Selector");
        holder.Rect = new Rect(20, 100, 200, 40);
        var dropdown = holder.AddComponent(new Dropdown());
        dropdown.AddOptions(["enero", "febrero", "marzo"]);
        var picked = new List<int>();
        dropdown.ValueChanged += picked.Add;
        var rig = new Rig(screen, frames, frames.Log);

        rig.Click("Selector");
        Assert.True(dropdown.Expanded);
        // The list's place is worked out from the selector's own rectangle and the number of
        // options, with the same helper class the rows below use, so the test holds no pixel
        // positions of its own.
        var list = DropdownPopup.ListRect(new Rect(20, 100, 200, 40), 3);
        // Two and a half rows down is the middle of the third row, index 2, "marzo".
        rig.Click(list.X + 10, list.Y + 2.5f * DropdownPopup.RowHeight(new Rect(20, 100, 200, 40)));
        Assert.False(dropdown.Expanded);
        Assert.Equal(new[] { 2 }, picked);

        rig.Click("Selector");
        // Away from both the selector and its list: the list closes and no second value is
        // reported.
        rig.Click(400, 800);
        Assert.False(dropdown.Expanded);
        Assert.Equal(new[] { 2 }, picked);
    }

    [Fact]
    public void Escape_hides_the_last_shown_dismissable_panel_first()
    {
        var frames = new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), new MemoryDebugLog());
        var screen = new Screen(frames);
        // First and Second can be dismissed, Plain cannot, and Hidden could be but is already off.
        // Escape has to pass over the last two, although Hidden comes last in the tree.
        var first = screen.Root.AddChild("First");
        first.AddComponent(new DismissOnEscape());
        var plain = screen.Root.AddChild("Plain");
        var second = screen.Root.AddChild("Second");
        second.AddComponent(new DismissOnEscape());
        var hidden = screen.Root.AddChild("Hidden");
        hidden.AddComponent(new DismissOnEscape());
        hidden.SetActive(false);
        var rig = new Rig(screen, frames, frames.Log);

        rig.Key(EditKey.Escape);
        Assert.False(second.ActiveSelf);
        Assert.True(first.ActiveSelf);
        rig.Key(EditKey.Escape);
        Assert.False(first.ActiveSelf);
        // Nothing that can be dismissed is left, so this press does nothing and Plain stays.
        rig.Key(EditKey.Escape);
        Assert.True(plain.ActiveSelf);
    }

    [Fact]
    public void Escape_closes_the_top_of_the_apps_stack_and_the_top_is_told_at_each_change()
    {
        using var app = SignInPanel();
        var rig = new Rig(app.Screen, app.Frames, app.Log);
        var tops = new List<string?>();
        // Keeps the name of each new top in order, so that a missing or repeated notice shows in
        // the final list.
        app.Sm.Shell.Navigation.TopChanged += top => tops.Add(top?.Name);
        // The message comes first, the calendar over it: the calendar lies earlier in the tree, yet it is on top.
        app.Invoke(() =>
        {
            app.Sm.Shell.OpenMessage(Portico.App.Shell.Panel.fallidoPanel, Portico.App.Shell.MessageUse.SignIn);
            app.Sm.Shell.Go(Portico.App.Shell.Destination.CalendarShown);
        });
        // The list runs from the bottom to the top, the panel opened last standing at the end.
        Assert.Equal([Portico.App.Shell.Panel.fallidoPanel, Portico.App.Shell.Panel.CalendarPanel], app.Sm.Shell.Navigation.Over);

        rig.Key(EditKey.Escape);
        Assert.False(app.IsShown("CalendarPanel"));
        Assert.True(app.IsShown("ErrorPanel"));
        rig.Key(EditKey.Escape);
        Assert.False(app.IsShown("ErrorPanel"));
        Assert.Empty(app.Sm.Shell.Navigation.Over);
        // Four changes, four notices: two for the openings and two for the closings. The last
        // names the sign-in panel, which lies under the stack and becomes the top once nothing is
        // over it.
        Assert.Equal(["ErrorPanel", "CalendarPanel", "ErrorPanel", "LoginPanel"], tops);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_next_input_still_works()
    {
        var log = new MemoryDebugLog();
        var frames = new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), log);
        var screen = new Screen(frames);
        var bad = screen.Root.AddChild("Bad");
        bad.Rect = new Rect(0, 0, 100, 100);
        // Throws from inside the click handler, the way a mistake in a screen's own code would
        // reach the router.
        bad.AddComponent(new Button()).Clicked += () => throw new InvalidOperationException("boom");
        var good = screen.Root.AddChild("Good");
        // Set well apart from the other button, from 200 to 300 down against 0 to 100, so that
        // each click can only reach one of them.
        good.Rect = new Rect(0, 200, 100, 100);
        var presses = 0;
        good.AddComponent(new Button()).Clicked += () => presses++;
        var rig = new Rig(screen, frames, log);

        // The exception must not come out of this call, or the test would end here.
        rig.Click("Bad");
        rig.Click("Good");
        // Exactly one press: the click before it neither blocked this button nor left a press
        // behind that counts twice.
        Assert.Equal(1, presses);
        Assert.Contains(log.Lines, l => l.Contains("boom"));
    }
}
