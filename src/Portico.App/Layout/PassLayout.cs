using Portico.App.App;
using Portico.Platform.Ui;

namespace Portico.App.Layout;

/// <summary>The QR pass panel.</summary>
internal static class PassLayout
{
    public static void Build(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Title(panel, "Pase de visita");
    }
}
