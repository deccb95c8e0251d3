using System.Globalization;
using Portico.Platform.Frames;
using Portico.Platform.Logging;
using Portico.Platform.Net;
using Portico.Platform.Services;
using Portico.Platform.Storage;

namespace Portico.App.Shell;

/// <summary>What the app is given by its host: the platform services and the settings.</summary>
public sealed class AppServices
{
    public required IPreferenceStore Store { get; init; }
    public required IServiceClient Client { get; init; }
    public required IDebugLog Log { get; init; }
    public required FrameLoop Frames { get; init; }
    public required AppSettings Settings { get; init; }
    public required IShareSheet ShareSheet { get; init; }
    public required INotificationService Notifications { get; init; }
    public required IScreenSurface Surface { get; init; }
    public required IAppExit Exit { get; init; }

    /// <summary>Camera, dropped files, file chooser and clipboard pictures, where the device has them.</summary>
    public IPictureSources Pictures { get; init; } = new NoPictureSources();

    /// <summary>Portico's own per-user cache folder.</summary>
    public required string CacheFolder { get; init; }

    public IClock Clock => Frames.Clock;
}

public sealed class AppSettings
{
    /// <summary>The discovery endpoint's full address, path "/api/GetIP".</summary>
    public required string DiscoveryUrl { get; init; }

    /// <summary>Plain http is accepted only for loopback hosts unless this is on.</summary>
    public bool AllowInsecureHttp { get; init; }

    /// <summary>The language of dates and month names.</summary>
    public CultureInfo Culture { get; init; } = CultureInfo.GetCultureInfo("es-CL");

    /// <summary>Shown on the login panel when the app runs against its built-in demo service.</summary>
    public string? DemoNote { get; init; }

    /// <summary>
    /// The device's language as Portico understands it: a setting wins; else the process culture;
    /// under the invariant or C locale, Spanish (Chile).
    /// </summary>
    public static CultureInfo ResolveCulture(string? setting)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            try { return CultureInfo.GetCultureInfo(setting.Trim()); }
            catch (CultureNotFoundException) { }
        }
        var current = CultureInfo.CurrentCulture;
        return string.IsNullOrEmpty(current.Name) ? CultureInfo.GetCultureInfo("es-CL") : current;
    }
}
