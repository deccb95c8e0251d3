using Portico.Platform.Ui;
using Portico.Platform.Ui.Widgets;

namespace Portico.App.Gates;

/// <summary>A gate button: the zone's name and its entry and exit controls.</summary>
public sealed class OpenGate : Component
{
    /// <summary>Shows the zone name; read back as the zone sent to the service.</summary>
    public Label? texto;
    /// <summary>Who may go through: the zone kind's caption.</summary>
    public Label? kind;
    public Button? bOut;
    public Button? bIn;
    /// <summary>The controller whose operations the buttons call; set by the layout on the template.</summary>
    public ScriptManager? sm;

    protected override void CopyFrom(Component source, TemplateMap map)
    {
        texto = map.Map(texto);
        kind = map.Map(kind);
        bOut = map.Map(bOut);
        bIn = map.Map(bIn);
    }

    public void SetLabel(string s)
    {
        if (texto != null) texto.Text = s;
    }

    public void OpenGateI() => sm?.OpenGateI(texto?.Text ?? "");

    public void OpenGateO() => sm?.OpenGateO(texto?.Text ?? "");
}
