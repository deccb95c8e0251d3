using System.Net;

namespace Portico.DemoService;

/// <summary>How a <see cref="DemoServer"/> is started.</summary>
public sealed record DemoServerOptions
{
    /// <summary>The default password of the demo accounts; a setting, so a deployment can pick its own.</summary>
    public const string DefaultDemoPassword = "portico2026";

    /// <summary>The building the service holds: its organisation, accounts, zones and seed.</summary>
    public DemoBuilding Building { get; init; } = DemoBuilding.LosAromos;

    /// <summary>Where discovery finds an account that another building of the demo holds; null for a building alone.</summary>
    internal DemoDirectory? Directory { get; init; }

    /// <summary>TCP port to listen on; 0 picks a free one.</summary>
    public int Port { get; init; }

    /// <summary>Loopback address to listen on; anything that is not loopback is refused.</summary>
    public IPAddress Address { get; init; } = IPAddress.Loopback;

    /// <summary>Folder of the SQLite database; null keeps everything in memory for the life of the server.</summary>
    public string? DataFolder { get; init; }

    /// <summary>Password given to the demo accounts when the database is first seeded.</summary>
    public string DemoPassword { get; init; } = DefaultDemoPassword;

    /// <summary>How long an issued bearer token is accepted.</summary>
    public TimeSpan TokenLifetime { get; init; } = TimeSpan.FromHours(12);

    /// <summary>How often the staff console's idle event stream says it is still there; tests shorten it.</summary>
    internal TimeSpan StreamPing { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>How many visits an account keeps; tests lower it.</summary>
    internal int VisitsPerAccount { get; init; } = Records.FieldLimits.VisitsPerAccount;

    /// <summary>Clock for token, code and session expiry, the limits on guessing, and event times; tests can step it.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Receives one line per notable event. Never given passwords, tokens or codes.</summary>
    public Action<string>? Log { get; init; }

    /// <summary>
    /// Receives each message the service would mail (a recovery code, to its account's address). It is the
    /// code's delivery, so its owner must keep it from others: the standalone service prints it for whoever
    /// runs it; left unset, the messages are only on the staff console's mail page.
    /// </summary>
    public Action<Mail.DemoMail>? Mail { get; init; }
}
