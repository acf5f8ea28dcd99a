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

    /// <summary>A profile request by path ("/me", "/{id}/picture?..."), method GET.</summary>
    void GraphRequest(string path, Action<GraphResult> callback);

    /// <summary>Shares a link, after the player confirms.</summary>
    void ShareLink(Uri contentUrl, string contentTitle, string contentDescription, Uri photoUrl, Action<ShareResult> callback);

    /// <summary>Downloads an address into a texture (null when it fails).</summary>
    void DownloadTexture(Uri address, Action<Engine.Rendering.Texture?> callback);
}
