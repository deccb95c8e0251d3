using Portico.App.Texts;
using Portico.Platform.Net;

namespace Portico.App.Service;

/// <summary>The one place where an answer's kind becomes the error texts the app compares and the words the user reads.</summary>
public static class AnswerTexts
{
    public const string CannotConnect = ServiceClient.CannotConnect;
    public const string CannotResolve = ServiceClient.CannotResolve;
    public const string UnreadableAnswer = "Unreadable answer";

    /// <summary>The reason a request is refused when its address would send credentials in the clear.</summary>
    public const string InsecureAddress = "Insecure address";

    // The causes a user is told; each follows "what did not work:".

    public static string ServiceFailed(int status) => Words.Current.ServiceFailed(StatusText.Error(status));

    /// <summary>A 429: the service stops taking tries for a while, and says how long when it can.</summary>
    public static string TooManyTries(TimeSpan? wait)
    {
        if (wait is not { } span) return Words.Current.TooManyTries;
        var minutes = Math.Max(1, (int)Math.Ceiling(span.TotalMinutes));
        return Words.Current.TooManyTriesFor(minutes);
    }

    /// <summary>True for a refusal that already says when to try again (a 429), so no other advice should follow it.</summary>
    public static bool SaysWhenToRetry(AnswerKind kind, Outcome outcome) => kind == AnswerKind.HttpError && outcome.Status == 429;

    public static string? Error(AnswerKind kind, Outcome outcome) => kind switch
    {
        AnswerKind.Usable or AnswerKind.Nothing => null,
        AnswerKind.Unreadable => outcome.TooLarge ? Outcome.AnswerTooLarge : UnreadableAnswer,
        // From the code alone: an HTTP/2 answer has no phrase, and a service may word its own.
        AnswerKind.TokenRefused or AnswerKind.HttpError => StatusText.Error(outcome.Status),
        _ => outcome.Error ?? "Request failed",
    };

    public static string Cause(AnswerKind kind, Outcome outcome) => kind switch
    {
        AnswerKind.NoAnswer => Words.Current.NoConnection,
        AnswerKind.NotSent => outcome.Error == InsecureAddress ? Words.Current.NotSecure : Words.Current.NotValid,
        AnswerKind.TokenRefused => Words.Current.CredentialsRefused,
        AnswerKind.HttpError when outcome.Status == 429 => TooManyTries(outcome.RetryAfter),
        AnswerKind.HttpError => ServiceFailed(outcome.Status),
        AnswerKind.Unreadable => outcome.TooLarge ? Words.Current.AnswerTooLong : Words.Current.ServiceUnreadable,
        _ => "",
    };

    /// <summary>"What did not work: why", the sentence a failure notice shows.</summary>
    public static string Failure<T>(string what, Answer<T> answer) => what + ": " + answer.Cause + ".";

    /// <summary>The same sentence followed by <paramref name="advice"/>, unless the cause already says when to try again.</summary>
    public static string Failure<T>(string what, Answer<T> answer, string advice) =>
        SaysWhenToRetry(answer.Kind, answer.Outcome) ? Failure(what, answer) : Failure(what, answer) + " " + advice;
}
