using Portico.App.App;

namespace Portico.App.Layout;

/// <summary>The card template of requests waiting for an answer.</summary>
internal static class NotificationLayout
{
    public static void Build(UiKit kit, ScriptManager sm)
    {
    }
}
