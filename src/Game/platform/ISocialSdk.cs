namespace Flipside.Game.Platform;

/// <summary>
/// The social login and profile service as the game sees it. Replies arrive on the main
/// thread between frames.
/// </summary>
public interface ISocialSdk
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitComplete"/> runs once it is ready.</summary>
    void Init(Action? onInitComplete);

    /// <summary>Tells the service the app was opened.</summary>
    void ActivateApp();

    /// <summary>A user is logged in (a token is held and not expired).</summary>
    bool IsLoggedIn { get; }

    AccessToken? CurrentAccessToken { get; }

    /// <summary>Asks the player to log in, granting the read permissions.</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<LoginResult> callback);

    void LogOut();

    /// <summary>Sets the name the player is shown by (empty: the account name again); the reply carries the name now shown.</summary>
    void SetDisplayName(string name, Action<GraphResult> callback) => callback(new GraphResult("Names cannot be changed here", false, null));

    /// <summary>Whether a Flipside server answers its health check at <paramref name="address"/> (a typed address, before it is used).</summary>
    void ProbeServer(Uri address, Action<bool> answered) => answered(true);

    /// <summary>A profile request by path ("/me", "/{id}/picture?..."), method GET.</summary>
    void GraphRequest(string path, Action<GraphResult> callback);

    /// <summary>Shares a link, after the player confirms; a shared run goes with it when given.</summary>
    void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri photoUrl, Action<ShareResult> callback, SharedRun? run = null);

    /// <summary>The address of the server the service talks to, once known (null while it starts, or with none).</summary>
    Uri? ServerAddress { get; }

    /// <summary>Finds a player by account name, or by friend code when <paramref name="byCode"/>: "id", "name", "code".</summary>
    void FindPlayer(string nameOrCode, bool byCode, Action<GraphResult> callback);

    /// <summary>The friend requests still open: "incoming" and "outgoing", lists of "id" and "name".</summary>
    void GetFriendRequests(Action<GraphResult> callback);

    /// <summary>Asks a player to be friends; asking one who asked first accepts ("friends" is then true).</summary>
    void AskFriend(string userId, Action<GraphResult> callback);

    /// <summary>Declines a player's open request.</summary>
    void DeclineFriend(string userId, Action<GraphResult> callback);

    /// <summary>Takes back a request, or ends a friendship ("ended" is then true).</summary>
    void RemoveFriend(string userId, Action<GraphResult> callback);

    /// <summary>Blocks a player (ending any friendship), or lifts the block.</summary>
    void Block(string userId, bool block, Action<GraphResult> callback) => callback(new GraphResult("This service has no blocking", false, null));

    /// <summary>Changes the logged-in player's password; their other logins end.</summary>
    void ChangePassword(string current, string chosen, Action<GraphResult> callback) => callback(new GraphResult("This service has no passwords to change", false, null));

    /// <summary>Downloads an address into a texture (null when it fails).</summary>
    void DownloadTexture(Uri address, Action<Engine.Rendering.Texture?> callback);
}
