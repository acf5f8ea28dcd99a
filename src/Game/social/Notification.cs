using Flipside.Contracts;

namespace Flipside.Game.Social;

/// <summary>One entry of the menu's notifications: what it says, the news it came from, and when it came.</summary>
public sealed record Notification(string Text, LiveEvent News, double ReceivedAt)
{
    /// <summary>Two pieces of news with the same key are one entry (a reconnect tells of waiting requests again).</summary>
    public string Key => News.Kind switch
    {
        LiveKinds.FriendRequest or LiveKinds.FriendAccepted or LiveKinds.FriendRemoved => News.Kind + ":" + News.From.Id,
        _ => News.Kind + ":" + News.From.Id + ":" + (News.Id ?? News.At),
    };
}
