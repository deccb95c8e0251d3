using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;

namespace Portico.DemoService.Security;

/// <summary>
/// Where the anti-forgery and session-cookie keys live: in memory, for the life of the service. Without it
/// ASP.NET Core writes them under ~/.aspnet, outside the folders a desktop program may use; nothing they
/// protect outlives a restart anyway (the console's sessions are in memory too).
/// </summary>
internal sealed class MemoryKeyRepository : IXmlRepository
{
    private readonly Lock _gate = new();
    private readonly List<XElement> _elements = new();

    public IReadOnlyCollection<XElement> GetAllElements()
    {
        lock (_gate)
        {
            return _elements.Select(e => new XElement(e)).ToList();
        }
    }

    public void StoreElement(XElement element, string friendlyName)
    {
        lock (_gate)
        {
            _elements.Add(new XElement(element));
        }
    }
}
