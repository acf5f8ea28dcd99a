using Flipside.Contracts;
using Flipside.Engine.Ui;
using Flipside.Engine.Core;
using Flipside.Game.Race;
using Flipside.Game.State;

namespace Flipside.Game.Social;

/// <summary>The live channel's news: the notifications, the friends' presence, and challenges.</summary>
public sealed partial class FacebookAndPlayFabManager
{
    private readonly Dictionary<string, LiveEvent> _presence = new(StringComparer.Ordinal);

    /// <summary>The player's notifications (the bell on the menu).</summary>
    public Notifications Notifications { get; } = new();

    /// <summary>The live channel holds: news arrives as it happens, and the menu need not poll.</summary>
    public bool LiveHolds { get; private set; }

    /// <summary>Counts news that changes the friends list or requests, so an open Friends panel reads them again.</summary>
    public int FriendsNewsVersion { get; private set; }

    /// <summary>Counts news that changes a board (a best, a new or lost friend), so a shown board reads itself again.</summary>
    public int BoardNewsVersion { get; private set; }

    /// <summary>Counts presence news, so what shows presence draws itself again.</summary>
    public int PresenceVersion { get; private set; }

    /// <summary>What a friend (by account id) is doing now, in words: "online", "in a run", "last seen 5 min ago"; null when not known (never seen).</summary>
    public string? PresenceOf(string userId) => _presence.TryGetValue(userId, out var p) ? PresenceText(p, DateTimeOffset.UtcNow) : null;

    /// <summary>The same for a friend's player (boards know players by their player id).</summary>
    public string? PresenceOfPlayer(string playFabId)
    {
        foreach (var p in _presence.Values)
            if (p.PlayFabId == playFabId) return PresenceText(p, DateTimeOffset.UtcNow);
        return null;
    }

    /// <summary>The friends the live channel told of (each with their presence), by name: account, name and player on this title.</summary>
    public IReadOnlyList<(string UserId, string Name, string? PlayFabId)> FriendsKnown() =>
        _presence.Values.OrderBy(p => p.From.Name, StringComparer.CurrentCultureIgnoreCase).ThenBy(p => p.From.Id, StringComparer.Ordinal)
            .Select(p => (p.From.Id, p.From.Name, p.PlayFabId)).ToList();

    /// <summary>A presence in words, at <paramref name="now"/>; null for a friend never seen online.</summary>
    public static string? PresenceText(LiveEvent presence, DateTimeOffset now) => presence.State switch
    {
        PresenceStates.Online => "online",
        PresenceStates.InRun => "in a run",
        _ => DateTimeOffset.TryParse(presence.Since, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.AssumeUniversal, out var since)
            ? "last seen " + Ago(now - since)
            : null,
    };

    /// <summary>How long ago, as players read it: "just now", "5 min ago", "3 h ago", "2 days ago".</summary>
    public static string Ago(TimeSpan span) => span.TotalMinutes switch
    {
        < 1 => "just now",
        < 60 => $"{(int)span.TotalMinutes} min ago",
        < 60 * 24 => $"{(int)span.TotalHours} h ago",
        < 60 * 48 => "1 day ago",
        _ => $"{(int)span.TotalDays} days ago",
    };

    private void OpenLive()
    {
        Notifications.Clear();
        _presence.Clear();
        PlayFab.OpenLive(OnNews, OnLiveHolding);
    }

    private void OnLiveHolding(bool holding)
    {
        LiveHolds = holding;
        if (holding) return;
        // Presence is only as good as the channel: after it is lost, "online" could be long untrue,
        // so it is shown no more (a last-seen time stays true). The stream tells it again when back.
        foreach (var (id, p) in _presence.ToList())
            if (p.State is PresenceStates.Online or PresenceStates.InRun)
            {
                _presence[id] = p with { State = null, Since = null };
                PresenceVersion++;
            }
    }

    private void CloseLive()
    {
        PlayFab.CloseLive();
        LiveHolds = false;
        Notifications.Clear();
        _presence.Clear();
        PresenceVersion++;
    }

    private void OnNews(LiveEvent news)
    {
        if (!IsLoggedOnPlayFab) return;
        Engine.Log.Info(news.Kind == LiveKinds.Presence ? $"Live: {news.From.Name} is {news.State}" : $"Live: {news.Kind} from {news.From.Name}");
        switch (news.Kind)
        {
            case LiveKinds.Presence:
                // Presence told by a server other than the friend's own may not know their player.
                _presence[news.From.Id] = news.PlayFabId is null && _presence.TryGetValue(news.From.Id, out var known) ? news with { PlayFabId = known.PlayFabId } : news;
                PresenceVersion++;
                return;
            case LiveKinds.FriendRequest or LiveKinds.FriendAccepted or LiveKinds.FriendRemoved:
                if (news.Kind == LiveKinds.FriendRemoved && _presence.Remove(news.From.Id)) PresenceVersion++;
                FriendsNewsVersion++;
                BoardNewsVersion++;
                break;
            case LiveKinds.Share:
                RefreshShared();
                break;
            case LiveKinds.Beaten or LiveKinds.ChallengeResult:
                BoardNewsVersion++;
                break;
        }
        // On the menu a toast tells of it at once; during a run it waits for the menu.
        bool onMenu = MainMenu.instance.Exists() && MainMenu.instance!.IsActiveAndEnabled;
        var entry = Notifications.Add(news, Engine.Time.UnscaledTime, hold: !onMenu);
        if (entry is not null && onMenu) Engine.Toasts.Show(entry.Text, ToastPosition.Bottom, 3);
    }

    /// <summary>Back on the menu: one toast for what came during the run.</summary>
    internal void ShowHeldNews()
    {
        var held = Notifications.TakeHeld();
        if (held.Count == 1) Engine.Toasts.Show(held[0].Text, ToastPosition.Bottom, 3);
        else if (held.Count > 1) Engine.Toasts.Show($"{held.Count} new notifications", ToastPosition.Bottom, 3);
    }

    /// <summary>What an entry's controls are: a label and what it does, for each (none, one or two).</summary>
    public IReadOnlyList<(string Label, Action Act)> ActionsOf(Notification entry)
    {
        var n = entry.News;
        var actions = new List<(string, Action)>();
        switch (n.Kind)
        {
            case LiveKinds.FriendRequest:
                actions.Add(("Accept", () => AcceptFriend(n.From.Id, n.From.Name, (ok, message) =>
                {
                    if (ok) Notifications.Remove(entry);
                    Engine.Toasts.Show(message, ToastPosition.Bottom, 2);
                })));
                break;
            case LiveKinds.Share when n.PlayFabId is { } id && n.Value is { } d:
                actions.Add(("Race", () => Races.Start(new RaceTarget(id, n.From.Name, Clamp(d), n.RunId))));
                if (n.RunId is { } run) actions.Add(("Watch", () => Watch(run, n.From.Name)));
                break;
            case LiveKinds.Beaten when n.PlayFabId is { } id && n.Value is { } d:
                actions.Add(("Race", () => Races.Start(new RaceTarget(id, n.From.Name, Clamp(d), null))));
                break;
            case LiveKinds.Challenge when n.PlayFabId is { } id && n.Value is { } d && n.RunId is { } raced:
                actions.Add(("Race", () =>
                {
                    Notifications.Remove(entry);
                    Races.Start(new RaceTarget(id, n.From.Name, Clamp(d), raced, n.Id));
                }
                ));
                actions.Add(("Watch", () => Watch(raced, n.From.Name)));
                break;
            case LiveKinds.ChallengeResult:
                actions.Add(("Rematch", () => Challenge(n.From.Id, n.From.Name, null, "Rematch!")));
                break;
        }
        return actions;
    }

    /// <summary>Sends <paramref name="friendId"/> one of the player's runs (their best when <paramref name="runId"/> is null) to race.</summary>
    public void Challenge(string friendId, string name, string? runId, string message)
    {
        PlayFab.SendChallenge(new SendChallengeRequest(friendId, runId, message),
            r => Engine.Toasts.Show($"Challenge sent to {name}: beat {Text.Int(Clamp(r.Distance))}", ToastPosition.Bottom, 2),
            e =>
            {
                Engine.Log.Error($"Challenge: could not send one to {name}: {e.ErrorMessage}");
                Engine.Toasts.Show(e.HttpCode == 400 ? "Play a run first: your best is what you send" : $"Could not challenge {name}", ToastPosition.Bottom, 2);
            });
    }

    /// <summary>Tells a challenge's sender how its race went.</summary>
    internal void ReportChallenge(string challengeId, string runId, int distance)
    {
        if (!IsLoggedOnPlayFab) return;
        PlayFab.ReportChallengeRace(new ChallengeRaceRequest(challengeId, runId, Math.Max(0, distance)),
            r => Engine.Log.Info($"Challenge: raced {Text.Int(Clamp(r.Distance))} against {Text.Int(Clamp(r.Against))}"),
            e => Engine.Log.Error($"Challenge: the race could not be reported: {e.ErrorMessage}"));
    }

    private void Watch(string runId, string name) =>
        PlayFab.GetRunReplay(new GetRunReplayRequest(runId, Constants.LeaderboardName),
            r => GameHost.Watch(Convert.FromBase64String(r.Replay), $"{name}, {Text.Int(Clamp(r.Distance))}"),
            e => Engine.Toasts.Show($"Could not get the run of {name}", ToastPosition.Bottom, 2));

    private static int Clamp(long v) => (int)Math.Clamp(v, 0, int.MaxValue);
}
