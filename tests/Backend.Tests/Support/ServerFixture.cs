namespace Flipside.Backend.Tests.Support;

/// <summary>One default server per store, shared by the tests of a class; each test makes its own accounts and statistics.</summary>
public class ServerFixture : IAsyncLifetime
{
    private readonly Dictionary<string, Task<TestServer>> _servers = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <summary>Changes to the test defaults that every server of this fixture gets.</summary>
    protected virtual BackendOptions Configure(BackendOptions options) => options;

    /// <summary>The default server on <paramref name="store"/>, started on first use.</summary>
    public Task<TestServer> Server(string store)
    {
        lock (_gate)
        {
            if (!_servers.TryGetValue(store, out var server))
                _servers[store] = server = TestServer.StartAsync(store, Configure);
            return server;
        }
    }

    /// <inheritdoc />
    public Task InitializeAsync() => Task.CompletedTask;

    /// <inheritdoc />
    public async Task DisposeAsync()
    {
        foreach (var server in _servers.Values)
            await (await server).DisposeAsync();
    }
}
