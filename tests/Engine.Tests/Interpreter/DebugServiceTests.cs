/*
 * Tests the interpreter domain's debug service over real sockets: it refuses to bind to an address
 * outside loopback, and on loopback it sends a text reply to a client that connects and then ends
 * the stream. Each test owns its domain, and the using declaration disposes it even when an
 * assertion fails.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Velk.Engine.Tests.Interpreter;

[Trait("Tier", "Loopback")]
public sealed class DebugServiceTests
{
    [Theory]
    [InlineData("0.0.0.0")]
    [InlineData("::")]
    [InlineData("192.0.2.10")]
    public void ANonLoopbackBindIsRefused(string address)
    {
        using var domain = new InterpreterDomain(isCollectible: true);

        Assert.Throws<ArgumentException>(() => domain.StartDebugService(IPAddress.Parse(address), 0));
        Assert.Null(domain.DebugService);
    }

    [Fact]
    public async Task OnLoopbackItAnswersWithTheLoadedAssemblyAndItsTypes()
    {
        using var domain = new InterpreterDomain(isCollectible: true);
        domain.LoadAssembly(BuiltAssemblies.Fixture);
        // Port 0 lets the system choose a free port, so the client has to take the real one from
        // service.Port.
        InterpreterDebugService service = domain.StartDebugService(0);
        Assert.True(IPAddress.IsLoopback(service.EndPoint.Address));

        using var client = new TcpClient();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await client.ConnectAsync(IPAddress.Loopback, service.Port, timeout.Token);
        using var reader = new StreamReader(client.GetStream(), Encoding.UTF8);
        // The client sends no request. ReadToEndAsync returns only once the service closes its
        // side, so a connection left open would fail here at the 30-second timeout.
        string reply = await reader.ReadToEndAsync(timeout.Token);

        Assert.StartsWith("assembly HotFix_Fixture,", reply);
        Assert.Contains("type HotFix_Fixture.Calls\n", reply);
        domain.StopDebugService();
        Assert.Null(domain.DebugService);
    }
}
