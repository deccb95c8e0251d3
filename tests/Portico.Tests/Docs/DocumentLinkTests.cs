/*
 * Reads the README and the Markdown files directly inside docs, and fails when a link to a local
 * path leads to neither a file nor a folder. Broken links are gathered across the documents first,
 * so one run reports them together.
 */
using System.Text.RegularExpressions;

namespace Portico.Tests.Docs;

/// <summary>The README and the documents point only at files the repository has.</summary>
public sealed partial class DocumentLinkTests
{
    [Fact]
    public void Every_link_to_a_file_of_the_repository_finds_it()
    {
        // Climbs from the folder of the test binaries until a folder holds Portico.slnx; running
        // out of parents leaves null.
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "Portico.slnx"))) root = root.Parent;
        Assert.NotNull(root);
        var documents = new[] { Path.Combine(root.FullName, "README.md") }
            .Concat(Directory.GetFiles(Path.Combine(root.FullName, "docs"), "*.md"));
        var broken = new List<string>();
        var seen = 0;
        foreach (var document in documents)
            foreach (Match link in Link().Matches(File.ReadAllText(document)))
            {
                // "a.md#part" is checked as "a.md"; a bare "#part" leaves an empty target and is
                // skipped.
                var target = link.Groups[1].Value.Split('#')[0];
                if (target.Length == 0 || target.Contains("://") || target.StartsWith("mailto:", StringComparison.Ordinal)) continue;
                seen++;
                // A link is relative to the document that holds it, not to the root, and "%20"
                // must become a space before the lookup.
                var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(document)!, Uri.UnescapeDataString(target)));
                if (!File.Exists(path) && !Directory.Exists(path)) broken.Add($"{Path.GetFileName(document)}: {target}");
            }
        // Without this, a pattern that matched nothing would pass as "no broken links".
        Assert.True(seen > 0, "no link to a file was read");
        Assert.True(broken.Count == 0, "links to nothing:\n" + string.Join("\n", broken));
    }

    [GeneratedRegex(@"\]\(([^)\s]+)\)")]
    private static partial Regex Link();
}
