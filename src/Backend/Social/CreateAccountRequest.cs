namespace Flipside.Backend.Social;

/// <summary>Body of POST /identity/accounts.</summary>
internal sealed class CreateAccountRequest
{
    /// <summary>Account name, 1–64 characters.</summary>
    public string? Name { get; init; }

    /// <summary>Password, 6–128 characters.</summary>
    public string? Password { get; init; }
}
