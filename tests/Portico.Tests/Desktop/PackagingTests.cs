/*
 * Checks the AppStream metadata against the repository it describes: its screenshots against the
 * pictures in docs/screens, and its release list against its own order. The XML is parsed once
 * into a static document that both tests only read, so they can run in either order. Nothing is
 * downloaded; a screenshot's address only supplies a file name.
 */
using System.Globalization;
using System.Xml.Linq;
using Portico.Tests.Support;

namespace Portico.Tests.Desktop;

/// <summary>
/// What the AppStream metadata promises about the repository itself. (packaging/check.sh installs it and runs the
/// desktop's validators.)
/// </summary>
public sealed class PackagingTests
{
    private static readonly string Root = WindowApp.RepositoryRoot();
    private static readonly XDocument Metainfo = XDocument.Load(Path.Combine(Root, "packaging", "cl.portico.Portico.metainfo.xml"));

    [Fact]
    public void Every_screenshot_is_a_picture_of_docs_screens_shown_light_and_dark_with_captions_in_both_languages()
    {
        var shots = Metainfo.Descendants("screenshot").ToList();
        Assert.NotEmpty(shots);
        var names = new List<string>();
        foreach (var shot in shots)
        {
            // AbsolutePath leaves out any query, so just the last segment of the address has to
            // match a file.
            var name = Path.GetFileName(new Uri(shot.Element("image")!.Value.Trim()).AbsolutePath);
            Assert.True(File.Exists(Path.Combine(Root, "docs", "screens", name)), $"{name} is not in docs/screens");
            var captions = shot.Elements("caption").ToList();
            Assert.Contains(captions, c => c.Attribute(XNamespace.Xml + "lang") == null);
            Assert.Contains(captions, c => c.Attribute(XNamespace.Xml + "lang")?.Value == "en");
            names.Add(Path.GetFileNameWithoutExtension(name));
        }
        var light = names.Where(n => !n.EndsWith("-oscuro", StringComparison.Ordinal)).ToList();
        // Both sides are sorted, so the order in the XML is free. A light "inicio" demands
        // "inicio-oscuro", and a dark name without its light one fails too.
        Assert.Equal(light.Select(n => n + "-oscuro").Order(), names.Except(light).Order());
        Assert.Single(shots, s => s.Attribute("type")?.Value == "default");
    }

    [Fact]
    public void Releases_are_dated_and_newest_first_since_the_first_one_is_the_programs_version()
    {
        var releases = Metainfo.Descendants("release")
            .Select(r => (Version: Version.Parse(r.Attribute("version")!.Value),
                Date: DateOnly.ParseExact(r.Attribute("date")!.Value, "yyyy-MM-dd", CultureInfo.InvariantCulture)))
            .ToList();
        Assert.NotEmpty(releases);
        // Version compares by number, so 1.10 stands above 1.9.
        Assert.Equal(releases.OrderByDescending(r => r.Version), releases);
        // The sort is stable, so two releases on one day pass.
        Assert.Equal(releases.OrderByDescending(r => r.Date), releases);
    }
}
