namespace Flipside.Backend.Game;

/// <summary>Body of POST /Client/UpdateUserTitleDisplayName.</summary>
internal sealed class DisplayNameRequest
{
    /// <summary>The new display name, 1–64 characters.</summary>
    public string? DisplayName { get; init; }
}
