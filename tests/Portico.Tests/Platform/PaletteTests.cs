/*
 * Holds the palette to three rules: each role has visible light and dark shades, the light scheme
 * passes a palette colour through unchanged, and colour literals stay inside the palette's own
 * sources. The first two tests walk the ColourRole values, so a newly added role is covered
 * without editing them. The last one reads the source tree from disk, so it needs the repository
 * around the test binaries.
 */
using System.Text.RegularExpressions;
using Portico.Platform.Ui;

namespace Portico.Tests.Platform;

public class PaletteTests
{
    [Fact]
    public void Every_role_has_a_light_and_a_dark_value_and_the_dark_one_follows_the_role_alone()
    {
        foreach (var role in Enum.GetValues<ColourRole>().Where(r => r != ColourRole.None))
        {
            Assert.True(Palette.Light[role].Ink.A > 0 && Palette.Light[role].Fill.A > 0, $"{role} has no light value");
            Assert.True(Palette.Dark[role].Ink.A > 0 && Palette.Dark[role].Fill.A > 0, $"{role} has no dark value");
            // A light value retuned (any channels) still draws in the dark role's value, at the alpha it is used with.
            var retuned = new Colour(0.3f, 0.6f, 0.9f, 0.5f) { Role = role };
            // Channels come from the role's dark shade and alpha from the colour passed in, so
            // 0.3, 0.6, 0.9 must vanish while 0.5 stays.
            Assert.Equal(Palette.Dark[role].Ink with { A = 0.5f }, Palette.Dark.Ink(retuned));
            Assert.Equal(Palette.Dark[role].Fill with { A = 0.5f }, Palette.Dark.Fill(retuned));
        }
        // Only Text is given, so the constructor has to refuse a scheme that leaves other roles
        // without a shade.
        var missing = new Dictionary<ColourRole, Shade> { [ColourRole.Text] = Shade.Of("000000") };
        Assert.Throws<ArgumentException>(() => new ColourScheme("partial", false, missing));
    }

    [Fact]
    public void The_light_scheme_draws_every_palette_colour_as_given()
    {
        foreach (var role in Enum.GetValues<ColourRole>().Where(r => r != ColourRole.None))
        {
            var colour = Palette.Light.Of(role).WithAlpha(0.25f);
            // Role is cleared on both sides so that the comparison rests on the channels and alpha
            // alone.
            Assert.Equal(colour with { Role = ColourRole.None }, Palette.Light.Ink(colour) with { Role = ColourRole.None });
        }
    }

    private static readonly Regex Literal = new(
        @"FromHex\(|new\s+Colou?r\s*\(|\bColor\.[A-Z][A-Za-z]+\b|\bColou?r\??\s+\w+\s*=\s*new\s*\(|""#?[0-9A-Fa-f]{6}(?:[0-9A-Fa-f]{2})?""",
        RegexOptions.Compiled);

    [Fact]
    public void No_colour_is_written_down_outside_the_palette()
    {
        // Climbs from the test output folder to the one holding the solution file; root ends as
        // null if none does.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Portico.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var allowed = new[] { Path.Combine("Ui", "Palette.cs"), Path.Combine("Ui", "Colour.cs") };
        var found = new List<string>();
        foreach (var project in new[] { "Portico.App", "Portico.Desktop", "Portico.Platform" })
        {
            var dir = Path.Combine(root.FullName, "src", project);
            foreach (var file in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(dir, file);
                // Generated sources under the build folders are not ours to police.
                if (relative.StartsWith("bin", StringComparison.Ordinal) || relative.StartsWith("obj", StringComparison.Ordinal)) continue;
                if (project == "Portico.Platform" && allowed.Contains(relative)) continue;
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                    if (Literal.IsMatch(lines[i])) found.Add($"{project}/{relative}:{i + 1}: {lines[i].Trim()}");
            }
        }
        Assert.True(found.Count == 0, "colours written outside the palette:\n" + string.Join("\n", found));
    }
}
