/*
 * Follows one announced visit through the demo service, the staff console in a browser and the
 * resident's window. The request already waiting is accepted first, then the test waits for the
 * push stream to open before announcing a second visitor. The answer is finally checked in the
 * console, in the service's data and in the program's log.
 */
using System.Diagnostics;
using Portico.DemoService;
using Portico.Tests.Demo;
using Portico.Tests.Support;
using Xunit.Abstractions;

namespace Portico.Tests.Window;

/// <summary>The lobby announces a visitor in the staff console; the resident's Portico shows it and answers.</summary>
[Collection(WindowCollection.Name)]
public sealed class VisitorAtTheDoorWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// Null when no card holds the text, which Accept relies on to tell both that a card has come
    /// and that it has gone.
    /// </summary>
    private static TreeLine? CardWith(ScreenTree tree, string text) =>
        tree.Lines.FirstOrDefault(l => l.Name == "mensaje" && l.Text.Contains(text, StringComparison.Ordinal));

    private static void Accept(WindowApp app, string text)
    {
        var tree = app.WaitForTree(t => CardWith(t, text) != null, $"the card of \"{text}\"");
        // Parent is an index into the tree's lines. Looking for the button under that parent keeps
        // the click on this visitor's card when others are shown.
        var card = tree.Lines[CardWith(tree, text)!.Parent];
        app.Click(tree.Get(card, "Aceptar"));
        app.WaitForTree(t => CardWith(t, text) == null, $"the card of \"{text}\" gone");
    }

    [Fact]
    public async Task A_visitor_announced_in_the_console_reaches_the_open_window_and_its_answer_reaches_the_console()
    {
        await using var demo = await DemoServer.StartAsync(new DemoServerOptions());
        using var app = WindowApp.Start(null, null, "--discovery-url", demo.DiscoveryUrl);
        app.AcceptTerms();
        app.SignInAsResident(answerWaiting: false);
        // What already waited is fetched right after the sign-in, with no focus change.
        Accept(app, "Pedro Rojas");
        var deadline = DateTime.UtcNow + WindowApp.Patience;
        while (demo.OpenPushStreams(DemoAccounts.Resident.Email) == 0 && DateTime.UtcNow < deadline) await Task.Delay(50);
        // The loop above also ends at the deadline, so this is what fails when no stream opened; a
        // second stream for the same resident fails it too.
        Assert.Equal(1, demo.OpenPushStreams(DemoAccounts.Resident.Email));

        using var browser = Browser.Start();
        StaffConsoleTests.SignInAsConcierge(browser, demo);
        // Started before the announcement, so the reported time includes the console's own work.
        // It is only printed; the time limit is the one in WaitForTree.
        var announced = Stopwatch.StartNew();
        var id = StaffConsoleTests.Announce(browser, demo, "Marta Gómez");
        // The service pushes; polling (30 s) or a focus change would come far later than this limit allows.
        app.WaitForTree(t => CardWith(t, "Marta Gómez") != null, "the pushed card");
        output.WriteLine($"card shown {announced.Elapsed.TotalSeconds:0.00} s after the announcement");

        Accept(app, "Marta Gómez");
        browser.WaitFor(_ => StaffConsoleTests.AnswerShown(browser, id) == "Aceptada", "the answer in the console");
        Assert.True(demo.Data.Requests().Single(r => r.Id == id).Answer);
        Assert.Contains($"/api/InNotificacion/{id} | Data: True", app.ReadLog());
        Assert.DoesNotContain("offers no event stream", app.ReadLog());
    }
}
