using Flipside.Contracts;
using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.Platform;
using Flipside.Game.State;

namespace Flipside.Game.Social;

/// <summary>
/// A leaderboard list: pages of the friends or global board, rows with names and pictures,
/// more rows when scrolled to the end, a filter, share and back.
/// </summary>
public sealed class LeaderboardMenu : Behaviour
{
    private const int PictureSize = 100;

    private int _entries;
    private bool _canLoadMoreEntries = true;
    private ScrollView? _scrollRect;

    public Slider? _filterSlider;
    public Template? _entryTemplate;
    public Flipside.Engine.Core.Transform? _leaderboardEntryParent;
    public Scrollbar? _leaderboardScrollbar;
    public int _maxResultsCount = 10;

    /// <summary>Shown while the board has answered with no rows at all.</summary>
    public GameObject? _emptyHint;

    /// <summary>Shown where the next rows go while a page is late.</summary>
    public UiElement? _loadingRow;

    /// <summary>How long a page may take, in real seconds, before the loading row shows.</summary>
    public const float LoadingDelay = 0.3f;

    // The board asked for last is the friends': its rows can be raced.
    private bool _friendsShown;

    // Real time the page on its way was asked for; negative when none is.
    private double _askedAt = -1;

    // The friends' board: who has a row, and the board news it was read after.
    private readonly HashSet<string> _listed = new(StringComparer.Ordinal);
    private int _boardNews = -1;

    /// <summary>What a friend without a score shows in place of one.</summary>
    public const string NoRunYet = "no run yet";

    internal int Entries => _entries;

    internal bool CanLoadMoreEntries => _canLoadMoreEntries;

    private FacebookAndPlayFabManager Manager => FacebookAndPlayFabManager.Of(Engine);

    public override void OnStart()
    {
        for (var t = _leaderboardEntryParent; t is not null && _scrollRect is null; t = t.Parent)
            _scrollRect = t.GameObject.GetComponent<ScrollView>();
        GetLeaderboard(Constants.LeaderboardName, true, 0);
    }

    public void GetLeaderboard(string statisticName, bool friendsOnly, int startPosition)
    {
        if (_scrollRect is not null) _scrollRect.Scrollable = false;
        // Dragging the bar to the end again while a page loads would ask for the same page twice.
        if (_leaderboardScrollbar is not null) _leaderboardScrollbar.Interactable = false;
        _askedAt = Engine.Time.UnscaledTime;
        _friendsShown = friendsOnly;
        Manager.GetLeaderboard(statisticName, friendsOnly, _maxResultsCount, GetLeaderboardCallback, startPosition, QueryFailed);
    }

    /// <summary>A failed query must not leave the list locked: unlock it and tell the player.</summary>
    private void QueryFailed()
    {
        if (!this.Exists()) return;
        Unlock();
        Engine.Toasts.Show("Could not load the leaderboard", ToastPosition.Bottom, 2);
    }

    // Real time, so a board opened over a frozen run still says it is loading.
    public override void OnUpdate()
    {
        // News that changes the friends' board (a best passed, a friend made or lost) reads it again.
        if (_boardNews < 0) _boardNews = Manager.BoardNewsVersion;
        else if (_boardNews != Manager.BoardNewsVersion && _askedAt < 0 && FriendsSelected)
        {
            _boardNews = Manager.BoardNewsVersion;
            OnFilterChanged();
            return;
        }
        if (_askedAt < 0 || _loadingRow is null || _loadingRow.GameObject.ActiveSelf || Engine.Time.UnscaledTime - _askedAt < LoadingDelay) return;
        if (_scrollRect is not null)
        {
            var list = _scrollRect.Rect;
            var row = _loadingRow.Rect;
            float y = _entries == 0 ? list.Y : list.Y + list.Height - row.Height;
            _loadingRow.Rect = row with { Y = y };
        }
        _loadingRow.GameObject.SetActive(true);
    }

    private void Unlock()
    {
        _askedAt = -1;
        _loadingRow?.GameObject.SetActive(false);
        if (_scrollRect is not null) _scrollRect.Scrollable = true;
        if (_leaderboardScrollbar is not null) _leaderboardScrollbar.Interactable = true;
        if (_filterSlider is not null) _filterSlider.Interactable = true;
    }

    public void GetLeaderboardCallback(GetLeaderboardResult result)
    {
        if (!this.Exists()) return; // the screen was left while the page was on its way
        Unlock();
        if (result.Leaderboard.Count < _maxResultsCount) _canLoadMoreEntries = false;
        var m = Manager;
        foreach (var entry in result.Leaderboard)
        {
            var row = NewRow();
            if (row is null) break;
            row.SetUserPosition(entry.Position + 1);
            bool own = !string.IsNullOrEmpty(m.PlayFabUserId) && entry.PlayFabId == m.PlayFabUserId;
            _listed.Add(entry.PlayFabId);
            string Named(string? name) => !own && _friendsShown && m.PresenceOfPlayer(entry.PlayFabId) is { } where ? $"{FriendsPanel.Shorten(name ?? "")} ({where})" : name ?? "";
            row.SetPlayer(entry.PlayFabId, entry.Verified, entry.StatValue, raceable: _friendsShown || own, entry.RunId);
            row.SetReason(own ? Replays.RunVerdicts.OwnRowReason(entry.StatValue, entry.Verified) : null);
            row.SetUserScore(Text.Count(entry.StatValue));
            if (!string.IsNullOrEmpty(m.FacebookUserId) && entry.DisplayName == m.FacebookUserId)
            {
                row.SetUserName(m.FacebookUserName);
                row.SetUserPictureSprite(m.FacebookUserPictureSprite);
            }
            else if (entry.DisplayName is { Length: > 0 } id)
            {
                m.GetFacebookUserName(id, reply => { if (row.Exists()) row.SetUserName(Named(reply.GetText("name"))); });
                m.GetFacebookUserPicture(id, PictureSize, PictureSize, reply =>
                {
                    if (row.Exists())
                        row.SetUserPictureSprite(ImageUtils.CreateSprite(reply.Texture, new Rect(0, 0, PictureSize, PictureSize), new Pivot(0, 0)));
                });
            }
            _entries++;
        }
        if (_friendsShown && !_canLoadMoreEntries) ListFriendsWithoutRuns(m);
        _emptyHint?.SetActive(_entries == 0 && _listed.Count == 0);
    }

    // A new friendship shows at once: friends the board has no row for go below the others.
    private void ListFriendsWithoutRuns(FacebookAndPlayFabManager m)
    {
        foreach (var (userId, name, playFabId) in m.FriendsKnown())
        {
            if (playFabId is not null && !_listed.Add(playFabId)) continue;
            if (playFabId is null && !_listed.Add("account:" + userId)) continue;
            var row = NewRow();
            if (row is null) break;
            row.SetPlayer(playFabId ?? "", verified: false);
            // Shortened as the Friends panel shortens names: the row has room for its score's words too.
            row.SetUserName(m.PresenceOf(userId) is { } where ? $"{FriendsPanel.Shorten(name)} ({where})" : FriendsPanel.Shorten(name));
            row.SetUserScore(NoRunYet);
            if (row.userPositionText is not null) row.userPositionText.Text = "";
            foreach (var child in row.GameObject.Transform.Children)
                if (child.GameObject.Name == "Watch") child.GameObject.SetActive(false);
        }
    }

    private LeaderboardEntry? NewRow()
    {
        if (_entryTemplate is null || _leaderboardEntryParent is null)
        {
            Engine.Log.Error("LeaderboardMenu: no row template or parent");
            return null;
        }
        var o = Engine.Instantiate(_entryTemplate, default);
        o.Transform.SetParent(_leaderboardEntryParent, keepWorldPosition: false);
        return o.GetComponent<LeaderboardEntry>();
    }

    public void OnScrollbarValueChanged()
    {
        if (_leaderboardScrollbar is null || _leaderboardScrollbar.Value != 0 || !_canLoadMoreEntries) return;
        GetLeaderboard(Constants.LeaderboardName, FriendsSelected, _entries);
    }

    public void OnFilterChanged()
    {
        if (!Manager.IsLoggedOnPlayFab) return;
        ClearLeaderboard();
        _entries = 0;
        _canLoadMoreEntries = true;
        if (_filterSlider is not null) _filterSlider.Interactable = false;
        GetLeaderboard(Constants.LeaderboardName, FriendsSelected, 0);
    }

    private bool FriendsSelected => _filterSlider is null || _filterSlider.Value == 0;

    public void ClearLeaderboard()
    {
        _emptyHint?.SetActive(false);
        _listed.Clear();
        if (_leaderboardEntryParent is null) return;
        foreach (var child in _leaderboardEntryParent.Children.ToArray())
        {
            // Gone at once, so the next page's rows are the only ones laid out.
            child.GameObject.SetActive(false);
            Engine.Destroy(child.GameObject);
        }
        // A new board starts at its top.
        if (_scrollRect is not null) _scrollRect.Offset = 0;
    }

    public void Back() => Engine.LoadScene(0);

    public void Share() => Manager.ShareOnFacebook(_ => Engine.Toasts.Show(SharedToast, ToastPosition.Bottom, 2));

    /// <summary>What the player reads once a share is posted.</summary>
    public const string SharedToast = "Shared with your friends";
}
