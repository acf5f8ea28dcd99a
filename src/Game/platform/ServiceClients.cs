using Flipside.Engine.Core;

namespace Flipside.Game.Platform;

/// <summary>The three HTTP clients of one back end, sharing one connection.</summary>
public sealed class ServiceClients
{
    /// <summary>How long any call may take before it fails.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(10);

    private readonly ServiceConnection _connection;

    private ServiceClients(ServiceConnection connection, string dataFolder)
    {
        _connection = connection;
        Social = new HttpSocialSdk(connection, Path.Combine(dataFolder, HttpSocialSdk.TokenFileName));
        Backend = new HttpGameBackend(connection);
        Ads = new HttpAdSdk(connection);
    }

    public HttpSocialSdk Social { get; }
    public HttpGameBackend Backend { get; }
    public HttpAdSdk Ads { get; }

    /// <summary>
    /// Sends later calls to <paramref name="server"/>. Unless it keeps the same accounts
    /// (<paramref name="sameAccounts"/>: this computer's store, listening elsewhere) the game
    /// session is dropped; the social login is the caller's to end first.
    /// </summary>
    public void Retarget(Task<Uri> server, bool sameAccounts)
    {
        _connection.Retarget(server);
        if (!sameAccounts) Backend.ForgetSession();
    }

    /// <summary>
    /// Clients of the server at <paramref name="server"/> (which may still be starting: calls
    /// wait for it, and fail with an error if it never comes). The login token is kept in
    /// <paramref name="dataFolder"/>; replies run on <paramref name="engine"/>'s main thread.
    /// </summary>
    public static ServiceClients Create(GameEngine engine, Task<Uri> server, string dataFolder, HttpClient http, TimeSpan? timeout = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(server);
        ArgumentNullException.ThrowIfNull(http);
        return new ServiceClients(new ServiceConnection(engine, server, http, timeout ?? DefaultTimeout), dataFolder);
    }
}
