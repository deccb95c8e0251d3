using Portico.App.App;
using Portico.App.Records;
using Portico.Platform.Logging;
using Portico.Platform.Ui;

namespace Portico.App.Gates;

/// <summary>A zone toggle of the invitation form: each flip adds its zone to the chosen zones or takes it out.</summary>
public sealed class GetZona : Component
{
    public Label? checkLabel;

    public void SetLabel(string s)
    {
        if (checkLabel != null) checkLabel.Text = s;
    }

    /// <summary>
    /// Removes every item equal to the zone's name from "newZonas", or appends the name when none was there.
    /// The toggle's own state is not consulted, only what the list holds.
    /// </summary>
    public void DeactiveActiveZona()
    {
        var services = Services();
        if (services == null) return;
        var items = services.Store.GetString(PrefKeys.NewZonas).Split(';');
        var label = checkLabel?.Text ?? "";
        var kept = items.Where(item => item != label).ToList();
        if (kept.Count == items.Length) kept.Add(label);
        ListToPrefs(kept);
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

    private AppServices? Services() => Screen.Find("ControlSytem")?.GetComponent<ScriptManager>()?.Services;
}
