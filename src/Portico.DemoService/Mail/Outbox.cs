namespace Portico.DemoService.Mail;

/// <summary>A message the demo service "sent": to whom, about what, the code it carries, and when.</summary>
public sealed record DemoMail(string To, string Subject, string Code, DateTimeOffset At);

/// <summary>
/// The demo has no mail server: what it would mail is kept here, for the staff console's mail page, and handed
/// to the options' mail hook (the standalone service prints it). Only the latest few are kept, in memory.
/// </summary>
internal sealed class Outbox(TimeProvider clock, Action<DemoMail>? deliver)
{
    public const int Kept = 50;

    private readonly Lock _gate = new();
    private readonly LinkedList<(long OrganisationId, DemoMail Mail)> _sent = new();

    public DemoMail Send(long organisationId, string to, string subject, string code)
    {
        var mail = new DemoMail(to, subject, code, clock.GetLocalNow());
        lock (_gate)
        {
            _sent.AddFirst((organisationId, mail));
            if (_sent.Count > Kept)
            {
                _sent.RemoveLast();
            }
        }

        try
        {
            deliver?.Invoke(mail);
        }
        catch (Exception)
        {
            // A failing hook must not fail the request that mailed; the outbox has the message.
        }

        return mail;
    }

    /// <summary>The mail to an organisation's accounts, newest first.</summary>
    public List<DemoMail> For(long organisationId)
    {
        lock (_gate)
        {
            return _sent.Where(m => m.OrganisationId == organisationId).Select(m => m.Mail).ToList();
        }
    }

    /// <summary>Every message kept, newest first.</summary>
    public List<DemoMail> All()
    {
        lock (_gate)
        {
            return _sent.Select(m => m.Mail).ToList();
        }
    }
}
