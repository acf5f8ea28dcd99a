using Flipside.Engine.Core;
using Flipside.Engine.Ui;

namespace Flipside.Game.Social;

/// <summary>
/// The menu's bell and its list: the bell shows how many notifications are unseen, and opens
/// the list, newest first, each entry with its actions (Accept, Race, Watch, Rematch).
/// </summary>
public sealed class NotificationsPanel : Behaviour
{
    /// <summary>What the list says when there is nothing in it.</summary>
    public const string NothingYet = "Nothing new yet";

    public GameObject? _panel;
    public GameObject? _bell;
    public GameObject? _badge;
    public Label? _count;
    public Label? _emptyText;
    public Transform? _listParent;
    public Template? _rowTemplate;

    private int _shownVersion = -1;

    private static FacebookAndPlayFabManager Manager => FacebookAndPlayFabManager.Instance;

    /// <summary>The rows shown now.</summary>
    internal IEnumerable<FriendRow> Rows =>
        _listParent?.Children.Where(c => c.GameObject.IsAlive && c.GameObject.ActiveSelf).Select(c => c.GameObject.GetComponent<FriendRow>()!) ?? [];

    /// <summary>Whether the list is open.</summary>
    public bool IsOpen => _panel is not null && _panel.ActiveSelf;

    // Back on the menu: what came during the run gets its toast now.
    public override void OnStart() => Manager.ShowHeldNews();

    public override void OnUpdate()
    {
        var m = Manager;
        bool shown = m.IsLoggedOnPlayFab;
        if (_bell is not null && _bell.ActiveSelf != shown) _bell.SetActive(shown);
        if (!shown && IsOpen) Close();
        var news = m.Notifications;
        bool badge = shown && news.Unseen > 0;
        if (_badge is not null && _badge.ActiveSelf != badge) _badge.SetActive(badge);
        if (_count is not null) _count.Text = news.Unseen > 9 ? "9+" : Text.Int(news.Unseen);
        if (IsOpen && _shownVersion != news.Version)
        {
            news.MarkSeen();
            Show();
        }
    }

    /// <summary>The bell: opens the list; nothing in it is unseen any more.</summary>
    public void Open()
    {
        if (_panel is null) return;
        _panel.SetActive(true);
        Manager.Notifications.MarkSeen();
        Show();
    }

    public void Close() => _panel?.SetActive(false);

    private void Show()
    {
        var news = Manager.Notifications;
        _shownVersion = news.Version;
        if (_listParent is null || _rowTemplate is null) return;
        foreach (var c in _listParent.Children.ToArray())
        {
            c.GameObject.SetActive(false);
            Engine.Destroy(c.GameObject);
        }
        if (_emptyText is not null) _emptyText.GameObject.SetActive(news.Entries.Count == 0);
        foreach (var entry in news.Entries)
        {
            var o = Engine.Instantiate(_rowTemplate, default);
            o.Transform.SetParent(_listParent, keepWorldPosition: false);
            if (o.GetComponent<FriendRow>() is not { } row) continue;
            var actions = Manager.ActionsOf(entry);
            Action? Then(Action? act) => act is null ? null : () =>
            {
                Close();
                act();
            };
            row.Set(entry.Text,
                actions.Count > 0 ? actions[0].Label : null, actions.Count > 0 ? Then(actions[0].Act) : null,
                actions.Count > 1 ? actions[1].Label : null, actions.Count > 1 ? Then(actions[1].Act) : null,
                firstAdds: true);
        }
    }
}
