namespace Portico.Platform.Net;

/// <summary>
/// How much of a service answer the app reads before it gives up on it. An answer is held whole, so a service
/// that sends without end must not take the memory of the machine with it: a list answer may be as long as its
/// rows allow, every other answer is small.
/// </summary>
public static class AnswerBounds
{
    /// <summary>The most rows a list answer (visits, feed) may hold; the list shows no more.</summary>
    public const int ListRows = 1_000_000;

    /// <summary>
    /// What one row takes on the wire as a rule: a visit carries its pass as Base64, about 1.8 KB in all. The demo
    /// service bounds each text of a visit and the visits an account keeps so that its longest list (50,000 visits
    /// of at most some 12 KB) stays well within <see cref="List"/>.
    /// </summary>
    public const int ListRowBytes = 2048;

    /// <summary>A list answer: its rows at their size (just under what one array holds).</summary>
    public const long List = (long)ListRows * ListRowBytes;

    /// <summary>The most requests one answer of the waiting requests may hold; far more than anyone answers.</summary>
    public const int WaitingRequests = 100_000;

    /// <summary>One waiting request on the wire: its identifier and a sentence.</summary>
    public const int WaitingRequestBytes = 256;

    /// <summary>The answer of the waiting requests.</summary>
    public const long Waiting = (long)WaitingRequests * WaitingRequestBytes;

    /// <summary>The answer to an invitation: the pass, an image as Base64.</summary>
    public const long Pass = 4 * 1024 * 1024;

    /// <summary>Every other answer: a token, a profile, a word.</summary>
    public const long Default = 1024 * 1024;
}
