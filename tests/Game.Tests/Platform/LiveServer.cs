using System.Net.Http.Json;
using System.Text.Json;
using Flipside.Backend;

namespace Flipside.Game.Tests.Platform;

/// <summary>
/// A real back end on 127.0.0.1 with its own SQLite file, shared by the tests of one class;
/// fast password hashing, instant ads that always fill unless told otherwise.
/// </summary>
public class LiveServer : IAsyncLifetime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("flipside-live-").FullName;
    private RunningBackend? _backend;

    protected virtual BackendOptions Configure(BackendOptions o) => o;

    public Uri BaseUrl => _backend!.BaseUrl;

    /// <summary>Plain HTTP to the server, for setting up what the game has no call for.</summary>
    public HttpClient Raw { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        _backend = await BackendHost.StartAsync(Configure(new BackendOptions
        {
            DataDirectory = _folder,
            PasswordIterations = 10,
            AdFillRate = 1,
            AdLatency = TimeSpan.Zero,
            // Pacing has its own tests; here every request may fill.
            AdMinInterval = TimeSpan.Zero,
            AdGrace = TimeSpan.Zero,
            LoginFailuresPerAccount = 1000,
            LoginFailuresPerAddress = 100_000,
            AccountCreationsPerAddress = 1_000_000,
        }));
        Raw = new HttpClient { BaseAddress = _backend.BaseUrl };
    }

    public async Task DisposeAsync()
    {
        Raw.Dispose();
        if (_backend is not null) await _backend.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private static int _names;
    private static readonly string[] Permissions = ["public_profile", "email", "user_friends"];

    /// <summary>A name no other test uses.</summary>
    public static string NewName(string stem = "player") => $"{stem}{Interlocked.Increment(ref _names)}x{Environment.ProcessId}";

    /// <summary>Makes an account and logs it in over plain HTTP: (user id, access token).</summary>
    public async Task<(string UserId, string Token)> AccountAsync(string name, string password = "secret-pass")
    {
        (await Raw.PostAsJsonAsync("identity/accounts", new { name, password })).EnsureSuccessStatusCode();
        var login = await Raw.PostAsJsonAsync("identity/login", new { name, password, permissions = Permissions });
        login.EnsureSuccessStatusCode();
        var body = await login.Content.ReadFromJsonAsync<JsonElement>();
        return (body.GetProperty("userId").GetString()!, body.GetProperty("accessToken").GetString()!);
    }

    public async Task<HttpResponseMessage> WithBearerAsync(HttpMethod method, string path, string token)
    {
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new("Bearer", token);
        return await Raw.SendAsync(request);
    }

    /// <summary>Both sides ask, so the friendship holds.</summary>
    public async Task BefriendAsync((string UserId, string Token) a, (string UserId, string Token) b)
    {
        (await WithBearerAsync(HttpMethod.Post, $"identity/friends/{b.UserId}", a.Token)).EnsureSuccessStatusCode();
        (await WithBearerAsync(HttpMethod.Post, $"identity/friends/{a.UserId}", b.Token)).EnsureSuccessStatusCode();
    }
}

/// <summary>A server whose ads never fill.</summary>
public sealed class NoFillServer : LiveServer
{
    protected override BackendOptions Configure(BackendOptions o) => o with { AdFillRate = 0 };
}
