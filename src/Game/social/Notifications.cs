using Flipside.Contracts;

namespace Flipside.Game.Social;

/// <summary>
/// The notifications of the logged-in player, newest first and at most <see cref="MaxKept"/>;
/// those not seen yet are counted on the bell. What arrives during a run is held: it is listed,
/// but its toast waits for the menu.
/// </summary>
public sealed class Notifications
{
    /// <summary>Entries kept at most; older ones go.</summary>
    public const int MaxKept = 50;

    private readonly List<Notification> _entries = [];
    private readonly List<Notification> _held = [];

    /// <summary>The entries, newest first.</summary>
    public IReadOnlyList<Notification> Entries => _entries;

    /// <summary>Entries that came since the list was last opened.</summary>
    public int Unseen { get; private set; }

    /// <summary>Counts every change, so a shown list knows to draw itself again.</summary>
    public int Version { get; private set; }

    /// <summary>Whether news of this kind is listed (presence and pings only update what they concern).</summary>
    public static bool IsListed(string kind) => kind is LiveKinds.FriendRequest or LiveKinds.FriendAccepted or LiveKinds.FriendRemoved
        or LiveKinds.Share or LiveKinds.Beaten or LiveKinds.Challenge or LiveKinds.ChallengeResult;

    /// <summary>What an entry of <paramref name="news"/> says; null for news that is not listed.</summary>
    public static string? TextOf(LiveEvent news)
    {
        string who = news.From.Name;
        string V(long? v) => Text.Count((int)Math.Clamp(v ?? 0, int.MinValue, int.MaxValue));
        return news.Kind switch
        {
            LiveKinds.FriendRequest => $"{who} wants to be your friend",
            LiveKinds.FriendAccepted => $"{who} accepted your friend request",
            LiveKinds.FriendRemoved => $"{who} is no longer your friend",
            LiveKinds.Share => $"{who} shared a run of {V(news.Value)}",
            LiveKinds.Beaten => $"{who} beat your {V(news.Yours)} with {V(news.Value)}",
            LiveKinds.Challenge => string.IsNullOrEmpty(news.Message)
                ? $"{who} challenges you to beat {V(news.Value)}"
                : $"{who} challenges you to beat {V(news.Value)}: \"{news.Message}\"",
            LiveKinds.ChallengeResult => news.Value > news.Yours
                ? $"{who} beat your challenge: {V(news.Value)} against {V(news.Yours)}"
                : $"{who} did not beat your {V(news.Yours)}",
            _ => null,
        };
    }

    /// <summary>Adds an entry for <paramref name="news"/> unless one like it is listed; returns it, or null.</summary>
    public Notification? Add(LiveEvent news, double now, bool hold)
    {
        if (!IsListed(news.Kind) || TextOf(news) is not { } text) return null;
        var entry = new Notification(text, news, now);
        if (_entries.Exists(e => e.Key == entry.Key)) return null;
        // A request that is answered or withdrawn goes from the list.
        if (news.Kind is LiveKinds.FriendAccepted or LiveKinds.FriendRemoved)
            _entries.RemoveAll(e => e.News.Kind == LiveKinds.FriendRequest && e.News.From.Id == news.From.Id);
        _entries.Insert(0, entry);
        if (_entries.Count > MaxKept) _entries.RemoveRange(MaxKept, _entries.Count - MaxKept);
        Unseen = Math.Min(Unseen + 1, _entries.Count);
        if (hold) _held.Add(entry);
        Version++;
        return entry;
    }

    /// <summary>Takes an entry away (its action is done).</summary>
    public void Remove(Notification entry)
    {
        if (_entries.Remove(entry)) Version++;
        Unseen = Math.Min(Unseen, _entries.Count);
    }

    /// <summary>The list was opened: nothing is unseen.</summary>
    public void MarkSeen()
    {
        if (Unseen == 0) return;
        Unseen = 0;
        Version++;
    }

    /// <summary>The entries held during a run, taken for their toast.</summary>
    public List<Notification> TakeHeld()
    {
        var held = _held.ToList();
        _held.Clear();
        return held;
    }

    /// <summary>Forgets everything (logout).</summary>
    public void Clear()
    {
        _entries.Clear();
        _held.Clear();
        Unseen = 0;
        Version++;
    }
}
