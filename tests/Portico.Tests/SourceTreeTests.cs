/*
 * Checks the repository's conventions by reading its .cs files as text and matching them with
 * regular expressions; nothing is compiled for it. A check on the repository gathers its findings
 * in a list and asserts that the list is empty, so one failure names them together. SourceFiles
 * supplies the files, and Lines runs a per-line test over them. NamespaceMismatches,
 * UserTextsOutsideTables and LayerFaults take the folder as a parameter, so they run on the
 * repository and also on a ScratchFolder with a planted fault, which shows that the patterns still
 * catch something.
 */
using System.Text.RegularExpressions;
using Portico.Tests.Support;

namespace Portico.Tests;

/// <summary>The shape of the source tree: where a type is says what it is, and one class stays one place.</summary>
public class SourceTreeTests
{
    /// <summary>
    /// Compared with the summed length of the files that declare a partial type, usings and
    /// neighbouring types included. A sum of exactly 1200 passes.
    /// </summary>
    private const int MaxPartialLines = 1200;

    /// <summary>
    /// Multiline lets ^ match at the start of any line, so file-scoped and block namespaces both
    /// match. The sample sources in this class sit inside string literals with \n escapes, so they
    /// do not start a line and are not taken for its namespace.
    /// </summary>
    private static readonly Regex Namespace = new(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline | RegexOptions.Compiled);
    private static readonly Regex Partial = new(@"\bpartial\s+(?:class|record|struct|interface)\s+(\w+)", RegexOptions.Compiled);
    /// <summary>
    /// Matches one indented line that says private. The type may be a tuple, dotted, generic, an
    /// array or nullable, and "private int _a, _b;" yields the names "_a, _b". The end must be ";"
    /// or "=" followed by something other than "&gt;", which keeps expression-bodied properties
    /// out; methods drop out because "(" follows their name.
    /// </summary>
    private static readonly Regex PrivateField = new(
        @"^\s+private\s+(?:static\s+)?(?:readonly\s+)?(?:volatile\s+)?(?<type>\([^()]*\)\??|[\w.]+(?:<[^=;]*?>)?(?:\[\])?\??)\s+(?<names>[A-Za-z_]\w*(?:\s*,\s*[A-Za-z_]\w*)*)\s*(?:=[^>]|;)",
        RegexOptions.Compiled);

    // The program's own vocabulary, which the layout, the records and the service share, names these fields.
    private static readonly HashSet<string> VocabularyFields = new(StringComparer.Ordinal)
    {
        "rt", "idNoti", "texto", "uri", "DNombre", "DRut", "DEmail", "DFechaFin", "DHorario", "DQR", "DAppName",
        "Lunes", "Martes", "Miercoles", "Jueves", "Viernes", "Sabado", "Domingo", "imagen", "seleccionado", "activo",
        "day", "month", "year", "horaI", "minutoI", "horaF", "minutoF", "thisYear", "bandera", "sm",
    };

    /// <summary>
    /// Top-level folders of the repository that hold projects. Both users of this list skip one
    /// that does not exist, which lets a scratch tree have src alone.
    /// </summary>
    private static readonly string[] Folders = ["src", "tests", "bench"];

    [Fact]
    public void Every_namespace_follows_its_folder()
    {
        var wrong = NamespaceMismatches(WindowApp.RepositoryRoot());
        Assert.True(wrong.Count == 0, "namespaces that do not follow their folder:\n" + string.Join("\n", wrong));
    }

    [Fact]
    public void A_namespace_that_does_not_follow_its_folder_is_found()
    {
        using var scratch = new ScratchFolder();
        var project = Path.Combine(scratch.Path, "src", "Sample");
        Directory.CreateDirectory(Path.Combine(project, "Gates"));
        // The declared root namespace makes Sample.Gates the expected namespace for both files
        // below, so only Wrong.cs, which says Sample, breaks the rule.
        File.WriteAllText(Path.Combine(project, "Sample.csproj"), "<Project><PropertyGroup><RootNamespace>Sample</RootNamespace></PropertyGroup></Project>");
        File.WriteAllText(Path.Combine(project, "Gates", "Right.cs"), "namespace Sample.Gates;\nclass Right { }\n");
        File.WriteAllText(Path.Combine(project, "Gates", "Wrong.cs"), "namespace Sample;\nclass Wrong { }\n");

        // Single fails on two findings as well as on none, so this also proves that Right.cs is
        // accepted.
        var wrong = Assert.Single(NamespaceMismatches(scratch.Path));
        Assert.Contains("Wrong.cs", wrong);
    }

    [Fact]
    public void A_partial_type_lies_in_one_folder_and_is_not_overly_long()
    {
        var files = new Dictionary<string, List<string>>();
        foreach (var file in SourceFiles(WindowApp.RepositoryRoot()))
        {
            var text = File.ReadAllText(file);
            // The first namespace in the file stands for the whole file. Without one the key
            // starts with a dot, as in ".Name".
            var ns = Namespace.Match(text) is { Success: true } m ? m.Groups[1].Value : "";
            foreach (Match partial in Partial.Matches(text))
            {
                var key = ns + "." + partial.Groups[1].Value;
                if (!files.TryGetValue(key, out var list)) files[key] = list = [];
                // A file that declares the same partial type twice is listed once; otherwise its
                // lines would count double in the sum below.
                if (!list.Contains(file)) list.Add(file);
            }
        }
        var faults = new List<string>();
        foreach (var (type, parts) in files)
        {
            var folders = parts.Select(Path.GetDirectoryName).Distinct().ToList();
            if (folders.Count > 1) faults.Add($"{type} spans {string.Join(", ", folders)}");
            // Whole files are counted, so two parts of 700 lines give 1400 and exceed the limit
            // though neither does alone.
            var lines = parts.Sum(p => File.ReadAllLines(p).Length);
            if (lines > MaxPartialLines) faults.Add($"{type} has {lines} lines in {parts.Count} files");
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Private_fields_are_written_with_a_leading_underscore()
    {
        var root = WindowApp.RepositoryRoot();
        var faults = new List<string>();
        foreach (var file in SourceFiles(root))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                if (lines[i].Contains(" const ", StringComparison.Ordinal) || PrivateField.Match(lines[i]) is not { Success: true } field) continue;
                // The spaces around the words matter: they make this a test for whole modifiers. A
                // static field that is not readonly falls under the underscore rule.
                var isStaticReadonly = lines[i].Contains(" static ", StringComparison.Ordinal) && lines[i].Contains(" readonly ", StringComparison.Ordinal);
                foreach (var name in field.Groups["names"].Value.Split(',', StringSplitOptions.TrimEntries))
                {
                    // Static readonly fields start with a capital; others need an underscore and
                    // then a lower-case letter, so "_count" passes while "count", "_Count" and "_"
                    // do not. The length is tested first because name[1] would throw on a lone
                    // "_".
                    var fine = isStaticReadonly ? char.IsUpper(name[0]) : name.StartsWith('_') && name.Length > 1 && char.IsLower(name[1]);
                    if (!fine && !VocabularyFields.Contains(name))
                        faults.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {name}");
                }
            }
        }
        Assert.True(faults.Count == 0, "private fields named otherwise:\n" + string.Join("\n", faults));
    }

    private static string AppFolder(string root) => Path.Combine(root, "src", "Portico.App");

    // The layout builds the screen and hands each subsystem its parts; the kit knows how it built a control.
    private static bool IsLayout(string file) =>
        file.EndsWith("Layout.cs", StringComparison.Ordinal) || Path.GetFileName(file) == "UiKit.cs";

    [Fact]
    public void Layout_holds_only_what_every_panel_shares()
    {
        var layout = Path.Combine(AppFolder(WindowApp.RepositoryRoot()), "Layout");
        // Without a search option the enumeration stays in Layout itself and does not enter
        // subfolders.
        var panels = Directory.EnumerateFiles(layout, "*Layout.cs").Select(Path.GetFileName).Where(f => f != "ScreenLayout.cs").ToList();
        Assert.True(panels.Count == 0, "a panel's layout belongs beside its subsystem, not in Layout/: " + string.Join(", ", panels));
    }

    /// <summary>
    /// The opening parenthesis must follow the name directly, so ".Find(" counts and ".FindAll("
    /// does not. The type of the receiver is not considered: a list's Find( counts too.
    /// </summary>
    private static readonly Regex NameLookUp = new(
        @"(?:\bScreen\.Find|\.Find|FindDescendant|\bPartOf|\bSetLabelIn|\bFieldIn|\bFormObject)\(", RegexOptions.Compiled);

    [Fact]
    public void No_part_is_looked_up_by_name_outside_the_layout()
    {
        var faults = Lines(AppFolder(WindowApp.RepositoryRoot()), file => !IsLayout(file), line => NameLookUp.IsMatch(line));
        Assert.True(faults.Count == 0, "parts found by name while the app runs (hand them over from the layout instead):\n" + string.Join("\n", faults));
    }

    // A panel shown or hidden by hand, not through the navigation's table or stack.
    private static readonly Regex PanelMove = new(
        @"Panels(?:\.\w+|\[[^\]]+\])\??\.SetActive\(|_?[sS]hell\.(?:Show|Hide)\(", RegexOptions.Compiled);

    [Fact]
    public void No_panel_moves_outside_the_navigation()
    {
        // PanelMove catches calls such as "Panels.Menu.SetActive(", "Panels[i]?.SetActive(" and
        // "_shell.Show(". The exemption goes by file name alone, whatever the folder.
        var faults = Lines(AppFolder(WindowApp.RepositoryRoot()), file => Path.GetFileName(file) != "Navigation.cs",
            line => PanelMove.IsMatch(line));
        Assert.True(faults.Count == 0, "panels moved outside Shell/Navigation.cs:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void No_text_a_user_reads_is_written_outside_the_tables()
    {
        var root = WindowApp.RepositoryRoot();
        // The desktop's drawing lists characters, not texts, and the gallery types a visitor's name as a user would.
        var desktop = UserTextsOutsideTables(Path.Combine(root, "src", "Portico.Desktop"))
            .Where(f => !f.StartsWith("Rendering" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.StartsWith("Gallery" + Path.DirectorySeparatorChar, StringComparison.Ordinal));
        // Entries begin with a path relative to the folder that was scanned, which is why the two
        // prefixes above can be compared with the start of the entry.
        var faults = UserTextsOutsideTables(AppFolder(root)).Concat(desktop).ToList();
        Assert.True(faults.Count == 0, "texts a user reads outside Portico.App/Texts/ (give them a key in Texts/Words.cs):\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_text_written_outside_the_tables_is_found()
    {
        using var scratch = new ScratchFolder();
        Directory.CreateDirectory(Path.Combine(scratch.Path, "Gates"));
        Directory.CreateDirectory(Path.Combine(scratch.Path, "Texts"));
        // Of the three literals only the first is a finding: "bIn" has no Spanish mark, and "no se
        // pudo" would match through "se " but stands on a logging line. Its declaration is the
        // third line of the file, hence "Gate.cs:3" below.
        File.WriteAllText(Path.Combine(scratch.Path, "Gates", "Gate.cs"),
            "class Gate\n{\n    string A = \"Portón abierto\";\n    string B = \"bIn\";\n    void C() => Log.Warn(\"no se pudo\");\n}\n");
        // The same text under Texts must stay unreported, or Single below fails.
        File.WriteAllText(Path.Combine(scratch.Path, "Texts", "Spanish.cs"), "class S { string A => \"Portón abierto\"; }\n");

        var fault = Assert.Single(UserTextsOutsideTables(scratch.Path));
        Assert.Contains("Gate.cs:3", fault);
    }

    /// <summary>
    /// Group 1 is the content without quotes or prefix. An escaped quote does not end the literal.
    /// </summary>
    private static readonly Regex Literal = new(@"\$?@?""((?:[^""\\\n]|\\.)*)""", RegexOptions.Compiled);

    // Spanish words and marks that only a text meant for a reader has; names, keys and the log's English have none.
    private static readonly Regex Spanish = new(
        @"[áéíóúñÁÉÍÓÚÑ¿¡«»…]|\b(?:de|la|el|tu|tus|se|que|para|con|una|los|las|del)\b\s", RegexOptions.Compiled);

    /// <summary>
    /// Applied to the whole line, so a logging call exempts every literal that shares its line.
    /// </summary>
    private static readonly Regex Logged = new(@"\b(?:Log|log)\b|\.(?:Warn|Error|Write)\(", RegexOptions.Compiled);

    /// <summary>
    /// A listed word counts only as a whole word followed by white space: "abre la puerta" matches
    /// through "la ", "hola" does not. Comment lines are skipped by their leading "//".
    /// </summary>
    private static List<string> UserTextsOutsideTables(string app) =>
        Lines(app, file => !file.Split(Path.DirectorySeparatorChar).Contains("Texts") && Path.GetFileName(file) != "ObjectNames.cs",
            line => !line.TrimStart().StartsWith("//", StringComparison.Ordinal) && !Logged.IsMatch(line)
                && Literal.Matches(line).Any(m => Spanish.IsMatch(m.Groups[1].Value)));

    // The lines of a folder's sources, as "file:line: text", that match.
    private static List<string> Lines(string folder, Func<string, bool> fileWanted, Func<string, bool> wrong)
    {
        var faults = new List<string>();
        foreach (var file in SourceFiles(folder).Where(fileWanted))
        {
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
                if (wrong(lines[i])) faults.Add($"{Path.GetRelativePath(folder, file)}:{i + 1}: {lines[i].Trim()}");
        }
        return faults;
    }

    // Inside the program, what the window, the input and the drawing share lies below all three: the window's loop
    // joins input and drawing, which know nothing of the window or of each other.
    private static readonly Dictionary<string, string[]> DesktopLayers = new()
    {
        ["Shared"] = [],
        ["Rendering"] = ["Shared"],
        ["Input"] = ["Shared"],
        ["Window"] = ["Shared", "Rendering", "Input"],
    };

    [Fact]
    public void The_desktops_window_input_and_drawing_depend_on_each_other_one_way_only()
    {
        var faults = LayerFaults(Path.Combine(WindowApp.RepositoryRoot(), "src", "Portico.Desktop"));
        Assert.True(faults.Count == 0, "references against the layers of window, input and drawing:\n" + string.Join("\n", faults));
    }

    [Fact]
    public void A_reference_from_drawing_back_to_the_window_is_found()
    {
        using var scratch = new ScratchFolder();
        Directory.CreateDirectory(Path.Combine(scratch.Path, "Rendering"));
        Directory.CreateDirectory(Path.Combine(scratch.Path, "Window"));
        // Window may name Rendering, so this file must pass; Painter.cs names Window by a
        // qualified name without a using, and must not.
        File.WriteAllText(Path.Combine(scratch.Path, "Window", "Loop.cs"), "using Portico.Desktop.Rendering;\nnamespace Portico.Desktop.Window;\n");
        File.WriteAllText(Path.Combine(scratch.Path, "Rendering", "Painter.cs"),
            "namespace Portico.Desktop.Rendering;\nclass Painter { Portico.Desktop.Window.Loop? _loop; }\n");

        var fault = Assert.Single(LayerFaults(scratch.Path));
        Assert.Contains("Painter.cs", fault);
        Assert.Contains("Window", fault);
    }

    [Fact]
    public void The_program_the_benchmarks_and_the_tests_put_the_screen_together_in_one_place()
    {
        var root = WindowApp.RepositoryRoot();
        // Composing "ScreenLayout.Build(" from nameof makes a rename carry over or break the
        // build, and keeps the searched text out of this source, which is itself among the files
        // searched.
        var building = nameof(Portico.App.Layout.ScreenLayout) + "." + nameof(Portico.App.Layout.ScreenLayout.Build) + "(";
        var elsewhere = Folders.Select(f => Path.Combine(root, f)).Where(Directory.Exists).SelectMany(SourceFiles)
            .Where(f => File.ReadAllText(f).Contains(building, StringComparison.Ordinal))
            .Select(f => Path.GetRelativePath(root, f))
            .Where(f => f != Path.Combine("src", "Portico.Desktop", "AppComposition.cs"))
            .ToList();
        Assert.True(elsewhere.Count == 0, "the screen is built outside AppComposition in:\n" + string.Join("\n", elsewhere));
    }

    // Each file of a layer that names a namespace of a layer it may not know (in a using or a qualified name).
    private static List<string> LayerFaults(string desktop)
    {
        var faults = new List<string>();
        // The closing \b keeps a longer name that merely begins with a layer's name from matching.
        var named = new Regex(@"\bPortico\.Desktop\.(" + string.Join("|", DesktopLayers.Keys) + @")\b");
        foreach (var (layer, allowed) in DesktopLayers)
        {
            var folder = Path.Combine(desktop, layer);
            // A layer without a folder is passed over; the scratch tree has only two of the four.
            if (!Directory.Exists(folder)) continue;
            foreach (var file in SourceFiles(folder))
            {
                var wrong = named.Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value)
                    .Where(other => other != layer && !allowed.Contains(other)).Distinct().ToList();
                if (wrong.Count > 0) faults.Add($"{Path.GetRelativePath(desktop, file)} ({layer}) names {string.Join(", ", wrong)}");
            }
        }
        return faults;
    }

    /// <summary>Every file whose namespace is not its project's root namespace followed by its folders.</summary>
    private static List<string> NamespaceMismatches(string root)
    {
        var wrong = new List<string>();
        foreach (var folder in Folders)
        {
            var top = Path.Combine(root, folder);
            if (!Directory.Exists(top)) continue;
            foreach (var project in Directory.EnumerateDirectories(top))
            {
                var csproj = Directory.EnumerateFiles(project, "*.csproj").FirstOrDefault();
                if (csproj == null) continue;
                var declared = Regex.Match(File.ReadAllText(csproj), "<RootNamespace>([^<]+)</RootNamespace>");
                // Without a declared RootNamespace the project folder's name is used, not the
                // project file's.
                var rootNamespace = declared.Success ? declared.Groups[1].Value : Path.GetFileName(project);
                foreach (var file in SourceFiles(project))
                {
                    var relative = Path.GetRelativePath(project, Path.GetDirectoryName(file)!);
                    // A file directly in the project gives "." and expects the root namespace
                    // alone; one in Gates/Inner under Sample expects Sample.Gates.Inner.
                    var expected = relative == "." ? rootNamespace : rootNamespace + "." + relative.Replace(Path.DirectorySeparatorChar, '.');
                    var found = Namespace.Matches(File.ReadAllText(file)).Select(m => m.Groups[1].Value).ToList();
                    // A program of top-level statements has no namespace of its own.
                    if (found.Count == 0 && Path.GetFileName(file) == "Program.cs") continue;
                    // One differing namespace is enough to report a file that holds several. A
                    // file with none is reported as "(none)".
                    if (found.Count == 0 || found.Any(n => n != expected))
                        wrong.Add($"{Path.GetRelativePath(root, file)}: {string.Join(", ", found.DefaultIfEmpty("(none)"))}, not {expected}");
                }
            }
        }
        return wrong;
    }

    /// <summary>
    /// Leaves out build output, whose generated sources do not follow these rules. Enumerating a
    /// missing folder throws, so callers that may meet one test for it first.
    /// </summary>
    private static IEnumerable<string> SourceFiles(string folder) =>
        Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Split(Path.DirectorySeparatorChar).Any(part => part is "bin" or "obj"));
}
