using Portico.App.Records;
using Portico.App.Shell;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Gates;

/// <summary>The zone list's part set by the layout: the template of the invitation form's zone toggles.</summary>
public sealed class ZoneHandles
{
    public UiObject? ZonaTemplate { get; set; }

    /// <summary>The invitation form's row the zone toggles go in.</summary>
    public UiObject? Zonas { get; set; }
}

/// <summary>
/// The user's zone list ("Zona": entries "name-kind-code" separated by ";") and what is made of it: the zone
/// toggles of the invitation form, and the parts the gate buttons are made from.
/// </summary>
public sealed class ZoneList
{
    private const string ZonePrefix = "z";

    private readonly AppShell _shell;

    public ZoneList(AppShell shell)
    {
        _shell = shell;
        // The toggles are made of the account's zones; the next account's form makes its own.
        shell.AccountLeft += () =>
        {
            if (ToggleContainer() is { } container) RemoveStale<GetZona>(container, ZonePrefix, []);
        };
    }

    public ZoneHandles Handles { get; } = new();

    /// <summary>The entries of the stored zone list, as they stand (empty ones and malformed ones included).</summary>
    internal string[] Entries() => _shell.Account.Zones.Split(';');

    /// <summary>
    /// Makes the missing toggles (zones of kind 1 or 2), shows every one ticked again and resets "newZonas"
    /// to the zones so ticked: only what the form shows can be chosen, and sent.
    /// </summary>
    internal void PopulateZona()
    {
        var entries = Entries();
        var container = ToggleContainer();
        if (container == null)
        {
            _shell.Log.Warn("gates: no Zonas container in the invitation form");
            _shell.Store.SetString(PrefKeys.NewZonas, "");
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
            if (!IsInvitableZone(entry) || Handles.ZonaTemplate is not { } template) continue;
            var copy = _shell.Screen.Instantiate(template, container);
            copy.Name = ZonePrefix + entry;
            copy.GetComponent<Toggle>()?.SetIsOnWithoutNotify(true);
            copy.GetComponent<GetZona>()?.SetLabel(ZoneParts(entry)![0]);
        }
        _shell.Store.SetString(PrefKeys.NewZonas, string.Join(';', TickedZones()));
    }

    /// <summary>The whole entries ("name-kind-code") of the ticked zone toggles, in the profile's order, each once.</summary>
    internal List<string> TickedZones()
    {
        var ticked = new List<string>();
        var container = ToggleContainer();
        if (container == null) return ticked;
        foreach (var entry in Entries().Where(IsInvitableZone).Distinct(StringComparer.Ordinal))
            if (ChildNamed(container, ZonePrefix + entry)?.GetComponent<Toggle>() is { IsOn: true })
                ticked.Add(entry);
        return ticked;
    }

    private UiObject? ToggleContainer() => Handles.Zonas;

    /// <summary>The three parts of a zone entry (name, kind, third part), or null when it has another number of parts.</summary>
    internal static string[]? ZoneParts(string entry)
    {
        if (entry.Length == 0) return null;
        var parts = entry.Split('-');
        return parts.Length == 3 ? parts : null;
    }

    private static bool IsInvitableZone(string entry) => ZoneParts(entry) is { } parts && IsInvitableKind(parts[1]);

    /// <summary>Whether visitors may be invited to zones of a kind: those are the zones the form offers.</summary>
    internal static bool IsInvitableKind(string kind) => kind is "1" or "2";

    internal static UiObject? ChildNamed(UiObject container, string name) =>
        container.Children.FirstOrDefault(c => !c.Destroyed && c.Name == name);

    /// <summary>Destroys the copies under <paramref name="container"/> that no longer stand for a current entry.</summary>
    internal void RemoveStale<T>(UiObject container, string prefix, IEnumerable<string> currentEntries) where T : class
    {
        var wanted = currentEntries.Select(e => prefix + e).ToHashSet(StringComparer.Ordinal);
        foreach (var child in container.Children.ToList())
            if (!child.Destroyed && child.GetComponent<T>() != null && !wanted.Contains(child.Name))
                _shell.Screen.Destroy(child);
    }
}
