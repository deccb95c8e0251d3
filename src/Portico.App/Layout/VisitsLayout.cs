/*
 * Both builders hand their panel to ShellLayout.BuildPlaceholder with a fixed title and hint, so
 * ScreenLayout must have created the panel before it calls them.
 */
using Portico.App.App;
using Portico.Platform.Ui;

namespace Portico.App.Layout;

/// <summary>The visit list and the live feed, with their row templates.</summary>
internal static class VisitsLayout
{
    public static void BuildVisits(UiKit kit, ScriptManager sm, UiObject panel)
    {
        ShellLayout.BuildPlaceholder(kit, panel, "Mis visitas", "Aquí verás las visitas que has invitado.");
    }

    public static void BuildLive(UiKit kit, ScriptManager sm, UiObject panel)
    {
        ShellLayout.BuildPlaceholder(kit, panel, "Actividad en vivo", "Aquí verás las últimas entradas y salidas de tu empresa.");
    }
}
