/*
 * Starts an app harness against a demo server, signs the resident in, and gives tests extension
 * methods for the steps after that. Rows are found by tag, then read or pressed through their
 * named descendants, while the request helpers search the client's record of sent requests by URL
 * ending.
 */
using Portico.App.Records;
using Portico.DemoService;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.Tests.Support;

/// <summary>What the visit and feed tests share: a signed-in demo resident and reading rows.</summary>
internal static class VisitsApp
{
    public const string Resident = "residente@demo.portico.cl";

    /// <summary>The demo resident signed in through the login panel, on the home panel.</summary>
    public static AppHarness SignedIn(DemoServer demo)
    {
        var app = AppHarness.Start(new HarnessOptions { DiscoveryUrl = demo.DiscoveryUrl }, s => s.SetInt(PrefKeys.Privacy, 1));
        app.SignIn(Resident, DemoServerOptions.DefaultDemoPassword);
        Assert.True(app.IsShown("HomePanel"), "the demo resident should be signed in");
        return app;
    }

    public static IReadOnlyList<UiObject> Rows(this AppHarness app, string tag) => app.Screen.FindAllWithTag(tag);

    public static string Label(this UiObject row, string name) => row.FindDescendant(name)!.GetComponent<Label>()!.Text;

    /// <summary>
    /// The caption sits on a child named "Text", hence the second lookup; a missing object or label
    /// throws.
    /// </summary>
    public static string ButtonText(this UiObject row, string control) =>
        row.FindDescendant(control)!.FindDescendant("Text")!.GetComponent<Label>()!.Text;

    public static void Press(this AppHarness app, UiObject row, string control)
    {
        var button = row.FindDescendant(control)!.GetComponent<Button>()!;
        // The assertion runs inside Invoke, so a press that returns false fails the test.
        app.Invoke(() => Assert.True(button.Press()));
    }

    public static ServiceRequest LastSent(this AppHarness app, string path)
    {
        // Last throws when no request matches, so a result is never null.
        lock (app.Client.Sent)
            return app.Client.Sent.Last(r => r.Url.EndsWith(path, StringComparison.Ordinal));
    }

    public static int SentCount(this AppHarness app, HttpVerb method, string path)
    {
        // Matching the ending ignores the host, but a URL with a query string after the path is
        // not counted.
        lock (app.Client.Sent)
            return app.Client.Sent.Count(r => r.Method == method && r.Url.EndsWith(path, StringComparison.Ordinal));
    }

    /// <summary>
    /// Json(a, b) gives a two-element array and Json() gives [].
    /// </summary>
    public static string Json(params object[] records) => System.Text.Json.JsonSerializer.Serialize(records);
}
