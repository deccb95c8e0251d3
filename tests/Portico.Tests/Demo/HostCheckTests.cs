using System.Net;
using Portico.DemoService;

namespace Portico.Tests.Demo;

/// <summary>
/// The running demo answers only requests that name it: a loopback name or address with its own port. A page
/// elsewhere that points a name of its own at 127.0.0.1 (DNS rebinding) reaches neither the API nor the console.
/// </summary>
public sealed class HostCheckTests(DemoServiceFixture demo) : IClassFixture<DemoServiceFixture>
{
    public static TheoryData<string, bool> Hosts => new()
    {
        { "127.0.0.1:{port}", true },
        { "localhost:{port}", true },
        { "LOCALHOST:{port}", true },
        { "[::1]:{port}", true },
        { "127.0.0.2:{port}", true },
        { "ataque.example:{port}", false },
        { "ataque.example", false },
        { "localhost.ataque.example:{port}", false },
        { "127.0.0.1.nip.io:{port}", false },
        { "192.168.1.10:{port}", false },
        { "127.0.0.1:{other}", false },
        { "localhost", false },
        { "127.0.0.1", false },
    };

    [Theory]
    [MemberData(nameof(Hosts))]
    public async Task Only_a_loopback_host_with_the_demos_port_is_answered(string host, bool answered)
    {
        var port = new Uri(demo.Server.BaseAddress).Port;
        var named = host.Replace("{port}", port.ToString()).Replace("{other}", (port == 65535 ? port - 1 : port + 1).ToString());
        foreach (var path in new[] { "/api/GetIP", "/consola/ingreso", "/api/Userapi" })
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, demo.Server.BaseAddress + path);
            request.Headers.Host = named;
            request.Headers.Add("Email", DemoAccounts.Resident.Email);
            using var answer = await demo.Http.SendAsync(request);

            if (answered)
                Assert.NotEqual(HttpStatusCode.Forbidden, answer.StatusCode);
            else
                Assert.Equal(HttpStatusCode.Forbidden, answer.StatusCode);
        }
    }
}
