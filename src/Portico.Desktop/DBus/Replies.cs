using Tmds.DBus.Protocol;

namespace Portico.Desktop.DBus;

/// <summary>Answers to the method calls that reach the objects Portico serves on a bus (the tray, the screen reader's tree).</summary>
internal static class Replies
{
    // The writer is a ref struct: it must be passed by reference, or the copy's writes are lost.
    public delegate void Body(ref MessageWriter writer);

    /// <summary>Sends the reply <paramref name="write"/> fills, unless the caller asked for none.</summary>
    public static void Reply(MethodContext context, string signature, Body write)
    {
        if (context.NoReplyExpected) return;
        var writer = context.CreateReplyWriter(signature);
        try
        {
            write(ref writer);
            context.Reply(writer.CreateMessage());
        }
        finally
        {
            writer.Dispose();
        }
    }

    /// <summary>The body of a reply that carries nothing.</summary>
    public static void Nothing(ref MessageWriter _) { }
}
