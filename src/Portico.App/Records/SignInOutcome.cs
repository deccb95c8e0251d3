namespace Portico.App.Records;

/// <summary>
/// The outcome of the last token answer as the store keeps it under <see cref="PrefKeys.Login"/>; the
/// numbers are what the store holds, and an absent key reads as <see cref="Failed"/>.
/// </summary>
public enum SignInOutcome
{
    /// <summary>Refused, or any failure other than an unreachable host.</summary>
    Failed = 0,
    Succeeded = 1,
    /// <summary>The service's host could not be reached ("Cannot connect to destination host").</summary>
    Unreachable = 2,
}
