namespace Flipside.Backend.Game;

/// <summary>Body of POST /Client/LoginWithFacebook.</summary>
internal sealed class LoginWithFacebookRequest
{
    /// <summary>The title to log in to.</summary>
    public string? TitleId { get; init; }

    /// <summary>A social access token, checked with the social service.</summary>
    public string? AccessToken { get; init; }

    /// <summary>Create the player when the account has none in this title.</summary>
    public bool? CreateAccount { get; init; }
}
