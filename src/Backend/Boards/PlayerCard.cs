namespace Flipside.Backend.Boards;

/// <summary>
/// What the boards show of a player beside the value: one card per player, shared by every
/// board the player is on, so a new display name shows on all of them at once.
/// </summary>
internal sealed class PlayerCard(string playerId)
{
    private string? _displayName;
    private long _nameVersion = -1;

    /// <summary>The player id.</summary>
    public string PlayerId { get; } = playerId;

    /// <summary>The display name, or null when none was set.</summary>
    public string? DisplayName => Volatile.Read(ref _displayName);

    /// <summary>Takes a name unless a later one (by its version in the store) is already known.</summary>
    public void SetName(string? name, long version)
    {
        // On the card itself: a lock object of its own would cost millions of them.
        lock (this)
        {
            if (version <= _nameVersion)
                return;
            _nameVersion = version;
            Volatile.Write(ref _displayName, name);
        }
    }
}
