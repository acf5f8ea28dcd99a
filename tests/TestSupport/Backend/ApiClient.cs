using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace Flipside.Backend.Tests.Support;

/// <summary>Raw calls and the usual flows (account, login, game login, score) over HTTP.</summary>
public sealed class ApiClient(HttpClient http)
{
    /// <summary>The password every made-up account gets.</summary>
    public const string Password = "correct horse";

    /// <summary>A fresh account name.</summary>
    public static string NewName(string prefix = "user") => $"{prefix}-{Guid.NewGuid():N}"[..Math.Min(40, prefix.Length + 33)];

    /// <summary>Sends a request and reads the whole reply.</summary>
    public async Task<Reply> SendAsync(HttpMethod method, string path, HttpContent? content = null, string? bearer = null, string? ticket = null, IEnumerable<(string, string)>? headers = null)
    {
        using var request = new HttpRequestMessage(method, path) { Content = content };
        if (bearer is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        if (ticket is not null)
            request.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        foreach (var (name, value) in headers ?? [])
            request.Headers.TryAddWithoutValidation(name, value);
        using var response = await http.SendAsync(request);
        var bytes = await response.Content.ReadAsByteArrayAsync();
        var retry = response.Headers.RetryAfter?.Delta is { } d ? (int)d.TotalSeconds : (int?)null;
        return new Reply(response.StatusCode, Encoding.UTF8.GetString(bytes), bytes, response.Content.Headers.ContentType?.MediaType ?? "", retry)
        {
            ETag = response.Headers.ETag?.Tag,
        };
    }

    /// <summary>POSTs <paramref name="body"/> as JSON (a string is sent as it stands).</summary>
    public Task<Reply> PostAsync(string path, object? body, string? bearer = null, string? ticket = null, IEnumerable<(string, string)>? headers = null) =>
        SendAsync(HttpMethod.Post, path, Json(body), bearer, ticket, headers);

    /// <summary>GETs <paramref name="path"/>.</summary>
    public Task<Reply> GetAsync(string path, string? bearer = null) => SendAsync(HttpMethod.Get, path, null, bearer);

    /// <summary>JSON content of an object, or of a raw string.</summary>
    public static HttpContent Json(object? body) =>
        new StringContent(body as string ?? JsonSerializer.Serialize(body), Encoding.UTF8, "application/json");

    /// <summary>Creates an account; returns its id.</summary>
    public async Task<string> CreateAccountAsync(string name, string password = Password)
    {
        var r = await PostAsync("/identity/accounts", new { name, password });
        Assert.True(r.Status == HttpStatusCode.OK, r.Text);
        return r.Json.GetProperty("userId").GetString()!;
    }

    /// <summary>Logs in; returns the reply.</summary>
    public Task<Reply> LoginAsync(string name, string password = Password, params string[] permissions) =>
        PostAsync("/identity/login", new { name, password, permissions });

    /// <summary>Logs in and returns the access token.</summary>
    public async Task<string> TokenAsync(string name, string password = Password, params string[] permissions)
    {
        var r = await LoginAsync(name, password, permissions);
        Assert.True(r.Status == HttpStatusCode.OK, r.Text);
        return r.Json.GetProperty("accessToken").GetString()!;
    }

    /// <summary>A new account logged in to the social service with every permission.</summary>
    public async Task<(string Name, string UserId, string Token)> NewUserAsync(string prefix = "user")
    {
        var name = NewName(prefix);
        var id = await CreateAccountAsync(name);
        return (name, id, await TokenAsync(name, Password, "public_profile", "email", "user_friends"));
    }

    /// <summary>The game login call.</summary>
    public Task<Reply> GameLoginAsync(string accessToken, string titleId = "flipside", bool createAccount = true) =>
        PostAsync("/Client/LoginWithFacebook", new { TitleId = titleId, AccessToken = accessToken, CreateAccount = createAccount });

    /// <summary>A new account logged in to the game back end, its display name set to its social id.</summary>
    public async Task<Player> NewPlayerAsync(string prefix = "user", string titleId = "flipside")
    {
        var (name, id, token) = await NewUserAsync(prefix);
        var data = (await GameLoginAsync(token, titleId)).Data;
        var player = new Player(name, id, token, data.GetProperty("PlayFabId").GetString()!, data.GetProperty("SessionTicket").GetString()!);
        _ = (await PostAsync("/Client/UpdateUserTitleDisplayName", new { DisplayName = id }, ticket: player.Ticket)).Data;
        return player;
    }

    /// <summary>Posts one statistic value.</summary>
    public Task<Reply> PostScoreAsync(Player p, string statistic, long value) =>
        PostAsync("/Client/UpdatePlayerStatistics", new { Statistics = new[] { new { StatisticName = statistic, Value = value } } }, ticket: p.Ticket);

    /// <summary>Reads a page of a board; global unless <paramref name="friends"/>.</summary>
    public async Task<List<(string Id, string? Name, int Position, int Value)>> BoardAsync(Player p, string statistic, int start = 0, int count = 100, bool friends = false)
    {
        var r = await PostAsync(friends ? "/Client/GetFriendLeaderboard" : "/Client/GetLeaderboard",
            new { StatisticName = statistic, StartPosition = start, MaxResultsCount = count }, ticket: p.Ticket);
        return r.Data.GetProperty("Leaderboard").EnumerateArray()
            .Select(e => (e.GetProperty("PlayFabId").GetString()!, e.GetProperty("DisplayName").GetString(), e.GetProperty("Position").GetInt32(), e.GetProperty("StatValue").GetInt32()))
            .ToList();
    }

    /// <summary>Both accounts ask each other.</summary>
    public async Task BefriendAsync(Player a, Player b)
    {
        Assert.Equal(HttpStatusCode.OK, (await PostAsync($"/identity/friends/{b.UserId}", null, bearer: a.AccessToken)).Status);
        Assert.Equal(HttpStatusCode.OK, (await PostAsync($"/identity/friends/{a.UserId}", null, bearer: b.AccessToken)).Status);
    }
}
