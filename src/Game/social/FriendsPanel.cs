using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.Platform;
using Flipside.Game.Race;

namespace Flipside.Game.Social;

/// <summary>
/// The menu's friends panel: the player's name and friend code, the runs friends shared (Race),
/// adding by name or code, the requests others sent (Accept, Decline), those sent (Cancel) and
/// the friends (Remove). Everything is read again each time it opens and after each change, so
/// it shows the server as it stands; shared runs that arrive while it is open show at once.
/// </summary>
public sealed class FriendsPanel : Behaviour
{
    public Label? _nameText;
    public Label? _codeText;
    public TextField? _nameField;
    public Button? _renameButton;

    /// <summary>The control that opens the name field, and what it says while the field is open.</summary>
    public const string RenameText = "Your name", SaveNameText = "Save";
    public Button? _copyCode;
    public TextField? _addField;
    public Label? _statusText;
    public Engine.Core.Transform? _listParent;
    public Template? _rowTemplate;

    public const string SharedHeading = "Shared with you", IncomingHeading = "Asking you", OutgoingHeading = "You asked", FriendsHeading = "Friends";

    /// <summary>The longest name a row shows whole (in text elements); longer ones are cut with "…" so every row fits.</summary>
    public const int NameShown = 18;
    public const string NoFriends = "No friends yet: add one by account name or friend code";

    // Replies of an older read are dropped once a newer one has been asked for.
    private int _generation;

    /// <summary>The newest reading of the lists asked for, and the newest shown (what tests wait on).</summary>
    internal int ReadingAsked => _generation;
    internal int ReadingShown { get; private set; }

    // The last lists read, so shared runs arriving meanwhile are shown without reading them again.
    private GraphResult? _requests, _friends;
    private int _sharedShown = -1;
    private int _presenceShown = -1;
    private int _friendsNews;

    private static FacebookAndPlayFabManager Manager => FacebookAndPlayFabManager.Instance;
    private static ISocialSdk FB => GameHost.Social;

    /// <summary>The rows as shown, in order (tests read them).</summary>
    internal IEnumerable<FriendRow> Rows =>
        _listParent?.Children.Where(c => c.GameObject.IsAlive && c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<FriendRow>()!) ?? [];

    /// <summary>Opens a friend's card (their account id and name).</summary>
    public Action<string, string>? OpenCard { get; set; }

    /// <summary>The Friends control: shows the panel and reads it all again.</summary>
    public void Open()
    {
        GameObject.SetActive(true);
        StopEditingName();
        if (_statusText is not null) _statusText.Text = "";
        _addField?.Focus();
        _friendsNews = Manager.FriendsNewsVersion;
        Refresh();
    }

    public void Close()
    {
        if (_addField is not null && _addField.IsFocused) Engine.Ui.Focused = null;
        StopEditingName();
        GameObject.SetActive(false);
    }

    public override void OnUpdate()
    {
        var m = Manager;
        if (_nameText is not null) _nameText.Text = m.FacebookUserName ?? "";
        if (_codeText is not null) _codeText.Text = m.FriendCode.Length > 0 ? "Friend code: " + m.FriendCode : "";
        if (_copyCode is not null && _copyCode.GameObject.ActiveSelf != m.FriendCode.Length > 0) _copyCode.GameObject.SetActive(m.FriendCode.Length > 0);
        // News of a request, an acceptance or a removal reads the lists again; presence only draws them again.
        if (_friendsNews != m.FriendsNewsVersion)
        {
            _friendsNews = m.FriendsNewsVersion;
            Refresh();
        }
        else if (_requests is not null && _friends is not null && (_sharedShown != m.SharedVersion || _presenceShown != m.PresenceVersion)) Show(_requests, _friends);
    }

    /// <summary>The Your name control: the name field in place of the name (with it open, Save).</summary>
    public void EditName()
    {
        if (_nameField is null) return;
        if (_nameField.GameObject.ActiveSelf)
        {
            SaveName();
            return;
        }
        _nameField.Text = Manager.FacebookUserName ?? "";
        _nameField.GameObject.SetActive(true);
        _nameText?.GameObject.SetActive(false);
        _nameField.Focus();
        _nameField.SelectAll();
        if (_renameButton is not null) _renameButton.Text = SaveNameText;
        if (_statusText is not null) _statusText.Text = "The name others see; you still log in with your account name";
    }

    /// <summary>Save, and Enter in the name field.</summary>
    public void SaveName()
    {
        if (_nameField is null || !_nameField.GameObject.ActiveSelf) return;
        Manager.SetDisplayName(_nameField.Text, (ok, message) =>
        {
            if (!this.Exists()) return;
            if (_statusText is not null) _statusText.Text = message;
            if (ok) StopEditingName();
            else if (_nameField.GameObject.ActiveSelf) _nameField.Focus();
        });
    }

    private void StopEditingName()
    {
        if (_nameField is null || !_nameField.GameObject.ActiveSelf) return;
        if (_nameField.IsFocused) Engine.Ui.Focused = null;
        _nameField.GameObject.SetActive(false);
        _nameText?.GameObject.SetActive(true);
        if (_renameButton is not null) _renameButton.Text = RenameText;
    }

    /// <summary>The Copy control beside the friend code: a friend pastes it.</summary>
    public void CopyCode()
    {
        string code = Manager.FriendCode;
        if (code.Length == 0) return;
        Engine.Ui.Clipboard.SetText(code);
        if (_statusText is not null) _statusText.Text = "Friend code copied: send it to a friend to paste into Add";
    }

    /// <summary>The Add control, and Enter in the field.</summary>
    public void Add()
    {
        if (_addField is null) return;
        string typed = _addField.Text;
        Manager.AddFriend(typed, (ok, message) =>
        {
            if (ok && this.Exists() && _addField.Text == typed) _addField.Text = "";
            Done(message);
        });
    }

    private void Done(string message)
    {
        if (!this.Exists()) return;
        if (_statusText is not null) _statusText.Text = message;
        Refresh();
    }

    /// <summary>Reads the requests and the friends, then shows both; the shared runs show as soon as they are read too.</summary>
    public void Refresh()
    {
        int generation = ++_generation;
        GraphResult? requests = null, friends = null;
        void Both()
        {
            if (requests is null || friends is null || generation != _generation || !this.Exists()) return;
            (_requests, _friends) = (requests, friends);
            ReadingShown = generation;
            Show(requests, friends);
        }
        // Its answer changes the manager's list, which the panel shows again at its next frame.
        Manager.RefreshShared();
        FB.GetFriendRequests(r => { requests = r; Both(); });
        FB.GraphRequest("/me/friends", r => { friends = r; Both(); });
    }

    private void Show(GraphResult requests, GraphResult friends)
    {
        Clear();
        var m = Manager;
        _sharedShown = m.SharedVersion;
        _presenceShown = m.PresenceVersion;
        ShowShared(m);
        if (!string.IsNullOrEmpty(requests.Error) || !string.IsNullOrEmpty(friends.Error))
        {
            if (_statusText is not null) _statusText.Text = "Could not load your friends";
            return;
        }
        var incoming = People(requests, "incoming");
        var outgoing = People(requests, "outgoing");
        var list = People(friends, "data");
        Engine.Log.Info($"Friends: {incoming.Count} asking, {outgoing.Count} asked, {list.Count} friends");
        if (incoming.Count > 0)
        {
            Heading(IncomingHeading);
            foreach (var (id, name) in incoming)
                Row(Shorten(name), "Accept", () => m.AcceptFriend(id, name, (_, msg) => Done(msg)), "Decline", () => m.DeclineFriend(id, name, (_, msg) => Done(msg)), firstAdds: true);
        }
        if (outgoing.Count > 0)
        {
            Heading(OutgoingHeading);
            foreach (var (id, name) in outgoing)
                Row(Shorten(name), "Cancel", () => m.RemoveFriend(id, name, (_, msg) => Done(msg)));
        }
        Heading(FriendsHeading);
        if (list.Count == 0) Row(NoFriends);
        foreach (var (id, name) in list)
            Row(m.PresenceOf(id) is { } where ? $"{Shorten(name)} ({where})" : Shorten(name), "View", () => OpenCard?.Invoke(id, name),
                "Remove", () => m.RemoveFriend(id, name, (_, msg) => Done(msg)), firstAdds: true);
    }

    /// <summary>The runs friends shared, newest first, each with Race; the player has seen them now.</summary>
    private void ShowShared(FacebookAndPlayFabManager m)
    {
        var runs = m.SharedPosts.Where(p => p.Distance is not null).ToList();
        if (runs.Count > 0)
        {
            Heading(SharedHeading);
            foreach (var p in runs)
            {
                // Only a poster who plays on this title has a run to race.
                var target = p.PlayFabId is { } id ? new RaceTarget(id, p.Name, p.Distance!.Value, p.RunId) : null;
                if (NewRow() is not { } row) continue;
                row.Set($"{Shorten(p.Name)} scored {Text.Count(p.Distance!.Value)}", target is null ? null : "Race", target is null ? null : () => Races.Start(target), firstAdds: true);
                row.race = target;
            }
        }
        if (IsActiveAndEnabled) m.MarkSharedSeen();
    }

    internal static string Shorten(string name, int shown = NameShown)
    {
        var elements = System.Globalization.StringInfo.GetTextElementEnumerator(name);
        var sb = new System.Text.StringBuilder();
        for (int n = 0; elements.MoveNext(); n++)
        {
            if (n == shown) return sb.Append('…').ToString();
            sb.Append(elements.GetTextElement());
        }
        return name;
    }

    private static List<(string Id, string Name)> People(GraphResult r, string key)
    {
        var people = new List<(string, string)>();
        if (r.ResultDictionary.TryGetValue(key, out var v) && v is IEnumerable<object?> items)
            foreach (var item in items)
                if (item is IReadOnlyDictionary<string, object?> d && d.TryGetValue("id", out var id) && id is string i && d.TryGetValue("name", out var n) && n is string name)
                    people.Add((i, name));
        return people;
    }

    private void Row(string name, string? firstText = null, Action? onFirst = null, string? secondText = null, Action? onSecond = null, bool firstAdds = false) =>
        NewRow()?.Set(name, firstText, onFirst, secondText, onSecond, firstAdds);

    private void Heading(string text) => NewRow()?.SetHeading(text);

    private FriendRow? NewRow()
    {
        if (_rowTemplate is null || _listParent is null) return null;
        var o = Engine.Instantiate(_rowTemplate, default);
        o.Transform.SetParent(_listParent, keepWorldPosition: false);
        return o.GetComponent<FriendRow>();
    }

    private void Clear()
    {
        if (_listParent is null) return;
        foreach (var child in _listParent.Children.ToArray())
        {
            child.GameObject.SetActive(false);
            Engine.Destroy(child.GameObject);
        }
    }
}
