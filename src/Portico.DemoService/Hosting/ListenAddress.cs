namespace Portico.DemoService.Hosting;

/// <summary>The base address the server listens on, known once Kestrel has bound its port.</summary>
internal sealed class ListenAddress
{
    private volatile string _base = "";

    public string Base
    {
        get => _base;
        set => _base = value;
    }
}
