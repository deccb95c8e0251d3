/*
 * Gives the invitation panel its title through the kit, when ScreenLayout builds the screen.
 */
using Portico.App.App;
using Portico.Platform.Ui;

namespace Portico.App.Layout;

/// <summary>The invitation form.</summary>
internal static class InvitationLayout
{
    public static void Build(UiKit kit, ScriptManager sm, UiObject panel)
    {
        kit.Title(panel, "Invitar visita");
    }
}
