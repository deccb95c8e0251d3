using Portico.Platform.Net;

namespace Portico.App.Service;

/// <summary>What a service answer turned out to be, from the app's point of view.</summary>
public enum AnswerKind
{
    /// <summary>A value the app can use.</summary>
    Usable,
    /// <summary>The service's own "nothing" ("null", an empty answer, or the endpoint's empty forms).</summary>
    Nothing,
    /// <summary>A success status whose body is not what the endpoint gives.</summary>
    Unreadable,
    /// <summary>401 or 403: the service no longer accepts the token (or, on "/Token", the credentials).</summary>
    TokenRefused,
    /// <summary>Any other status outside 200–399, a refused redirect included.</summary>
    HttpError,
    /// <summary>No answer: no connection, the name did not resolve, a time-out, a lost connection.</summary>
    NoAnswer,
    /// <summary>Never sent: an address that is not secure or cannot be read, or an unsafe header.</summary>
    NotSent,
}

/// <summary>One answer of the service: its kind, the value read from it when usable, and the raw outcome.</summary>
public sealed record Answer<T>(AnswerKind Kind, T? Value, Outcome Outcome)
{
    public bool IsUsable => Kind == AnswerKind.Usable;

    /// <summary>The request did not get a success status (or never went out).</summary>
    public bool Failed => Kind is AnswerKind.TokenRefused or AnswerKind.HttpError or AnswerKind.NoAnswer or AnswerKind.NotSent;

    public int Status => Outcome.Status;

    /// <summary>The answer's body as decoded, when one came.</summary>
    public string? Text => Outcome.Text;

    /// <summary>
    /// The error text of a failure ("400 Bad Request", "Cannot connect to destination host", …), or null when the
    /// request succeeded.
    /// </summary>
    public string? Error => AnswerTexts.Error(Kind, Outcome);

    /// <summary>Why it failed, in words for the user (lower case, to follow a colon).</summary>
    public string Cause => AnswerTexts.Cause(Kind, Outcome);

    /// <summary>The same answer found unreadable after all (a body read later, a slice per frame).</summary>
    public Answer<T> AsUnreadable() => this with { Kind = AnswerKind.Unreadable, Value = default };

    /// <summary>For the debug log: kind, status and error, never the body (it can hold a token or a code).</summary>
    public override string ToString() => Error is { } e ? $"{e} ({Kind})" : Kind.ToString();
}
