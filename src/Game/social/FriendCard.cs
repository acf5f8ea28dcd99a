using Flipside.Contracts;
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Race;
using Flipside.Game.State;

namespace Flipside.Game.Social;

/// <summary>
/// A friend's card, opened from their row in the Friends panel: name, picture, presence, best
/// and place among the player's friends, their last shared runs, and Race, Watch, Challenge
/// and Remove (which asks first).
/// </summary>
public sealed class FriendCard : Behaviour
{
    /// <summary>Shared runs listed on a card at most.</summary>
    public const int SharedShown = 3;

    /// <summary>What Remove says while it waits for the second press.</summary>
    public const string ConfirmRemove = "Sure? Remove";

    public Label? _nameText;
    public Label? _presenceText;
    public Label? _bestText;
    public Label? _sharedText;
    public UiImage? _picture;
    public Sprite? _noPicture;
    public Button? _race;
    public Button? _watch;
    public Button? _challenge;
    public Button? _remove;

    /// <summary>Called once a friend is removed from the card (the Friends panel reads itself again).</summary>
    public Action? Removed { get; set; }

    private string _userId = "", _name = "";
    private string? _playFabId;
    private int _best = -1;
    private string? _bestRun;
    private bool _confirming;
    private int _generation;

    private static FacebookAndPlayFabManager Manager => FacebookAndPlayFabManager.Instance;

    /// <summary>The friend shown.</summary>
    public string UserId => _userId;

    /// <summary>Opens the card of <paramref name="userId"/>.</summary>
    public void Show(string userId, string name)
    {
        var m = Manager;
        int generation = ++_generation;
        (_userId, _name, _best, _bestRun, _confirming) = (userId, name, -1, null, false);
        _playFabId = m.FriendsKnown().FirstOrDefault(f => f.UserId == userId).PlayFabId;
        GameObject.SetActive(true);
        if (_nameText is not null) _nameText.Text = name;
        if (_picture is not null) _picture.Sprite = _noPicture;
        if (_bestText is not null) _bestText.Text = "…";
        if (_remove is not null) _remove.Text = "Remove";
        ShowShared(m);
        UpdateButtons();
        m.GetFacebookUserPicture(userId, 140, 140, reply =>
        {
            if (generation != _generation || !this.Exists() || reply.Texture is null || _picture is null) return;
            _picture.Sprite = ImageUtils.CreateSprite(reply.Texture, new Rect(0, 0, 140, 140), new Pivot(0, 0));
        });
        m.GetLeaderboard(Constants.LeaderboardName, friendsOnly: true, 100, board =>
        {
            if (generation != _generation || !this.Exists()) return;
            var row = board.Leaderboard.FirstOrDefault(r => r.PlayFabId == _playFabId);
            (_best, _bestRun) = (row?.StatValue ?? -1, row?.RunId);
            if (_bestText is not null)
                _bestText.Text = row is null ? "No run yet" : $"Best {Text.Count(row.StatValue)}, {Place(row.Position + 1)} among your friends";
            UpdateButtons();
        }, 0, () =>
        {
            if (generation == _generation && this.Exists() && _bestText is not null) _bestText.Text = "Could not load their best";
        });
    }

    public override void OnUpdate()
    {
        if (_presenceText is not null) _presenceText.Text = Manager.PresenceOf(_userId) ?? "";
    }

    public void Close() => GameObject.SetActive(false);

    /// <summary>Races the friend's best.</summary>
    public void Race()
    {
        if (_playFabId is null || _best < 0) return;
        Close();
        Races.Start(new RaceTarget(_playFabId, _name, _best, _bestRun, FromRow: true));
    }

    /// <summary>Plays the friend's best: the run behind the value their card shows.</summary>
    public void Watch()
    {
        if (_playFabId is null) return;
        var name = _name;
        if (_best < 0) return;
        RowReplay.Fetch(_playFabId, _best, _bestRun,
            r => GameHost.Watch(Convert.FromBase64String(r.Replay), $"{name}, {Text.Int((int)Math.Clamp(r.Distance, 0, int.MaxValue))}"),
            _ => Engine.Toasts.Show($"Could not get the run of {name}", ToastPosition.Bottom, 2));
    }

    /// <summary>Sends the friend the player's best to race.</summary>
    public void Challenge() => Manager.Challenge(_userId, _name, null, "");

    /// <summary>The first press asks; the second removes.</summary>
    public void Remove()
    {
        if (!_confirming)
        {
            _confirming = true;
            if (_remove is not null) _remove.Text = ConfirmRemove;
            return;
        }
        var removed = Removed;
        Manager.RemoveFriend(_userId, _name, (_, message) =>
        {
            Engine.Toasts.Show(message, ToastPosition.Bottom, 2);
            removed?.Invoke();
        });
        Close();
    }

    /// <summary>Blocks the friend: the friendship ends, and no request, share or challenge of theirs comes again.</summary>
    public void Block()
    {
        var (id, name, removed) = (_userId, _name, Removed);
        GameHost.Social.Block(id, block: true, result =>
        {
            Engine.Toasts.Show(string.IsNullOrEmpty(result.Error) ? $"You blocked {name}" : $"Could not block {name}", ToastPosition.Bottom, 2);
            if (string.IsNullOrEmpty(result.Error)) Engine.Log.Info($"Friends: blocked {name}");
            removed?.Invoke();
        });
        Close();
    }

    private void ShowShared(FacebookAndPlayFabManager m)
    {
        if (_sharedText is null) return;
        var now = DateTimeOffset.UtcNow;
        var lines = m.SharedPosts.Where(p => p.Distance is not null && (p.PlayFabId is not null ? p.PlayFabId == _playFabId : p.Name == _name))
            .Take(SharedShown)
            .Select(p => $"Shared {Text.Count(p.Distance!.Value)}, {FacebookAndPlayFabManager.Ago(now - DateTimeOffset.FromUnixTimeMilliseconds(p.Posted))}")
            .ToList();
        _sharedText.Text = lines.Count == 0 ? "No shared runs yet" : string.Join("\n", lines);
    }

    private void UpdateButtons()
    {
        bool hasRun = _playFabId is not null && _best >= 0;
        _race?.GameObject.SetActive(hasRun);
        _watch?.GameObject.SetActive(hasRun);
    }

    /// <summary>1st, 2nd, 3rd, 4th … 11th, 12th, 13th, 21st.</summary>
    public static string Place(int n)
    {
        var suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return Text.Int(n) + suffix;
    }
}
