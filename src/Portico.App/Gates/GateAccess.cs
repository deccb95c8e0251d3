using Portico.App.Service;
using Portico.App.Shell;
using Portico.App.Texts;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Gates;

/// <summary>The gates' parts set by the layout: the templates of the gate buttons, one per number of zone kinds.</summary>
public sealed class GateHandles
{
    public UiObject? openGateTemplate1 { get; set; }
    public UiObject? openGateTemplate2 { get; set; }
    public UiObject? openGateTemplate3 { get; set; }
    public UiObject? openGateTemplate4 { get; set; }

    /// <summary>Where the gate buttons go, and what the panel says when there are none.</summary>
    public UiObject? EntradaPanelContent { get; set; }
    public UiObject? EntradasVacio { get; set; }
}

/// <summary>The gates panel: a button for each of the user's gates, and the opening request.</summary>
public sealed class GateAccess
{
    private const string GatePrefix = "e";

    // The service gives a zone's kind only as a code; what it means to a resident is who may go through.

    private readonly AppShell _shell;
    private readonly ZoneList _zones;
    private readonly Session _session;

    public GateAccess(AppShell shell, ZoneList zones, Session session)
    {
        _shell = shell;
        _zones = zones;
        _session = session;
        // The gate buttons are the account's: none of them is left for the next one to press.
        shell.AccountLeft += () =>
        {
            if (Handles.EntradaPanelContent is { } container)
                _zones.RemoveStale<OpenGate>(container, GatePrefix, []);
        };
    }

    public GateHandles Handles { get; } = new();


    public void VerEntradas()
    {
        _shell.Go(Destination.Gates);
        PopulateEntrada();
    }

    /// <summary>Makes the gate buttons that are missing, one per well-formed zone of "Zona".</summary>
    private void PopulateEntrada()
    {
        // Filled only while shown, as the gates destination has just made it.
        var container = Handles.EntradaPanelContent is { ActiveInHierarchy: true } shown ? shown : null;
        if (container == null)
        {
            _shell.Log.Warn("gates: no EntradaPanelContent on screen");
            return;
        }

        var entries = _zones.Entries();
        // Buttons of zones the profile no longer gives (another user, a zone taken away) would open
        // nothing and only sign the user out, so they go before the list is brought up to date.
        _zones.RemoveStale<OpenGate>(container, GatePrefix, entries.Where(e => ZoneList.ZoneParts(e) != null));

        foreach (var entry in entries)
        {
            if (entry.Length == 0) continue;
            if (ZoneList.ChildNamed(container, GatePrefix + entry) != null) continue;
            var parts = ZoneList.ZoneParts(entry);
            if (parts == null) continue;
            var template = parts[1] switch
            {
                "2" => Handles.openGateTemplate2,
                "3" => Handles.openGateTemplate3,
                "4" => Handles.openGateTemplate4,
                _ => Handles.openGateTemplate1,
            };
            if (template == null) continue;
            var copy = _shell.Screen.Instantiate(template, container);
            copy.Name = GatePrefix + entry;
            copy.GetComponent<OpenGate>()?.SetLabel(parts[0]);
            // Kinds without a template of their own share the first one, but not its visitors.
            if (copy.GetComponent<OpenGate>()?.kind is { } caption)
                caption.Text = ZoneList.IsInvitableKind(parts[1]) ? Words.Current.ForVisitorsToo : Words.Current.ResidentsOnly;
        }

        Handles.EntradasVacio?.SetActive(!container.Children.Any(c => !c.Destroyed && c.GetComponent<OpenGate>() != null));
    }

    public void OpenGateI(string s) => SendOpenGate(s, "0");

    public void OpenGateO(string s) => SendOpenGate(s, "1");


    public static string GateOpened(string zona) => Words.Current.GateOpened(zona);

    private void SendOpenGate(string zona, string direccion)
    {
        // The control tapped shows the request under way and takes no second tap until its answer is in.
        var control = GateControl(zona, direccion);
        if (control is { Interactable: false }) return;
        _shell.SetBusy(control, Words.Current.GateOpening);
        _shell.Request(() => _shell.Api.OpenGate(zona, direccion), answer => WaitForOpen(answer, zona, control), nameof(WaitForOpen));
    }

    private void WaitForOpen(Answer<string> data, string zona, Button? control)
    {
        _shell.ClearBusy(control);
        if (data.Kind == AnswerKind.TokenRefused)
        {
            // The service no longer takes this sign-in: the user must sign in again.
            _shell.OpenMessage(Panel.fallidoPanel, MessageUse.SignIn);
            _session.Logout();
            return;
        }
        if (data.Failed)
        {
            // A passing fault: the gate stays shut, the sign-in stays.
            _shell.Notify(AnswerTexts.Failure(Words.Current.GateNotOpened(zona), data), NoticeTone.Error);
            return;
        }
        _shell.Log.Log("Abriendo");
        _shell.Notify(GateOpened(zona), NoticeTone.Success);
    }

    /// <summary>The entry ("0") or exit control of the gate button showing that zone, when one is on screen.</summary>
    private Button? GateControl(string zona, string direccion)
    {
        if (Handles.EntradaPanelContent is not { } container) return null;
        foreach (var child in container.Children)
        {
            if (child.Destroyed || child.GetComponent<OpenGate>() is not { } gate || gate.texto?.Text != zona) continue;
            return direccion == "0" ? gate.bIn : gate.bOut;
        }
        return null;
    }
}
