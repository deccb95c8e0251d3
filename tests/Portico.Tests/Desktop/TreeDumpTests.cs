/*
 * Builds a small screen with one widget of each kind the dump has to describe, writes it with
 * TreeDump and reads it back with ScreenTree, so writer and parser are checked against each other.
 * The layout must be updated after the tree is built or changed and before Write is called. Other
 * tests cover replacing the file, failing to write it, and the command-line option that turns the
 * dump on.
 */
using Portico.Desktop.Settings;
using Portico.Desktop.Window;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>The screen-tree dump that the window tests read: what it holds, how it is written, how it is turned on.</summary>
public sealed class TreeDumpTests : IDisposable
{
    /// <summary>
    /// Only the path is made here; the constructor creates the folder before each test case.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "portico-tree-" + Guid.NewGuid().ToString("N"));

    public TreeDumpTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, true);

    /// <summary>
    /// Returns the layout with the screen because a test that changes a widget must update that
    /// same layout before dumping again.
    /// </summary>
    private static (Screen Screen, LayoutEngine Layout) SmallScreen()
    {
        // A manual clock at a fixed date keeps real time out of the result.
        var screen = new Screen(new FrameLoop(new ManualClock(new DateTime(2026, 1, 1)), new MemoryDebugLog()));
        var panel = screen.Root.AddChild("Panel");
        panel.Rect = new Rect(10, 20, 300, 400);
        panel.AddComponent(new Image { Colour = Palette.Surface });
        // The leading space and the tab would break a format that separates fields by whitespace
        // without escaping names.
        var title = panel.AddChild(" Title\twith a tab");
        title.Rect = new Rect(5, 6, 200, 30);
        // A line break and a backslash in the text check that escaping is undone exactly on
        // reading.
        title.AddComponent(new Label { Text = "Dos líneas\ny un \\ «signo»" });
        var password = panel.AddChild("PasswordInput");
        password.Rect = new Rect(5, 50, 200, 40);
        // The emoji takes two UTF-16 units, so this text has length 7 but shows 6 characters.
        password.AddComponent(new InputField { Content = InputContent.Password, Text = "clave🔑" });
        var toggle = panel.AddChild("AcceptToggle");
        toggle.Rect = new Rect(5, 100, 200, 30);
        toggle.AddComponent(new Toggle()).SetIsOnWithoutNotify(true);
        var month = panel.AddChild("DropdownMonth");
        month.Rect = new Rect(5, 140, 200, 40);
        var dropdown = month.AddComponent(new Dropdown());
        dropdown.AddOptions(["Enero", "Febrero"]);
        // Index 1 is "Febrero", so a dump that wrote the first option or the number would be
        // noticed.
        dropdown.SetValueWithoutNotify(1);
        var send = panel.AddChild("SendButton");
        send.Rect = new Rect(5, 190, 200, 40);
        send.AddComponent(new Button { Interactable = false });
        var hidden = panel.AddChild("Hidden");
        hidden.AddComponent(new Label { Text = "no se ve" });
        // Inactive objects are not shown, so neither this name nor its text may reach the dump.
        hidden.SetActive(false);
        screen.Focus(password);
        var layout = new LayoutEngine(screen);
        layout.Update();
        return (screen, layout);
    }

    [Fact]
    public void The_dump_lists_the_shown_objects_in_tree_order_with_rects_kinds_and_visible_text()
    {
        var (screen, layout) = SmallScreen();
        var path = Path.Combine(_folder, "tree.txt");
        new TreeDump(path, screen, layout, new MemoryDebugLog()).Write();
        var tree = ScreenTree.Parse(File.ReadAllText(path));

        // "Hidden" is missing on purpose, and the root appears first under the name "Canvas".
        Assert.Equal(["Canvas", "Panel", " Title\twith a tab", "PasswordInput", "AcceptToggle", "DropdownMonth", "SendButton"],
            tree.Lines.Select(l => l.Name));
        var title = tree.Get(" Title\twith a tab");
        // Depth counts from the root: Canvas 0, Panel 1, title 2.
        Assert.Equal(("Label", "Dos líneas\ny un \\ «signo»", 2), (title.Kind, title.Text, title.Depth));
        Assert.Equal(new Rect(15, 26, 200, 30), title.Bounds); // absolute: inside the panel at 10, 20
        // Parent is an index into Lines, not a name.
        Assert.Equal("Panel", tree.Lines[title.Parent].Name);

        // A password shows as on screen: one bullet per character, the emoji counting as one.
        var password = tree.Get("PasswordInput");
        Assert.Equal(("InputField", "••••••", true), (password.Kind, password.Text, password.Focused));
        // Searches the raw file, so the password cannot slip through in a field the parser
        // ignores.
        Assert.DoesNotContain("clave", File.ReadAllText(path));

        Assert.Equal(("Toggle", "on"), (tree.Get("AcceptToggle").Kind, tree.Get("AcceptToggle").Text));
        Assert.Equal(("Dropdown", "Febrero"), (tree.Get("DropdownMonth").Kind, tree.Get("DropdownMonth").Text));
        Assert.True(tree.Get("SendButton").Disabled);
    }

    [Fact]
    public void Each_dump_replaces_the_last_whole_readable_by_its_owner_only_and_a_failure_is_logged_not_thrown()
    {
        var (screen, layout) = SmallScreen();
        var path = Path.Combine(_folder, "tree.txt");
        var dump = new TreeDump(path, screen, layout, new MemoryDebugLog());
        dump.Write();
        // The toggle changes between the two dumps, so reading "off" proves the second one
        // replaced the first.
        screen.Find("AcceptToggle")!.GetComponent<Toggle>()!.SetIsOnWithoutNotify(false);
        layout.Update();
        dump.Write();

        Assert.Equal("off", ScreenTree.Parse(File.ReadAllText(path)).Get("AcceptToggle").Text);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        // No temporary file may remain beside the dump after writing.
        Assert.Equal(["tree.txt"], Directory.GetFiles(_folder).Select(Path.GetFileName));

        var log = new MemoryDebugLog();
        // The parent folder does not exist, and the dump is expected to fail rather than create
        // it.
        var nowhere = new TreeDump(Path.Combine(_folder, "missing", "tree.txt"), screen, layout, log);
        nowhere.Write();
        nowhere.Write();
        // Two failed writes leave one line, so a dump repeated often does not flood the log.
        Assert.Single(log.Lines, l => l.Contains("cannot be written"));
    }

    /// <summary>
    /// "." names the folder itself, so it is refused as not being a file; "missing/tree.txt" is
    /// refused for its absent parent. Null leaves the option out altogether, which is no error but
    /// gives no path.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("tree.txt", true)]
    [InlineData("missing/tree.txt", false)]
    [InlineData(".", false)]
    public void The_dump_is_off_unless_asked_for_and_must_go_to_a_file_in_an_existing_folder(string? file, bool valid)
    {
        var args = file == null ? [] : new[] { "--debug-tree", Path.Combine(_folder, file) };
        // The lookup answers null for everything and portico.conf is never created, so the
        // arguments alone decide the result.
        var result = SettingsReader.Read(args, _ => null, Path.Combine(_folder, "portico.conf"));
        if (file == null) Assert.Null(result.Settings!.DebugTreePath);
        else if (valid) Assert.Equal(Path.Combine(_folder, file), result.Settings!.DebugTreePath);
        else Assert.Contains("debug-tree", result.Error);
        Assert.Contains("--debug-tree FILE", SettingsReader.HelpText(english: true));
    }
}
