/*
 * Checks that copying the layout's templates gives independent objects whose controls are wired to
 * the copy. One test copies the eight templates, reads the screen's count of slowly copied parts,
 * then answers a request on the copied notification card and compares that card with its template.
 */
using Portico.App.Notifications;
using Portico.App.Records;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;
using Portico.Tests.Support;

namespace Portico.Tests.App.Layout;

/// <summary>Copies of the layout's templates: made without looking through fields, each control calling its own copy.</summary>
public class LayoutTemplateCopyTests
{
    [Fact]
    public void Every_row_card_and_gate_template_copies_without_reflection_and_its_controls_call_the_copy()
    {
        using var app = AppHarness.Start(seed: s => s.SetInt(PrefKeys.Privacy, 1));
        var sm = app.Sm;
        var gates = sm.GateAccess.Handles;
        // The order matters: the card checked further down is taken as copies[5], which is
        // InNotiTemplate here. Add new templates at the end or change that index too.
        UiObject[] templates =
        [
            gates.openGateTemplate1!, gates.openGateTemplate2!, gates.openGateTemplate3!, gates.openGateTemplate4!,
            sm.Zones.Handles.ZonaTemplate!, sm.Inbox.Handles.InNotiTemplate!, sm.Visits.Handles.VisitaTemplate!, sm.Live.Handles.RealTemplate!,
        ];
        var copies = new List<UiObject>();
        app.Invoke(() =>
        {
            foreach (var template in templates) copies.Add(app.Screen.Instantiate(template, app.Screen.Root));
        });
        app.Tick();

        // One part copied the slow way, in any of the eight templates, makes this count non-zero.
        // A failure therefore does not tell which template caused it.
        Assert.Equal(0, app.Screen.SlowCopyParts);

        // The card's answer controls go busy on the copy; the template's stay as they were.
        var card = copies[5].GetComponent<InNotification>()!;
        app.Invoke(() =>
        {
            // The text before the semicolon is the request's identifier and the rest its message.
            // The card needs both before its button is pressed.
            card.SetNoti("7;Visita de Ana");
            Assert.True(copies[5].FindDescendant("Aceptar")!.GetComponent<Button>()!.Press());
        });
        Assert.Equal("Visita de Ana", copies[5].FindDescendant("mensaje")!.GetComponent<Label>()!.Text);
        Assert.False(card.aceptar!.Interactable);
        // Compares references: the card's field must hold the button found inside the copy. Had it
        // kept the template's button, the press would have made the template busy instead.
        Assert.Same(copies[5].FindDescendant("Aceptar")!.GetComponent<Button>(), card.aceptar);
        var template = sm.Inbox.Handles.InNotiTemplate!.GetComponent<InNotification>()!;
        Assert.True(template.aceptar!.Interactable);
        Assert.Equal("", template.mensaje!.Text);
    }
}
