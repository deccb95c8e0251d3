using System.Net;
using System.Runtime.InteropServices;

namespace Portico.DemoService;

/// <summary>
/// Runs the demo's buildings on their own: --urls http://127.0.0.1:5080[;http://127.0.0.1:5081] [--data folder]
/// [--password pw]. Each building listens at its own address, the second one port after the first unless named.
/// </summary>
internal static class Program
{
    private const string PasswordVariable = "PORTICO_DEMO_PASSWORD";

    private static async Task<int> Main(string[] args)
    {
        // A tool mode: pictures of demo identity documents to try the visitor photo with.
        if (args is ["--make-sample-documents", var folder])
        {
            Documents.SampleDocuments.WriteAll(folder);
            foreach (var sample in Documents.SampleDocuments.All)
                Console.WriteLine(Path.Combine(Path.GetFullPath(folder), sample.FileName));
            return 0;
        }

        if (!TryParse(args, out var settings, out var problem))
        {
            await Console.Error.WriteLineAsync(problem);
            await Console.Error.WriteLineAsync("Uso: Portico.DemoService [--urls http://127.0.0.1:5080[;http://127.0.0.1:5081]] [--data carpeta] [--password clave]");
            await Console.Error.WriteLineAsync("     Portico.DemoService --make-sample-documents carpeta");
            return 2;
        }

        var password = settings.Password ?? Environment.GetEnvironmentVariable(PasswordVariable);
        var options = new DemoServerOptions
        {
            Address = settings.Address,
            Port = settings.Ports[0],
            DataFolder = settings.DataFolder,
            DemoPassword = string.IsNullOrEmpty(password) ? DemoServerOptions.DefaultDemoPassword : password,
            Log = line => Console.WriteLine($"{DateTime.Now:HH:mm:ss} {line}"),
            // There is no mail server: whoever runs the demo reads the messages here, as its users' mailbox.
            Mail = mail => Console.WriteLine($"{mail.At:HH:mm:ss} correo para {mail.To}: «{mail.Subject}»: {mail.Code}"),
        };

        var stop = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            stop.TrySetResult();
        };
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, context =>
        {
            context.Cancel = true;
            stop.TrySetResult();
        });

        DemoServers started;
        try
        {
            started = await DemoServers.StartAsync(options, settings.Ports);
        }
        catch (Exception e) when (e is IOException or ArgumentException or InvalidOperationException)
        {
            // A port already taken, or an address this computer does not have: said, not thrown.
            await Console.Error.WriteLineAsync($"No se pudo iniciar el servicio en {settings.Address}: {e.Message}");
            return 1;
        }

        await using var servers = started;
        Console.WriteLine($"Servicio de demostración Portico en {servers.First.BaseAddress}");
        Console.WriteLine($"Dirección de descubrimiento: {servers.DiscoveryUrl}");
        Console.WriteLine($"Consola de conserjería: {servers.First.ConsoleUrl}");
        Console.WriteLine(options.DataFolder is null ? "Datos: en memoria" : $"Datos: {options.DataFolder}");
        Console.WriteLine("Edificios y cuentas:");
        foreach (var server in servers.Buildings)
        {
            Console.WriteLine($"  {server.Building.Name} en {server.BaseAddress} (consola de conserjería: {server.ConsoleUrl})");
            foreach (var account in server.Building.Accounts)
            {
                Console.WriteLine($"    {account.Email}  (tipo {account.Tipo}, {account.DisplayName})");
            }
        }

        // A chosen password is a secret and is not echoed; the default one is public anyway.
        Console.WriteLine(string.IsNullOrEmpty(password)
            ? $"Contraseña: {DemoServerOptions.DefaultDemoPassword} (por omisión)"
            : $"Contraseña: la indicada en --password o {PasswordVariable}");
        Console.WriteLine($"Correo: no se envía; cada mensaje se muestra aquí y en la página /correo de la consola de su edificio");
        Console.WriteLine("Ctrl+C para detener.");
        await stop.Task;
        return 0;
    }

    private sealed record Settings(IPAddress Address, int[] Ports, string? DataFolder, string? Password);

    private static bool TryParse(string[] args, out Settings settings, out string problem)
    {
        settings = new Settings(IPAddress.Loopback, [5080, 5081], null, null);
        problem = "";
        for (var i = 0; i < args.Length; i++)
        {
            var name = args[i];
            if (name is "--help" or "-h")
            {
                problem = "Servicio de demostración de Portico, solo en la interfaz local (loopback).";
                return false;
            }

            if (name is not ("--urls" or "--data" or "--password"))
            {
                problem = $"Opción desconocida: {name}";
                return false;
            }

            if (i + 1 >= args.Length)
            {
                problem = $"Falta el valor de {name}";
                return false;
            }

            var value = args[++i];
            switch (name)
            {
                case "--urls":
                    // One address a building, in their order, on one loopback host; a building not named takes the
                    // port after the one before it (or any free one after port 0).
                    var urls = value.Split(';');
                    var ports = new int[DemoBuilding.All.Count];
                    var host = IPAddress.Loopback;
                    if (urls.Length > ports.Length)
                    {
                        problem = $"Hay {ports.Length} edificios; sobran direcciones en {value}";
                        return false;
                    }

                    for (var u = 0; u < urls.Length; u++)
                    {
                        if (!TryLoopback(urls[u], out var address, out var port) || (u > 0 && !address.Equals(host)))
                        {
                            problem = $"Solo se acepta una dirección http de loopback (127.0.0.1, [::1] o localhost), la misma para cada edificio: {value}";
                            return false;
                        }

                        (host, ports[u]) = (address, port);
                    }

                    for (var u = urls.Length; u < ports.Length; u++)
                    {
                        ports[u] = ports[u - 1] is 0 or 65535 ? 0 : ports[u - 1] + 1;
                    }

                    settings = settings with { Address = host, Ports = ports };
                    break;
                case "--data":
                    settings = settings with { DataFolder = Path.GetFullPath(value) };
                    break;
                default:
                    settings = settings with { Password = value };
                    break;
            }
        }

        return true;
    }

    /// <summary>One http address whose host is a loopback IP or "localhost" (taken as 127.0.0.1).</summary>
    private static bool TryLoopback(string url, out IPAddress address, out int port)
    {
        address = IPAddress.Loopback;
        port = 0;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttp
            || uri.AbsolutePath != "/" || uri.Query.Length > 0 || !string.IsNullOrEmpty(uri.UserInfo))
        {
            return false;
        }

        port = uri.Port;
        if (uri.HostNameType == UriHostNameType.Dns)
        {
            return uri.Host.Equals("localhost", StringComparison.OrdinalIgnoreCase);
        }

        // An IPv4 address written as IPv6 ("[::ffff:127.0.0.1]") is loopback to the check but no address to listen on.
        if (!IPAddress.TryParse(uri.Host.Trim('[', ']'), out var parsed) || !IPAddress.IsLoopback(parsed) || parsed.IsIPv4MappedToIPv6)
        {
            return false;
        }

        address = parsed;
        return true;
    }
}
