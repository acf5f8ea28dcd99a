using System.Globalization;
using Flipside.Contracts;
using Flipside.Engine.Core;
using Flipside.Engine.Ui;
using Flipside.Game.Platform;
using Flipside.Game.Replays;
using Flipside.Game.Social;

namespace Flipside.Game.State;

/// <summary>
/// The account's progress as this game keeps it while logged in: the local save is a mirror
/// of the server's figures, filled at login and after every change; purchases, grants and
/// every run's replay go to the server through the outbox, in order, and wait there while the
/// server is out of reach. A game whose account is known but whose server could not be reached
/// at all (it is still trying to log in) plays from the mirror and keeps its changes and runs
/// the same way. Logged out, the save is the game's own, as it always was.
/// </summary>
/// <param name="server">The game back end.</param>
/// <param name="player">The player logged in to it, or null.</param>
/// <param name="account">The social account this game is logged in to, even while its server cannot be reached; null when none.</param>
public sealed class AccountProgress(GameEngine engine, ProgressOutbox outbox, Func<IGameBackend> server, Func<string?> player, Func<string?>? account = null)
{
    private readonly Dictionary<long, Action<Answer>> _waiting = new();
    private readonly HashSet<long> _shopSetsFlags = new();
    private bool _sending;
    private int _shownDiamonds = -1;

    /// <summary>What the server said to one change.</summary>
    private enum Answer { Taken, Refused, Unreachable }

    public ProgressOutbox Outbox => outbox;

    /// <summary>The player logged in to the game back end, as the social manager knows it; null when none.</summary>
    public static string? ManagerPlayer() =>
        FacebookAndPlayFabManager.HasInstance && FacebookAndPlayFabManager.Instance.IsLoggedOnPlayFab ? FacebookAndPlayFabManager.Instance.PlayFabUserId ?? "" : null;

    /// <summary>The social account logged in to, as the social manager knows it, whether or not its server answers; null when none.</summary>
    public static string? ManagerAccount() =>
        FacebookAndPlayFabManager.HasInstance && FacebookAndPlayFabManager.Instance.IsLoggedOnFacebook ? FacebookAndPlayFabManager.Instance.FacebookUserId ?? "" : null;

    /// <summary>Logged in to the back end: the account's progress counts.</summary>
    public bool LoggedIn => player() is not null;

    private string? Account => account?.Invoke();

    /// <summary>
    /// The account is known but its server has not been reached since the game started: the
    /// save is still its mirror, and what is done here waits to be sent when it is reached.
    /// </summary>
    public bool Offline => !LoggedIn && Account is not null;

    /// <summary>The account's progress counts for what is done here: logged in, or offline from it.</summary>
    public bool Counts => LoggedIn || Offline;

    // Changes are kept for the account that made them; one whose account is not known yet is anyone's.
    private string Owner => Account ?? "";

    private bool Mine(OutboxEntry e) => e.Owner.Length == 0 || Owner.Length == 0 || e.Owner == Owner;

    private IEnumerable<OutboxEntry> MyWaiting => outbox.Waiting.Where(Mine);

    private IGameBackend Server => server();

    /// <summary>Reads of the account's progress answered so far.</summary>
    public int Reads { get; private set; }

    /// <summary>What the last read of the server allowed.</summary>
    public bool GrantsAllowed { get; private set; }

    /// <summary>Just logged in: what waits goes first, then the mirror is filled.</summary>
    public void OnLogin() => Send(Refresh);

    /// <summary>
    /// A purchase in the shop: logged out, <paramref name="local"/> makes it on this computer.
    /// Logged in, the server makes it at its price; out of reach, it is made here and sent when
    /// the server is back. <paramref name="done"/> says whether it was made.
    /// </summary>
    /// <param name="shopSetsFlags">The shop sets the shared flags itself once told; the server's answer then writes only the save.</param>
    public void Purchase(string itemId, Action local, Action<bool> done, bool shopSetsFlags = false)
    {
        if (!LoggedIn)
        {
            if (!Offline)
            {
                local();
                done(true);
                return;
            }
            // Offline from the account, the purchase is made here and replayed to the server when
            // it is reached; what it did shows in the mirror until then.
            var before = RunItems.Of(engine.Store);
            local();
            var after = RunItems.Of(engine.Store);
            outbox.Add(new OutboxEntry(0, OutboxKind.Purchase, NewId(), itemId, Delta: Minus(after, before), Owner: Owner));
            done(true);
            return;
        }
        var e = outbox.Add(new OutboxEntry(0, OutboxKind.Purchase, NewId(), itemId, Owner: Owner));
        if (shopSetsFlags) _shopSetsFlags.Add(e.Sequence);
        _waiting[e.Sequence] = answer =>
        {
            if (answer == Answer.Unreachable)
            {
                // Made here until the server is back; what it did shows in the mirror meanwhile.
                var before = RunItems.Of(engine.Store);
                local();
                outbox.Update(e with { Delta = Minus(RunItems.Of(engine.Store), before) });
            }
            done(answer != Answer.Refused);
        };
        Send(null);
    }

    /// <summary>
    /// The hidden grant: logged out, <paramref name="local"/> grants on this computer; logged
    /// in, the server grants where its operator allows, and otherwise says no.
    /// </summary>
    public void Grant(Action local)
    {
        if (Offline)
        {
            engine.Toasts.Show(ServerAway, ToastPosition.Bottom, 2);
            return;
        }
        if (!LoggedIn)
        {
            local();
            return;
        }
        if (!GrantsAllowed)
        {
            engine.Toasts.Show(GrantsRefused, ToastPosition.Bottom, 2);
            return;
        }
        outbox.Add(new OutboxEntry(0, OutboxKind.Grant, NewId(), "grant", Owner: Owner));
        Send(Refresh);
    }

    public const string GrantsRefused = "This server does not grant diamonds";

    /// <summary>Said of what only the server can do while it cannot be reached.</summary>
    public const string ServerAway = "The server cannot be reached; try again later";

    /// <summary>A character or backdrop was selected in the shop (already in the save): logged in, the account selects it too.</summary>
    public void Selected(string itemId)
    {
        if (!Counts) return;
        outbox.Add(new OutboxEntry(0, OutboxKind.Select, NewId(), itemId, Owner: Owner));
        Send(null);
    }

    /// <summary>
    /// A run has ended: its whole replay goes to the server, whose verifier applies its result.
    /// A run no server issued (<paramref name="ticket"/> null: the server was out of reach as it
    /// began) goes too when the account's progress counts, as a run played offline. Until the
    /// verdict, the mirror shows what the run did.
    /// </summary>
    public void RunEnded(RunTicket? ticket, Replay replay, RunItems start)
    {
        if (ticket is null && !Counts) return;
        var delta = Minus(RunItems.Of(engine.Store), start);
        var file = ReplayCodec.Encode(replay);
        outbox.Add(ticket is null
            ? new OutboxEntry(0, OutboxKind.OfflineRun, NewId(), Constants.LeaderboardName, replay.Header.Distance, delta, file, Owner)
            : new OutboxEntry(0, OutboxKind.Run, ticket.RunId, Constants.LeaderboardName, replay.Header.Distance, delta, file, Owner));
        if (ticket is null) engine.Log.Info($"Progress: kept a run played offline (distance {replay.Header.Distance}) for the server");
        Send(null);
    }

    private static RunItems Minus(RunItems a, RunItems b) => new(a.Diamonds - b.Diamonds, a.Lives - b.Lives, a.Shields - b.Shields, a.Potions - b.Potions);

    /// <summary>Reads the account's progress and writes it into the save, with the runs still waiting for their verdict on top.</summary>
    public void Refresh()
    {
        if (!LoggedIn) return;
        Server.GetUserInventory(r =>
        {
            if (!LoggedIn) return;
            Reads++;
            GrantsAllowed = r.GrantsAllowed;
            // Only at this account's first login here: afterwards the save is its mirror, and
            // bringing it along would count the account's own runs twice.
            var offered = SaveKeys.ImportOffered(player() ?? "");
            if (engine.Store.GetInt(offered, 0) == 0)
            {
                bool runsWaiting = outbox.Pending.Count > 0 || outbox.Waiting.Any(w => w.IsRun);
                if (r.Progress.Version == 0 && r.ImportsAllowed && !runsWaiting && ProgressMirror.HoldsAnything(engine.Store))
                {
                    OfferImport(offered);
                    return;
                }
                engine.Store.SetInt(offered, 1);
            }
            bool settled = outbox.Settle(r.PendingRuns ?? []);
            Mirror(r.Progress, settled);
            if (outbox.Pending.Count > 0) RefreshLater();
            // A purchase held for the verdicts of the runs before it may go now.
            if (settled && MyWaiting.Any()) Send(null);
            foreach (var reason in r.NotApplied)
                engine.Toasts.Show($"A run was not counted: {reason}", ToastPosition.Bottom, 3);
        }, e =>
        {
            // A back end that keeps no progress leaves the save the game's own.
            if (e.HttpCode != 501) engine.Log.Error($"Progress: could not read the account's progress: {e.ErrorMessage}");
        });
    }

    /// <summary>How long the game waits before it asks again whether its runs' verdicts are in.</summary>
    public static readonly TimeSpan VerdictPoll = TimeSpan.FromSeconds(5);

    private bool _refreshQueued;

    // While runs wait for their verdict the figures are read again now and then, so the
    // result settles soon after the verifier stores it.
    private void RefreshLater()
    {
        if (_refreshQueued) return;
        _refreshQueued = true;
        _ = Task.Delay(VerdictPoll).ContinueWith(_ => engine.Post(() =>
        {
            _refreshQueued = false;
            Refresh();
        }), TaskScheduler.Default);
    }

    private void OfferImport(string offered)
    {
        var local = ProgressMirror.Local(engine.Store);
        var summary = string.Create(CultureInfo.InvariantCulture, $"{local.Diamonds} diamonds, {local.Lives} lives, {local.Potions} potions, {local.Shields} shields and {local.Owned!.Count} looks bought");
        void Answered(bool bring)
        {
            engine.Store.SetInt(offered, 1);
            if (!bring)
            {
                Refresh();
                return;
            }
            Server.ImportProgress(local, _ =>
            {
                engine.Log.Info("Progress: this computer's progress was brought to the account");
                Refresh();
            }, e =>
            {
                engine.Log.Error($"Progress: the server did not take this computer's progress: {e.ErrorMessage}");
                Refresh();
            });
        }
        if (ImportDialog.TryOpen(engine, summary, Answered) is null)
            Answered(false);
        else engine.Log.Info("Progress: offering to bring this computer's progress to the account");
    }

    // The server's figures, with what runs not yet verified and purchases not yet sent did on top, as the player saw it.
    private void Mirror(UserProgress server, bool settled, bool flags = true)
    {
        long d = server.Diamonds, l = server.Lives, s = server.Shields, p = server.Potions;
        var looks = MyWaiting.Where(w => w.Kind == OutboxKind.Purchase && ProgressMirror.IsLook(w.Item)).Select(w => w.Item).ToList();
        if (looks.Count > 0) server = server with { Owned = server.Owned.Union(looks).ToList() };
        foreach (var run in outbox.Pending.Where(Mine).Concat(MyWaiting.Where(w => w.IsRun || w.Kind == OutboxKind.Purchase)))
        {
            d += run.Delta.Diamonds;
            l += run.Delta.Lives;
            s += run.Delta.Shields;
            p += run.Delta.Potions;
        }
        var shown = server with { Diamonds = Math.Max(0, d), Lives = Math.Max(0, l), Shields = Math.Max(0, s), Potions = Math.Max(0, p) };
        int before = engine.Store.GetInt(SaveKeys.Apple, 0);
        ProgressMirror.Apply(shown, engine.Store, flags);
        int after = engine.Store.GetInt(SaveKeys.Apple, 0);
        if (settled && before != after && _shownDiamonds >= 0)
            engine.Toasts.Show(string.Create(CultureInfo.InvariantCulture, $"The server counted your runs: {after} diamonds"), ToastPosition.Bottom, 3);
        _shownDiamonds = after;
    }

    // One change at a time, oldest first; the first the server cannot be reached for stops the rest.
    private void Send(Action? then)
    {
        if (_sending) return;
        var next = LoggedIn ? MyWaiting.FirstOrDefault() : null;
        if (next is null)
        {
            then?.Invoke();
            return;
        }
        var e = next;
        // A purchase made offline after runs may count on their diamonds: it goes once their
        // verdicts are in, so the server takes them in the order they were made.
        if (e.Kind == OutboxKind.Purchase && !_waiting.ContainsKey(e.Sequence) && outbox.Pending.Any(r => r.Sequence < e.Sequence && Mine(r)))
        {
            RefreshLater();
            then?.Invoke();
            return;
        }
        _sending = true;
        void Done(Answer answer, UserProgress? progress, string? refusal)
        {
            _sending = false;
            if (answer != Answer.Unreachable) outbox.Answered(e);
            if (refusal is not null) engine.Toasts.Show(refusal, ToastPosition.Bottom, 2);
            // A purchase the shop is completing sets the shared flags itself when told.
            if (progress is not null) Mirror(progress, settled: false, flags: !_shopSetsFlags.Remove(e.Sequence));
            if (_waiting.Remove(e.Sequence, out var told)) told(answer);
            if (answer == Answer.Unreachable)
            {
                // Everything after it waits too; the queued ones are told they are kept.
                foreach (var k in _waiting.Keys.ToList())
                    if (_waiting.Remove(k, out var later)) later(Answer.Unreachable);
                return;
            }
            Send(then ?? (refusal is not null ? Refresh : null));
        }
        switch (e.Kind)
        {
            case OutboxKind.Purchase:
                Server.PurchaseItem(new PurchaseItemRequest(e.Item, e.Id), r => Done(Answer.Taken, r.Progress, null),
                    err => Done(Kind(err), null, Kind(err) == Answer.Refused ? RefusalText(err) : null));
                break;
            case OutboxKind.Grant:
                Server.GrantDiamonds(new GrantDiamondsRequest(e.Id), r => Done(Answer.Taken, r.Progress, null),
                    err => Done(Kind(err), null, Kind(err) == Answer.Refused ? GrantsRefused : null));
                break;
            case OutboxKind.Select:
                // A look the account does not own stays unselected there; the next read says so.
                Server.SelectItem(new SelectItemRequest(e.Item), r => Done(Answer.Taken, r.Progress, null), err => Done(Kind(err), null, null));
                break;
            case OutboxKind.OfflineRun:
                Server.UploadOfflineRun(new UploadOfflineRunRequest(e.Item, Convert.ToBase64String(e.Replay ?? []), e.Distance), r =>
                {
                    engine.Log.Info($"Replay: uploaded a run played offline as run {r.RunId} (distance {e.Distance}) for its result");
                    // It waits for its verdict under the id the server gave it.
                    e = e with { Id = r.RunId };
                    Done(Answer.Taken, null, null);
                    RefreshLater();
                }, err =>
                {
                    if (Kind(err) == Answer.Refused) engine.Log.Error($"Replay: the server refused a run played offline: {err.ErrorMessage}");
                    Done(Kind(err), null, null);
                });
                break;
            default:
                Server.UploadReplay(new UploadReplayRequest(e.Id, e.Item, Convert.ToBase64String(e.Replay ?? []), e.Distance), _ =>
                {
                    engine.Log.Info($"Replay: uploaded run {e.Id} (distance {e.Distance}) for its result");
                    Done(Answer.Taken, null, null);
                    RefreshLater();
                }, err =>
                {
                    if (Kind(err) == Answer.Refused) engine.Log.Error($"Replay: the server refused run {e.Id}: {err.ErrorMessage}");
                    Done(Kind(err), null, null);
                });
                break;
        }
    }

    // A refusal is the server's word on the change itself; anything else may pass if sent again.
    private static Answer Kind(GameBackendError e) => e.HttpCode is 400 or 403 or 404 or 409 ? Answer.Refused : Answer.Unreachable;

    /// <summary>The shop's toasts for the server's refusals.</summary>
    public const string NotEnoughDiamonds = "You don't have enough diamonds", AlreadyOwned = "You own this already", NotSoldHere = "This server does not sell that";

    private static string RefusalText(GameBackendError e) => e.Error switch
    {
        "NotEnoughDiamonds" => NotEnoughDiamonds,
        "AlreadyOwned" => AlreadyOwned,
        _ => NotSoldHere,
    };

    private static string NewId() => Guid.NewGuid().ToString("N");

    /// <summary>This computer's data was wiped: nothing of it waits for the server any more.</summary>
    public void Forget()
    {
        outbox.Clear();
        _waiting.Clear();
        _shownDiamonds = -1;
    }
}
