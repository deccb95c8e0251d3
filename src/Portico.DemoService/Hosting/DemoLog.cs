namespace Portico.DemoService.Hosting;

/// <summary>The optional log hook of the options. Callers pass no passwords, tokens or codes.</summary>
internal sealed class DemoLog(Action<string>? sink)
{
    public void Write(string line)
    {
        try
        {
            sink?.Invoke(line);
        }
        catch (Exception)
        {
            // A failing log hook must not fail the request that logged.
        }
    }
}
