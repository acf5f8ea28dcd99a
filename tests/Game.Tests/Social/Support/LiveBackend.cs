using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Flipside.Backend;

namespace Flipside.Game.Tests.Social.Support;

/// <summary>
/// The real back end on loopback over a temporary folder, with raw calls that seed other
/// players (accounts, friendships, scores) the way their own games would have.
/// </summary>
internal sealed class LiveBackend : IAsyncDisposable
{
    public const string Password = "correct horse";
    private static readonly string[] AllPermissions = ["public_profile", "email", "user_friends"];
    private static readonly string[] FriendPermissions = ["public_profile", "user_friends"];

    private readonly string _folder;
    private readonly RunningBackend _backend;
    private readonly HttpClient _http;

    private LiveBackend(string folder, RunningBackend backend)
    {
        _folder = folder;
        _backend = backend;
        _http = new HttpClient { BaseAddress = backend.BaseUrl, Timeout = TimeSpan.FromSeconds(10) };
    }

    public Uri BaseUrl => _backend.BaseUrl;

    /// <summary>A folder of its own that the game's clients may keep their files in.</summary>
    public string ClientFolder => Path.Combine(_folder, "client");

    public static async Task<LiveBackend> StartAsync()
    {
        var folder = Directory.CreateTempSubdirectory("flipside-social-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "client"));
        // Few hash rounds: the tests make many accounts and are not about password strength.
        var backend = await BackendHost.StartAsync(new BackendOptions { DataDirectory = folder, PasswordIterations = 1000, AdLatency = TimeSpan.Zero, AdMinInterval = TimeSpan.Zero, AdGrace = TimeSpan.Zero, AccountCreationsPerAddress = 1_000_000 });
        return new LiveBackend(folder, backend);
    }

    /// <summary>Another player of the game.</summary>
    public sealed record Player(string Name, string UserId, string Token, string PlayFabId, string Ticket);

    public async Task<string> CreateAccountAsync(string name)
    {
        var r = await Post("/identity/accounts", new { name, password = Password });
        return r.GetProperty("userId").GetString()!;
    }

    /// <summary>An account that has logged in to the game once, named by its social id, with a score when given.</summary>
    public async Task<Player> NewPlayerAsync(string name, int? score = null)
    {
        var id = await CreateAccountAsync(name);
        var token = (await Post("/identity/login", new { name, password = Password, permissions = AllPermissions }))
            .GetProperty("accessToken").GetString()!;
        var data = (await Post("/Client/LoginWithFacebook", new { TitleId = "flipside", AccessToken = token, CreateAccount = true })).GetProperty("data");
        var p = new Player(name, id, token, data.GetProperty("PlayFabId").GetString()!, data.GetProperty("SessionTicket").GetString()!);
        await Post("/Client/UpdateUserTitleDisplayName", new { DisplayName = id }, ticket: p.Ticket);
        if (score is { } s) await PostScoreAsync(p, s);
        return p;
    }

    public Task PostScoreAsync(Player p, int value) =>
        Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Default", Value = value } } }, ticket: p.Ticket);

    /// <summary>Both sides ask, so the friendship holds.</summary>
    public async Task BefriendAsync(Player a, string otherUserId, string otherToken)
    {
        await Post($"/identity/friends/{otherUserId}", null, bearer: a.Token);
        await Post($"/identity/friends/{a.UserId}", null, bearer: otherToken);
    }

    /// <summary>One side's ask (or, to one who asked, its acceptance).</summary>
    public Task AskFriendAsync(Player from, string toUserId) => Post($"/identity/friends/{toUserId}", null, bearer: from.Token);

    /// <summary>The names on the requests a player sent that are still open.</summary>
    public async Task<List<string>> OutgoingNamesAsync(Player p) =>
        (await Get("/identity/friends/requests", p.Token)).GetProperty("outgoing").EnumerateArray().Select(e => e.GetProperty("name").GetString()!).ToList();

    /// <summary>The name of the player an account name finds.</summary>
    public async Task<string> FoundNameAsync(Player p, string accountName) =>
        (await Get("/identity/players?name=" + Uri.EscapeDataString(accountName), p.Token)).GetProperty("name").GetString()!;

    private async Task<JsonElement> Get(string path, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        return await response.Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>A player's friend code, as its profile gives it.</summary>
    public async Task<string> FriendCodeAsync(Player p)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/graph/me");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Token);
        using var response = await _http.SendAsync(request);
        return (await response.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("code").GetString()!;
    }

    public async Task<string> TokenAsync(string name) =>
        (await Post("/identity/login", new { name, password = Password, permissions = FriendPermissions }))
            .GetProperty("accessToken").GetString()!;

    /// <summary>The global board as a player reads it: (social id, value), best first.</summary>
    public async Task<List<(string DisplayName, int Value)>> GlobalBoardAsync(Player reader, int count = 100)
    {
        var r = await Post("/Client/GetLeaderboard", new { StatisticName = "Default", StartPosition = 0, MaxResultsCount = count }, ticket: reader.Ticket);
        return r.GetProperty("data").GetProperty("Leaderboard").EnumerateArray()
            .Select(e => (e.GetProperty("DisplayName").GetString()!, e.GetProperty("StatValue").GetInt32())).ToList();
    }

    /// <summary>The account posts a best, with no replay behind it.</summary>
    public async Task PostScoreAsync(string socialToken, int score)
    {
        var ticket = (await Post("/Client/LoginWithFacebook", new { TitleId = "flipside", AccessToken = socialToken, CreateAccount = true }))
            .GetProperty("data").GetProperty("SessionTicket").GetString()!;
        await Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Default", Value = score } } }, ticket: ticket);
    }

    /// <summary>
    /// A run of the player behind <paramref name="socialToken"/> (a game logged in with it) with
    /// its score posted and its replay uploaded, as a finished best leaves them: the run id.
    /// </summary>
    public async Task<string> UploadedRunAsync(string socialToken, int score)
    {
        var ticket = (await Post("/Client/LoginWithFacebook", new { TitleId = "flipside", AccessToken = socialToken, CreateAccount = true }))
            .GetProperty("data").GetProperty("SessionTicket").GetString()!;
        var run = (await Post("/Client/StartRun", new { }, ticket: ticket)).GetProperty("data").GetProperty("RunId").GetString()!;
        await Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Default", Value = score } } }, ticket: ticket);
        await Post("/Client/UploadReplay", new { RunId = run, StatisticName = "Default", Replay = Convert.ToBase64String(new byte[16]) }, ticket: ticket);
        return run;
    }

    /// <summary>A player sends a friend their best run to race.</summary>
    public async Task<string> ChallengeAsync(Player from, string toUserId, string message = "") =>
        (await Post("/Client/SendChallenge", new { FriendId = toUserId, Message = message }, ticket: from.Ticket)).GetProperty("data").GetProperty("ChallengeId").GetString()!;

    /// <summary>The player's live channel held open, as their game holds it (dispose it to leave).</summary>
    public async Task<HttpResponseMessage> HoldLiveAsync(Player p)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/events");
        request.Headers.TryAddWithoutValidation("X-Authorization", p.Ticket);
        var response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead);
        Assert.True(response.IsSuccessStatusCode, $"events answered {(int)response.StatusCode}");
        return response;
    }

    /// <summary>
    /// A player shares a run, as the game does: their page, with the distance and the run id;
    /// a distance with no run is their best, posted first as the game posts it.
    /// </summary>
    public async Task<string> ShareAsync(Player p, int distance, string? runId = null)
    {
        if (runId is null)
            await Post("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = "Default", Value = distance } } }, ticket: p.Ticket);
        return (await Post("/graph/me/feed", new { link = new Uri(BaseUrl, "/players/" + p.PlayFabId).AbsoluteUri, message = "Flipside", distance, runId }, bearer: p.Token))
            .GetProperty("id").GetString()!;
    }

    /// <summary>A player's own feed, newest first, as the server gives it.</summary>
    public async Task<List<JsonElement>> FeedAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/graph/me/feed");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(response.IsSuccessStatusCode, json.ToString());
        return json.GetProperty("data").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    /// <summary>A plain GET of an address on this server: its status.</summary>
    public async Task<System.Net.HttpStatusCode> StatusOfAsync(Uri address)
    {
        using var response = await _http.GetAsync(address);
        return response.StatusCode;
    }

    /// <summary>The posts of a player's feed, newest first: their links.</summary>
    public async Task<List<string>> FeedLinksAsync(string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "/graph/me/feed");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        using var response = await _http.SendAsync(request);
        var json = await response.Content.ReadFromJsonAsync<JsonElement>();
        Assert.True(response.IsSuccessStatusCode, json.ToString());
        return json.GetProperty("data").EnumerateArray().Select(e => e.GetProperty("link").GetString()!).ToList();
    }

    private async Task<JsonElement> Post(string path, object? body, string? bearer = null, string? ticket = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = JsonContent.Create(body) };
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (ticket is not null) request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        using var response = await _http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{path}: {text}");
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    public async ValueTask DisposeAsync()
    {
        _http.Dispose();
        await _backend.DisposeAsync();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
