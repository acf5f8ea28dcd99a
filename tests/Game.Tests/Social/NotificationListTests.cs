/*
 * Pins down the wording of the notifications and the rules of their list, without a scene or a
 * server. TextOf turns a piece of news into a line, or into null for a kind that is not listed;
 * Add builds on that and also weeds out repeats, drops answered requests and keeps the list within
 * MaxKept.
 */
using Flipside.Contracts;
using Flipside.Game.Social;

namespace Flipside.Game.Tests.Social;

/// <summary>What the notifications list says of each piece of news, and how entries come and go.</summary>
public class NotificationListTests
{
    /// <summary>
    /// The profile id is derived from the name, so two pieces of news from "bob" come from the same
    /// player.
    /// </summary>
    private static LiveEvent News(string kind, string from = "bob", long? value = null, long? yours = null, string? id = null, string? message = null) =>
        new(kind, new GraphProfile(from + "-id", from), "2027-01-04T12:00:00Z", Value: value, Yours: yours, Id: id, Message: message);

    /// <summary>
    /// The columns are kind, value, yours, message and the expected text. A null text means that
    /// the kind makes no entry, which covers kinds the game does not know.
    /// </summary>
    public static TheoryData<string, long?, long?, string?, string?> Texts => new()
    {
        { LiveKinds.FriendRequest, null, null, null, "bob wants to be your friend" },
        { LiveKinds.FriendAccepted, null, null, null, "bob accepted your friend request" },
        { LiveKinds.FriendRemoved, null, null, null, "bob is no longer your friend" },
        { LiveKinds.Share, 4321, null, null, "bob shared a run of 4,321" },
        { LiveKinds.Beaten, 86, 58, null, "bob beat your 58 with 86" },
        { LiveKinds.Challenge, 58, null, null, "bob challenges you to beat 58" },
        { LiveKinds.Challenge, 58, null, "go!", "bob challenges you to beat 58: \"go!\"" },
        { LiveKinds.ChallengeResult, 92, 58, null, "bob beat your challenge: 92 against 58" },
        { LiveKinds.ChallengeResult, 40, 58, null, "bob did not beat your 58" },
        // A tie does not beat it.
        { LiveKinds.ChallengeResult, 58, 58, null, "bob did not beat your 58" },
        { LiveKinds.Presence, null, null, null, null },
        { LiveKinds.Ping, null, null, null, null },
        { "something-new", null, null, null, null },
    };

    [Theory, MemberData(nameof(Texts))]
    public void Each_kind_of_news_reads_as_players_expect(string kind, long? value, long? yours, string? message, string? expected) =>
        Assert.Equal(expected, Notifications.TextOf(News(kind, value: value, yours: yours, message: message)));

    [Fact]
    public void Entries_are_newest_first_once_each_bounded_and_an_answered_request_goes()
    {
        var list = new Notifications();
        Assert.NotNull(list.Add(News(LiveKinds.FriendRequest), 1, hold: false));
        // A reconnect tells of the waiting request again: still one entry.
        Assert.Null(list.Add(News(LiveKinds.FriendRequest), 2, hold: false));
        Assert.Null(list.Add(News(LiveKinds.Presence), 2, hold: false));
        // Held news enters the list and the unseen count at once; holding only sets it aside for
        // TakeHeld.
        list.Add(News(LiveKinds.Share, value: 10, id: "p1"), 3, hold: true);
        Assert.Equal(["bob shared a run of 10", "bob wants to be your friend"], list.Entries.Select(e => e.Text));
        // Four calls to Add, but two entries: the repeat and the presence count for nothing.
        Assert.Equal(2, list.Unseen);
        Assert.Equal(["bob shared a run of 10"], list.TakeHeld().Select(e => e.Text));
        // TakeHeld hands each held entry over once, so a second call finds none.
        Assert.Empty(list.TakeHeld());

        // The request answered (accepted here or elsewhere) leaves the list.
        list.Add(News(LiveKinds.FriendAccepted), 4, hold: false);
        Assert.DoesNotContain(list.Entries, e => e.News.Kind == LiveKinds.FriendRequest);
        list.MarkSeen();
        Assert.Equal(0, list.Unseen);

        // The ids differ, so no share is taken for a repeat. The last value is MaxKept + 9, which
        // must be on top, and the oldest entries fall off the end.
        for (var i = 0; i < Notifications.MaxKept + 10; i++)
            list.Add(News(LiveKinds.Share, value: i, id: "s" + i), 10 + i, hold: false);
        Assert.Equal(Notifications.MaxKept, list.Entries.Count);
        Assert.Equal($"bob shared a run of {Notifications.MaxKept + 9}", list.Entries[0].Text);
        // MaxKept + 10 entries came in since MarkSeen, yet the count stops at MaxKept: an entry
        // that was dropped is no longer unseen.
        Assert.Equal(Notifications.MaxKept, list.Unseen);
    }
}
