namespace Flipside.Backend.Social;

/// <summary>What became of a friend request.</summary>
internal enum FriendAsk
{
    /// <summary>Sent; the other has not asked back yet.</summary>
    Asked,

    /// <summary>The other had asked already: now they are friends.</summary>
    Accepted,

    /// <summary>Refused: this request is open already.</summary>
    AlreadyAsked,

    /// <summary>Refused: they are friends already.</summary>
    AlreadyFriends,

    /// <summary>Refused: the asker has as many friends and open requests as allowed.</summary>
    AskerFull,

    /// <summary>Refused: the other has as many friends as allowed.</summary>
    OtherFull,
}
