using System.Net;
using System.Net.Sockets;
using Flipside.Desktop.Tests.Support;
using Flipside.Engine.Logging;
using Flipside.Game.Platform;

namespace Flipside.Desktop.Tests;

/// <summary>The embedded back end's start and the verifier that goes with it.</summary>
public sealed class BackendConnectionTests
{
    [Fact]
    public async Task A_start_after_a_failed_one_gets_its_verifier()
    {
        using var data = new TempDir();
        // The hosting port is taken, so the first embedded server cannot listen.
        using var taken = new TcpListener(IPAddress.Any, 0);
        taken.Start();
        var port = ((IPEndPoint)taken.LocalEndpoint).Port;
        await using var connection = BackendConnection.Open(ServerChoice.Hosting(port), data.Path, new Log(new MemoryLogSink()));
        await Assert.ThrowsAnyAsync<Exception>(() => connection.Server);
        Assert.Null(await connection.Verifier!);

        connection.Use(ServerChoice.ThisComputer);
        await connection.Server;
        Assert.NotNull(await connection.Verifier!);
    }
}
