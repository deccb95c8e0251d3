using Portico.App.App;
using Portico.Platform.Ui;

namespace Portico.App.Layout;

/// <summary>The gates panel and the gate and zone templates.</summary>
internal static class GatesLayout
{
    public static void Build(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Title(panel, "Portones");
    }
}
