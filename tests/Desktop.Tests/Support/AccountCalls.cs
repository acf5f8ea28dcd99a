using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Flipside.Game.Scenes;

namespace Flipside.Desktop.Tests.Support;

/// <summary>
/// What a window test does on a server beside the games, as the player's other devices
/// would: log in with an account's password, read profiles, post a best, read a board.
/// </summary>
internal sealed class AccountCalls : IDisposable
{
    private static readonly string[] Permissions = ["public_profile", "user_friends"];
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };

    public void Dispose() => _http.Dispose();

    /// <summary>The social access token of an account the games made.</summary>
    public async Task<string> TokenAsync(Uri server, string name)
    {
        var r = await _http.PostAsJsonAsync(new Uri(server, "identity/login"), new { name, password = GameWindow.Password, permissions = Permissions });
        return (await r.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("accessToken").GetString()!;
    }

    /// <summary>A profile path read with the account's token.</summary>
    public async Task<JsonElement> GraphAsync(Uri server, string path, string token)
    {
        using var get = new HttpRequestMessage(HttpMethod.Get, new Uri(server, path));
        get.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return await (await _http.SendAsync(get)).Content.ReadFromJsonAsync<JsonElement>();
    }

    /// <summary>A social call of the account's (POST with its token); true when it went through.</summary>
    public async Task<bool> PostAsync(Uri server, string path, string token)
    {
        using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(server, path));
        post.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return (await _http.SendAsync(post)).IsSuccessStatusCode;
    }

    /// <summary>A game route called with the account's session ticket; the reply's data.</summary>
    public async Task<JsonElement> GameAsync(Uri server, string name, string route, object body)
    {
        var token = await TokenAsync(server, name);
        var login = await _http.PostAsJsonAsync(new Uri(server, "Client/LoginWithFacebook"), new { TitleId = MenuScene.TitleId, AccessToken = token, CreateAccount = true });
        var ticket = (await login.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data").GetProperty("SessionTicket").GetString()!;
        using var post = new HttpRequestMessage(HttpMethod.Post, new Uri(server, route)) { Content = JsonContent.Create(body) };
        post.Headers.TryAddWithoutValidation("X-Authorization", ticket);
        var reply = await _http.SendAsync(post);
        Assert.True(reply.IsSuccessStatusCode, $"{route}: {(int)reply.StatusCode}");
        return (await reply.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("data");
    }
}
