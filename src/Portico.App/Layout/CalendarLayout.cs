using Portico.App.App;
using Portico.Platform.Ui;

namespace Portico.App.Layout;

/// <summary>The calendar panel with its clocks.</summary>
internal static class CalendarLayout
{
    public static void Build(UiKit kit, ScriptManager sm, UiObject panel)
    {
    }
}
