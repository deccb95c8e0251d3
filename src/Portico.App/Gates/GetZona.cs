using Portico.App.Records;
using Portico.App.Shell;
using Portico.Platform.Logging;
using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Gates;

/// <summary>A zone toggle of the invitation form: each flip adds its zone to the chosen zones or takes it out.</summary>
public sealed class GetZona : Component
{
    /// <summary>The controller of the form the toggle belongs to; set by the layout on the template.</summary>
    public ScriptManager? sm;

    public Label? checkLabel;

    protected override void CopyFrom(Component source, TemplateMap map) => checkLabel = map.Map(checkLabel);

    public void SetLabel(string s)
    {
        if (checkLabel != null) checkLabel.Text = s;
    }

    /// <summary>
    /// Rewrites "newZonas" as the zones whose toggles are ticked after this flip, whole entries in the
    /// profile's order: the list always matches what the form shows.
    /// </summary>
    public void DeactiveActiveZona()
    {
        if (sm == null) return;
        ListToPrefs(sm.Zones.TickedZones());
        sm.Form.ClearZonesMark();
    }

    // A separator follows every element but the list's last, so an empty last element leaves a trailing ";".
    private void ListToPrefs(List<string> lista)
    {
        var services = Services();
        if (services == null) return;
        var text = new System.Text.StringBuilder();
        for (var i = 0; i < lista.Count; i++)
        {
            var element = lista[i];
            if (string.IsNullOrEmpty(element)) continue;
            text.Append(element);
            if (i != lista.Count - 1) text.Append(';');
        }
        var value = text.ToString();
        services.Store.SetString(PrefKeys.NewZonas, value);
        services.Log.Log(value);
    }

    private AppServices? Services() => sm?.Services;
}
