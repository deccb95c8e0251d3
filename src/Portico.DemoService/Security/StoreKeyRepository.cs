using System.Xml.Linq;
using Microsoft.AspNetCore.DataProtection.Repositories;
using Portico.DemoService.Storage;

namespace Portico.DemoService.Security;

/// <summary>
/// Where the anti-forgery and session-cookie keys live: in the service's own database (in memory when its
/// folder takes no writes), so a console's cookie and open forms still work after a restart. Without it
/// ASP.NET Core writes them under ~/.aspnet, outside the folders a desktop program may use.
/// </summary>
internal sealed class StoreKeyRepository(DemoStore store) : IXmlRepository
{
    public IReadOnlyCollection<XElement> GetAllElements() => store.ProtectionKeys().Select(XElement.Parse).ToList();

    public void StoreElement(XElement element, string friendlyName) => store.AddProtectionKey(element.ToString(SaveOptions.DisableFormatting));
}
