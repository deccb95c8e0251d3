using Portico.App.Gates;
using Portico.App.Records;
using Portico.App.Service;
using Portico.App.Shell;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App;

// Zone list, gate buttons, zone toggles and gate opening.
public sealed partial class ScriptManager
{
    // Set by the layout: the gates panel and the templates of the gate buttons (one per number of
    // zone kinds) and of the zone toggles.
    internal UiObject? openGateTemplate1, openGateTemplate2, openGateTemplate3, openGateTemplate4, ZonaTemplate;

    private const string GatePrefix = "e";
    private const string ZonePrefix = "z";

    public void VerEntradas()
    {
        Shell.Go(Destination.Gates);
        PopulateEntrada();
    }

    /// <summary>Makes the gate buttons that are missing, one per well-formed zone of "Zona".</summary>
    private void PopulateEntrada()
    {
        var container = Screen.Find(ObjectNames.Gates.EntradaPanelContent);
        if (container == null)
        {
            Log.Warn("gates: no EntradaPanelContent on screen");
            return;
        }

        var entries = Store.GetString(PrefKeys.Zona).Split(';');
        // Buttons of zones the profile no longer gives (another user, a zone taken away) would open
        // nothing and only sign the user out, so they go before the list is brought up to date.
        RemoveStale<OpenGate>(container, GatePrefix, entries.Where(e => ZoneParts(e) != null));

        foreach (var entry in entries)
        {
            if (entry.Length == 0) continue;
            if (ChildNamed(container, GatePrefix + entry) != null) continue;
            var parts = ZoneParts(entry);
            if (parts == null) continue;
            var template = parts[1] switch
            {
                "2" => openGateTemplate2,
                "3" => openGateTemplate3,
                "4" => openGateTemplate4,
                _ => openGateTemplate1,
            };
            if (template == null) continue;
            var copy = Screen.Instantiate(template, container);
            copy.Name = GatePrefix + entry;
            copy.GetComponent<OpenGate>()?.SetLabel(parts[0]);
        }

        var empty = Entradas?.FindDescendant(ObjectNames.Gates.EntradasVacio);
        empty?.SetActive(!container.Children.Any(c => !c.Destroyed && c.GetComponent<OpenGate>() != null));
    }

    /// <summary>
    /// Makes the missing toggles (zones of kind 1 or 2), shows every one ticked again and resets "newZonas"
    /// to the zones so ticked: only what the form shows can be chosen, and sent.
    /// </summary>
    private void PopulateZona()
    {
        var entries = Store.GetString(PrefKeys.Zona).Split(';');

        var container = Screen.Find(ObjectNames.Invitations.Zonas) ?? RegisterPanel?.FindDescendant(ObjectNames.Invitations.Zonas);
        if (container == null)
        {
            Log.Warn("gates: no Zonas container in the invitation form");
            Store.SetString(PrefKeys.NewZonas, "");
            return;
        }

        RemoveStale<GetZona>(container, ZonePrefix, entries.Where(IsInvitableZone));

        foreach (var entry in entries)
        {
            if (entry.Length == 0) continue;
            var existing = ChildNamed(container, ZonePrefix + entry);
            if (existing != null)
            {
                existing.GetComponent<Toggle>()?.SetIsOnWithoutNotify(true);
                continue;
            }
            if (!IsInvitableZone(entry) || ZonaTemplate == null) continue;
            var copy = Screen.Instantiate(ZonaTemplate, container);
            copy.Name = ZonePrefix + entry;
            copy.GetComponent<Toggle>()?.SetIsOnWithoutNotify(true);
            copy.GetComponent<GetZona>()?.SetLabel(ZoneParts(entry)![0]);
        }
        Store.SetString(PrefKeys.NewZonas, string.Join(';', TickedZones()));
    }

    /// <summary>The whole entries ("name-kind-code") of the ticked zone toggles, in the profile's order, each once.</summary>
    internal List<string> TickedZones()
    {
        var ticked = new List<string>();
        var container = Screen.Find(ObjectNames.Invitations.Zonas) ?? RegisterPanel?.FindDescendant(ObjectNames.Invitations.Zonas);
        if (container == null) return ticked;
        foreach (var entry in Store.GetString(PrefKeys.Zona).Split(';').Where(IsInvitableZone).Distinct(StringComparer.Ordinal))
            if (ChildNamed(container, ZonePrefix + entry)?.GetComponent<Toggle>() is { IsOn: true })
                ticked.Add(entry);
        return ticked;
    }

    public void OpenGateI(string s) => SendOpenGate(s, "0");

    public void OpenGateO(string s) => SendOpenGate(s, "1");

    public const string GateOpening = "Abriendo…";

    public static string GateOpened(string zona) => "Portón abierto: " + zona;

    private void SendOpenGate(string zona, string direccion)
    {
        // The control tapped shows the request under way and takes no second tap until its answer is in.
        var control = GateControl(zona, direccion);
        if (control is { Interactable: false }) return;
        SetBusy(control, GateOpening);
        Request(() => Api.OpenGate(zona, direccion), answer => WaitForOpen(answer, zona, control), nameof(WaitForOpen));
    }

    private void WaitForOpen(Answer<string> data, string zona, Button? control)
    {
        ClearBusy(control);
        if (data.Kind == AnswerKind.TokenRefused)
        {
            // The service no longer takes this sign-in: the user must sign in again.
            Show(fallidoPanel);
            Logout();
            return;
        }
        if (data.Failed)
        {
            // A passing fault: the gate stays shut, the sign-in stays.
            Notify(AnswerTexts.Failure("No se pudo abrir " + zona, data), NoticeTone.Error);
            return;
        }
        Log.Log("Abriendo");
        Notify(GateOpened(zona), NoticeTone.Success);
    }

    /// <summary>The entry ("0") or exit control of the gate button showing that zone, when one is on screen.</summary>
    private Button? GateControl(string zona, string direccion)
    {
        var container = Entradas?.FindDescendant(ObjectNames.Gates.EntradaPanelContent);
        if (container == null) return null;
        foreach (var child in container.Children)
        {
            if (child.Destroyed || child.GetComponent<OpenGate>() is not { } gate || gate.texto?.Text != zona) continue;
            return direccion == "0" ? gate.bIn : gate.bOut;
        }
        return null;
    }

    /// <summary>The three parts of a zone entry (name, kind, third part), or null when it has another number of parts.</summary>
    private static string[]? ZoneParts(string entry)
    {
        if (entry.Length == 0) return null;
        var parts = entry.Split('-');
        return parts.Length == 3 ? parts : null;
    }

    private static bool IsInvitableZone(string entry) => ZoneParts(entry) is { } parts && parts[1] is "1" or "2";

    private static UiObject? ChildNamed(UiObject container, string name) =>
        container.Children.FirstOrDefault(c => !c.Destroyed && c.Name == name);

    private void RemoveStale<T>(UiObject container, string prefix, IEnumerable<string> currentEntries) where T : class
    {
        var wanted = currentEntries.Select(e => prefix + e).ToHashSet(StringComparer.Ordinal);
        foreach (var child in container.Children.ToList())
            if (!child.Destroyed && child.GetComponent<T>() != null && !wanted.Contains(child.Name))
                Screen.Destroy(child);
    }
}
