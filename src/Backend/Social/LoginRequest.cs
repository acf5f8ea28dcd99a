namespace Flipside.Backend.Social;

/// <summary>Body of POST /identity/login.</summary>
internal sealed class LoginRequest
{
    /// <summary>Account name.</summary>
    public string? Name { get; init; }

    /// <summary>Password.</summary>
    public string? Password { get; init; }

    /// <summary>Read permissions asked for; "public_profile" is always granted.</summary>
    public string[]? Permissions { get; init; }

    /// <summary>Optional title id the token is for; the game back end then refuses it for other titles.</summary>
    public string? AppId { get; init; }
}
