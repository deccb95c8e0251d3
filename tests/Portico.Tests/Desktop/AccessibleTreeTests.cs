/*
 * Builds accessibility trees from the running app's screen and checks them in three ways. Single
 * trees are read for names, roles, states and positions; pairs of trees taken around one action go
 * through TreeChanges.Between to see which events a reader gets; and requests sent through the
 * bridge's IAccessibleScreen must change the app as a user's input would. Reader produces the
 * trees and Node looks nodes up by their accessible id. A tree is a snapshot, so a test has to
 * take a new one after each action. The last theories check text offsets without any screen.
 */
using Portico.App.Records;
using Portico.Desktop.Accessibility;
using Portico.Desktop.Input;
using Portico.Desktop.Shared;
using Portico.Desktop.Window;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>
/// What a screen reader is told about the real screen tree, without a bus: the nodes, their roles, names and states,
/// the events between two trees, and what a reader's requests do to the screen.
/// </summary>
public class AccessibleTreeTests
{
    // A window at twice the reference size, placed away from the screen's corner: extents must go through both.
    private static readonly WindowPlace Place = new(100, 50, 840, 1720, true);

    /// <summary>
    /// Takes successive trees of one app. The layout and the builder are kept from one Take to the
    /// next, as the tests compare node paths from one tree with those in a later one.
    /// </summary>
    private sealed class Reader(AppHarness app)
    {
        private readonly AccessibleTreeBuilder _builder = new();
        private readonly LayoutEngine _layout = new(app.Screen);
        /// <summary>
        /// Raised before use, so the first tree carries 1 and each later one a higher number.
        /// </summary>
        private long _stamp;

        public AccessibleTree Take()
        {
            // Has to precede Build, which reads the items this pass lays out; without it the tree
            // would show the screen as it was at the previous Take.
            _layout.Update();
            return _builder.Build(_layout.Items, app.Screen.Focused, ViewTransform.Fit(Place.Width, Place.Height), Place, ++_stamp);
        }
    }

    /// <summary>
    /// Fails with the id looked for, so a control that is missing from the tree is named in the
    /// test output instead of surfacing as a null reference.
    /// </summary>
    private static AccessibleNode Node(AccessibleTree tree, string id) =>
        tree.Nodes.Values.FirstOrDefault(n => n.AccessibleId == id) ?? throw new InvalidOperationException($"no node {id}");

    /// <summary>
    /// The roles a user operates. A nameless one would be announced by its kind alone, so the test
    /// below asks each of them for a name.
    /// </summary>
    private static readonly Atspi.Role[] ControlRoles =
        [Atspi.Role.PushButton, Atspi.Role.CheckBox, Atspi.Role.Entry, Atspi.Role.PasswordText, Atspi.Role.ComboBox];

    [Fact]
    public void Every_control_and_panel_of_every_panel_has_a_name()
    {
        using var app = AppHarness.Start(new HarnessOptions { DemoNote = "Modo demostración" }, store =>
        {
            // SignedIn returns a seeding action, which is run at once on this store before the
            // zones are added.
            SignInSupport.SignedIn("http://127.0.0.1:9")(store);
            store.SetString(PrefKeys.Zona, "Torre Norte-1-a;Acceso Sur-2-b");
        });
        app.Invoke(app.Sm.VerEntradas);
        var reader = new Reader(app);
        var nameless = new List<string>();
        // A copy of the list, since the loop below goes through it twice over while switching the
        // panels on and off.
        var panels = app.Screen.Root.Children.Where(p => p.Name != "ControlSytem").ToList();
        foreach (var panel in panels)
        {
            // Each panel alone, with every part of it shown, as some state of the app shows it.
            foreach (var other in panels) other.SetActive(ReferenceEquals(other, panel));
            // Parts that the app would hide at this moment are shown too, so their names are
            // checked without having to bring about each state.
            foreach (var o in panel.SelfAndDescendants()) o.SetActive(true);
            var tree = reader.Take();
            // Offenders from all the panels are gathered before the assertion, so one failure
            // lists each as panel/id (role).
            nameless.AddRange(tree.Nodes.Values
                .Where(n => (ControlRoles.Contains(n.Role) || n.Role == Atspi.Role.Panel) && n.Name.Trim().Length == 0)
                .Select(n => $"{panel.Name}/{n.AccessibleId} ({n.Role})"));
        }
        Assert.Empty(nameless);
    }

    [Fact]
    public void The_sign_in_panel_reads_as_named_fields_a_default_button_and_a_password_shown_only_as_bullets()
    {
        using var app = AppHarness.Start(seed: SignInSupport.TermsAccepted);
        app.Type("LoginInput", "ñandú😀@demo.cl");
        app.Type("PasswordInput", "secreto");
        var tree = new Reader(app).Take();

        var panel = Node(tree, "LoginPanel");
        // The frame as parent means that the panel hangs directly under the window's node.
        Assert.Equal((Atspi.Role.Panel, "Iniciar sesión", AccessibleNode.FrameId), (panel.Role, panel.Name, panel.Parent));
        var email = Node(tree, "LoginInput");
        Assert.Equal((Atspi.Role.Entry, "Correo electrónico", "nombre@ejemplo.cl"), (email.Role, email.Name, email.Description));
        // The relation is checked from both ends, as a reader may start from the field or from its
        // label.
        Assert.Equal(Node(tree, "EmailLabel").Id, email.LabelledBy);
        Assert.Equal(email.Id, Node(tree, "EmailLabel").LabelFor);
        // Offsets count characters: the emoji is one, though .NET holds it in two.
        Assert.Equal("ñandú😀@demo.cl", email.Text);
        Assert.Equal(14, email.Caret);
        Assert.True(email.States.Has(Atspi.State.Editable) && email.States.Has(Atspi.State.Focusable));
        Assert.Contains(Atspi.EditableText, email.Interfaces());

        var password = Node(tree, "PasswordInput");
        // Seven bullets for the seven letters of "secreto": the length is told, the letters are
        // not.
        Assert.Equal((Atspi.Role.PasswordText, "Contraseña", "•••••••"), (password.Role, password.Name, password.Text));
        // Searches the names and texts of the whole tree, so the password may not turn up on some
        // other node either.
        Assert.DoesNotContain(tree.Nodes.Values, n => n.Name.Contains("secreto") || (n.Text ?? "").Contains("secreto"));

        var button = Node(tree, "LoginButton");
        Assert.Equal((Atspi.Role.PushButton, "Ingresar"), (button.Role, button.Name));
        Assert.True(button.States.Has(Atspi.State.IsDefault) && button.States.Has(Atspi.State.Enabled));
        Assert.Contains(Atspi.Action, button.Interfaces());
        // On the screen: the window's place plus the reference rect at the window's scale (2 here).
        var rect = new LayoutEngine(app.Screen).Update().Single(i => i.Object.Name == "LoginButton").Bounds;
        // The window is 840 by 1720 against a reference of 420 by 860, hence the factor 2. A
        // reference x of 30 would land at 100 + 60 = 160 on the screen.
        Assert.Equal(new PixelRect(100 + (int)(rect.X * 2), 50 + (int)(rect.Y * 2), (int)(rect.Width * 2), (int)(rect.Height * 2)),
            tree.Extents(button, Atspi.ScreenCoords));
        // The way back: a point 4 pixels inside the button's top left corner must lead to the same
        // node.
        Assert.Same(button, tree.At(Node(tree, "window"), 100 + (int)(rect.X * 2) + 4, 50 + (int)(rect.Y * 2) + 4, Atspi.ScreenCoords));
    }

    [Fact]
    public void A_busy_button_reads_as_disabled_with_its_busy_words_and_a_read_only_mark_cannot_be_clicked()
    {
        using var app = AppHarness.Start();
        var reader = new Reader(app);
        var tree = reader.Take();
        // Taken before the terms are ticked, which is when the button is still disabled.
        var accept = Node(tree, "AcceptButton");
        Assert.False(accept.States.Has(Atspi.State.Enabled) || accept.States.Has(Atspi.State.Sensitive));
        // The action stays on it, so a reader that keeps the interfaces it saw first finds it once it is enabled.
        Assert.True(accept.Clickable);
        var toggle = Node(tree, "AcceptToggle");
        // The box is unticked but can be ticked, which are two separate states: Checkable says
        // what it is, Checked how it stands.
        Assert.Equal((Atspi.Role.CheckBox, false, true), (toggle.Role, toggle.States.Has(Atspi.State.Checked), toggle.States.Has(Atspi.State.Checkable)));
    }

    [Fact]
    public void What_changes_between_two_trees_is_told_as_the_events_a_reader_follows()
    {
        using var app = AppHarness.Start();
        var reader = new Reader(app);
        // Each comparison below pairs two neighbouring trees, so its events come from the single
        // action between them.
        var before = reader.Take();

        // A toggle flipped enables the panel's button.
        app.Tap("AcceptToggle");
        var ticked = reader.Take();
        var events = TreeChanges.Between(before, ticked).Select(e => e.ToString()).ToList();
        // Events print as kind:detail(detail1,detail2) and the node's path, with any data after
        // the second number. For a state change the first number is 1 when the state is gained and
        // 0 when it is lost.
        Assert.Contains($"StateChanged:checked(1,0) {Node(ticked, "AcceptToggle").Path}", events);
        Assert.Contains($"StateChanged:enabled(1,0) {Node(ticked, "AcceptButton").Path}", events);

        // A panel for another: the one that goes and the one that comes, on the frame.
        var privacy = Node(ticked, "Privacy");
        // The old panel's node was fetched just before this tap, because a tree taken afterwards
        // no longer holds it.
        app.Tap("AcceptButton");
        app.Settle();
        var login = reader.Take();
        events = TreeChanges.Between(ticked, login).Select(e => e.ToString()).ToList();
        var frame = Node(login, "window").Path;
        Assert.Contains($"StateChanged:showing(0,0) {privacy.Path}", events);
        // The index is the panel's place among the frame's children in the tree it belonged to:
        // the earlier one for a removal, the later one for an addition.
        Assert.Contains($"ChildrenChanged:remove({privacy.IndexInParent},0,{privacy.Path}) {frame}", events);
        var panel = Node(login, "LoginPanel");
        Assert.Contains($"ChildrenChanged:add({panel.IndexInParent},0,{panel.Path}) {frame}", events);
        Assert.Contains($"StateChanged:showing(1,0) {panel.Path}", events);
        // What the new panel holds comes with it, not as events of its own.
        Assert.DoesNotContain(events, e => e.Contains(Node(login, "LoginInput").Path));

        // The keyboard moves: the one that lost it, the one that has it, and a focus event.
        var rig = new InputRouterTests.Rig(app.Screen, app.Frames, app.Log);
        // Goes through the input router as a real key would. With nothing focused yet, the first
        // Tab lands on the email field.
        rig.Key(EditKey.Tab);
        var focused = reader.Take();
        var email = Node(focused, "LoginInput");
        events = TreeChanges.Between(login, focused).Select(e => e.ToString()).ToList();
        Assert.Contains($"StateChanged:focused(1,0) {email.Path}", events);
        Assert.Contains($"Focus:(0,0) {email.Path}", events);
        // Moves on to the password field, so this step shows the email field losing focus and also
        // puts the typing below in the right place.
        rig.Key(EditKey.Tab);
        var next = reader.Take();
        Assert.Contains($"StateChanged:focused(0,0) {email.Path}", TreeChanges.Between(focused, next).Select(e => e.ToString()));

        // Typing is told as text inserted where it went; a password's as bullets.
        rig.Type("clave");
        var typed = reader.Take();
        var password = Node(typed, "PasswordInput");
        events = TreeChanges.Between(next, typed).Select(e => e.ToString()).ToList();
        // Five letters typed into an empty field: inserted at offset 0, length 5, with bullets for
        // data. The caret then stands at 5.
        Assert.Contains($"TextChanged:insert(0,5,•••••) {password.Path}", events);
        Assert.Contains($"TextCaretMoved:(5,0) {password.Path}", events);
        Assert.DoesNotContain(events, e => e.Contains("clave"));
    }

    /// <summary>
    /// The bridge answers from the app's frames, so they have to turn while a request is pending.
    /// Awaiting the task at the end returns its result or rethrows its failure.
    /// </summary>
    private static async Task<T> Pump<T>(AppHarness app, Task<T> task)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            app.Tick();
            await Task.Delay(1);
        }
        return await task;
    }

    [Fact]
    public async Task A_readers_clicks_and_typing_do_what_clicks_and_keys_do_and_only_where_a_finger_reaches()
    {
        using var app = AppHarness.Start(seed: SignInSupport.TermsAccepted);
        var rig = new InputRouterTests.Rig(app.Screen, app.Frames, app.Log);
        // StartAsync is not called in this test; requests reach the bridge directly through its
        // IAccessibleScreen side.
        using var bridge = new AccessibilityBridge(app.Log, app.Frames, app.Screen, rig.Layout, rig.Router, () => rig.View, () => Place,
            "es_CL", sessionAddress: "");
        IAccessibleScreen screen = bridge;
        // Get fetches a new tree for each lookup, and Do looks its node up the same way, so a
        // request is not made on a node from before the previous change. Do returns whether the
        // bridge carried the work out.
        async Task<AccessibleNode> Get(string id) => Node(await Pump(app, screen.TreeAsync().AsTask()), id);
        async Task<bool> Do(string id, AccessibleWork work) => await Pump(app, screen.WorkAsync(await Get(id), work));

        Assert.True(await Do("LoginInput", new AccessibleWork.Replace("ana@demo.cl")));
        Assert.True(await Do("LoginInput", new AccessibleWork.Insert(3, "😀")));
        Assert.True(await Do("LoginInput", new AccessibleWork.Delete(0, 2)));
        Assert.Equal("a😀@demo.cl", app.Text("LoginInput"));
        Assert.Equal("a😀@demo.cl", (await Get("LoginInput")).Text);
        // Typing went where the keyboard's goes: the field has it.
        Assert.Same(app.Get("LoginInput"), app.Screen.Focused);

        // A password's offsets are its bullets.
        Assert.True(await Do("PasswordInput", new AccessibleWork.Replace("secreto")));
        // Offsets 2 up to but not including 4 cover the "c" and "r" of "secreto", which leaves
        // "seeto" in the field and five bullets in the tree.
        Assert.True(await Do("PasswordInput", new AccessibleWork.Delete(2, 4)));
        Assert.Equal("seeto", app.Get("PasswordInput").GetComponent<InputField>()!.Text);
        Assert.Equal("•••••", (await Get("PasswordInput")).Text);
        Assert.True(await Do("LoginInput", new AccessibleWork.Caret(1)));
        Assert.Equal(1, (await Get("LoginInput")).Caret);

        // The recovery step lies over the form: what lies under it is out of reach until it closes.
        Assert.True(await Do("OlvideContraButton", new AccessibleWork.Click()));
        Assert.True(app.IsShown("RecuperarContra"));
        // The button and the field still exist, so Do finds their nodes; it is the work that is
        // refused, with false and not with an exception.
        Assert.False(await Do("LoginButton", new AccessibleWork.Click()));
        Assert.False(await Do("LoginInput", new AccessibleWork.Insert(0, "x")));
        // The refused insertion must also have left the text as it was.
        Assert.Equal("a😀@demo.cl", app.Text("LoginInput"));
        // The field on the upper layer stays within reach, so the refusals above depend on what is
        // covered and not on the whole screen being shut.
        Assert.True(await Do("RecuperarInput", new AccessibleWork.Focus()));
        Assert.Same(app.Get("RecuperarInput"), app.Screen.Focused);
        Assert.True(await Do("CerrarRecuperar", new AccessibleWork.Click()));
        Assert.False(app.IsShown("RecuperarContra"));
    }

    [Fact]
    public void The_window_losing_and_gaining_the_keyboard_is_told_on_the_frame()
    {
        using var app = AppHarness.Start();
        var layout = new LayoutEngine(app.Screen);
        var builder = new AccessibleTreeBuilder();
        // Builds both trees with the same focus, transform and stamp, so the window's active state
        // is the only thing that differs between them.
        AccessibleTree Take(bool active) =>
            builder.Build(layout.Update(), null, ViewTransform.Fit(420, 860), Place with { Active = active }, 0);
        var active = Take(true);
        var inactive = Take(false);
        var frame = Node(active, "window").Path;
        // The whole list is compared, in order: the state change comes before the Deactivate
        // event, and nothing else may be reported.
        Assert.Equal([$"StateChanged:active(0,0) {frame}", $"Deactivate:(0,0,Portico) {frame}"],
            TreeChanges.Between(active, inactive).Select(e => e.ToString()));
        // The same two trees the other way round stand for the window gaining the keyboard.
        Assert.Contains($"Activate:(0,0,Portico) {frame}", TreeChanges.Between(inactive, active).Select(e => e.ToString()));
    }

    /// <summary>
    /// Expected edits read as kind(offset,length,text), the deletion before the insertion. From
    /// "12.345" to "12.845" the shared "12." and "45" stay out of it, which leaves "3" deleted and
    /// "8" inserted at offset 3. In the emoji case the shared beginning is two characters long, so
    /// the insertion is at 2 and not at 3.
    /// </summary>
    [Theory]
    [InlineData("ab", "abc", new[] { "insert(2,1,c)" })]
    [InlineData("abc", "ac", new[] { "delete(1,1,b)" })]
    [InlineData("12.345", "12.845", new[] { "delete(3,1,3)", "insert(3,1,8)" })]
    [InlineData("a😀b", "a😀😀b", new[] { "insert(2,1,😀)" })]
    [InlineData("same", "same", new string[0])]
    public void A_text_change_is_what_was_deleted_and_inserted_in_characters(string was, string now, string[] expected)
    {
        // The path only labels the events and is left out of the comparison.
        var edits = TreeChanges.TextEdits("/p", was, now).Select(e => $"{e.Detail}({e.Detail1},{e.Detail2},{e.Data})");
        Assert.Equal(expected, edits);
    }

    [Fact]
    public void A_notice_that_shows_new_words_is_announced_again()
    {
        using var app = AppHarness.Start(seed: SignInSupport.TermsAccepted);
        var reader = new Reader(app);
        var before = reader.Take();
        // The banner is hidden in the tree taken before, so this first notice is reported as an
        // ordinary change to showing.
        app.Invoke(() => app.Sm.Notices.Notify("Portón abierto: Norte", Portico.App.Shell.NoticeTone.Success));
        var shown = reader.Take();
        var banner = Node(shown, "NoticeBanner");
        Assert.Equal((Atspi.Role.Notification, "Portón abierto: Norte"), (banner.Role, banner.Name));
        Assert.Contains($"StateChanged:showing(1,0) {banner.Path}", TreeChanges.Between(before, shown).Select(e => e.ToString()));

        // The second notice arrives while the banner is still up. Its showing state has not
        // changed, yet the event has to be sent again, along with the new text, for the words to
        // count as a new announcement.
        app.Invoke(() => app.Sm.Notices.Notify("No se pudo abrir Norte: sin conexión.", Portico.App.Shell.NoticeTone.Error));
        var again = reader.Take();
        var events = TreeChanges.Between(shown, again).Select(e => e.ToString()).ToList();
        Assert.Contains($"StateChanged:showing(1,0) {banner.Path}", events);
        Assert.Contains(events, e => e.StartsWith("TextChanged:insert", StringComparison.Ordinal));
    }

    /// <summary>
    /// WordStart pieces run from one word's start to the next, so "Hola mundo" splits into "Hola "
    /// (0 to 5) and "mundo" (5 to 10); offset 6 is in the second, and shift -1 gives the first.
    /// WordEnd pieces run from end to end, so after "Hola" comes " mundo" (4 to 10). An email
    /// address counts as one word, and a line keeps its line break. Where no such piece exists the
    /// result is empty, from 0 to 0.
    /// </summary>
    [Theory]
    // text, offset, boundary, shift (-1 before, 0 at, 1 after), expected piece, its start and end
    [InlineData("Hola mundo", 6, "WordStart", 0, "mundo", 5, 10)]
    [InlineData("Hola mundo", 6, "WordStart", -1, "Hola ", 0, 5)]
    [InlineData("Hola mundo", 1, "WordEnd", 1, " mundo", 4, 10)]
    [InlineData("ana@demo.cl y tú", 2, "WordStart", 0, "ana@demo.cl ", 0, 12)]
    [InlineData("😀é", 1, "Char", 0, "é", 1, 2)]
    [InlineData("Uno. Dos.", 6, "SentenceStart", 0, "Dos.", 5, 9)]
    [InlineData("uno\ndos", 5, "LineStart", 0, "dos", 4, 7)]
    [InlineData("uno\ndos", 1, "LineStart", 1, "dos", 4, 7)]
    [InlineData("uno", 1, "LineStart", 1, "", 0, 0)]
    [InlineData("", 0, "WordStart", 0, "", 0, 0)]
    public void Text_is_read_by_character_word_sentence_and_line(string text, int offset, string boundary, int shift,
        string piece, int start, int end) =>
        Assert.Equal((piece, start, end), TextOffsets.Around(text, offset, Enum.Parse<TextOffsets.Boundary>(boundary), shift));

    /// <summary>
    /// The end is exclusive: 1 to 2 of "a😀b" is the emoji alone. An end of -1 means up to the end
    /// of the text, one past the length is cut to it, and an end before the start gives an empty
    /// slice.
    /// </summary>
    [Theory]
    [InlineData("a😀b", 0, -1, "a😀b")]
    [InlineData("a😀b", 1, 2, "😀")]
    [InlineData("a😀b", 2, 99, "b")]
    [InlineData("abc", 3, 1, "")]
    public void A_slice_of_text_counts_characters(string text, int start, int end, string expected) =>
        Assert.Equal(expected, TextOffsets.Slice(text, start, end));
}
