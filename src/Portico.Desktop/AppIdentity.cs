using System.Reflection;

namespace Portico.Desktop;

/// <summary>Who Portico is to the desktop: its application id, the icon of that name, and its version.</summary>
public static class AppIdentity
{
    /// <summary>The id of the launcher entry, the AppStream metadata and the bus name.</summary>
    public const string Id = "cl.portico.Portico";

    /// <summary>The icon theme's name for Portico's icon (installed in hicolor under the app id).</summary>
    public const string IconName = Id;

    /// <summary>The version the build gives (the newest release of the AppStream metadata).</summary>
    public static string Version { get; } =
        typeof(AppIdentity).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(AppIdentity).Assembly.GetName().Version?.ToString(3) ?? "0";

    /// <summary>What --version prints.</summary>
    public static string VersionText => "Portico " + Version;
}
