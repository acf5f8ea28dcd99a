using Flipside.Backend.Boards;
using Flipside.Backend.Game;
using Flipside.Backend.Http;
using Flipside.Backend.Imaging;
using Flipside.Backend.Replays;
using Flipside.Backend.Security;
using Flipside.Backend.Social;
using Flipside.Backend.Storage;
using Microsoft.Extensions.Logging;

namespace Flipside.Backend.Hosting;

/// <summary>What the routes of one running back end share: its store, counters, clock and log.</summary>
internal sealed class BackendContext
{
    /// <summary>Wires the parts of one back end.</summary>
    public BackendContext(BackendOptions options, Database db, ILogger log)
    {
        Options = options;
        Db = db;
        Log = log;
        Social = new SocialStore(db);
        Game = new GameStore(db, Boards, Tickets);
        Body = new JsonBody(options.MaxRequestBodyBytes);
        Replays = new ReplayStore(db, options.Clock);
        RowRuns = new RowRuns(db, options.Clock);
        Progress = new Progress.ProgressStore(db);
        ProgressChanges = new WindowedCounter(options.Clock, options.StatisticUpdatesPerPlayer, options.StatisticUpdateWindow);
        ReplayBody = new JsonBody(Math.Max(options.MaxRequestBodyBytes, ReplayEndpoints.MaxUploadBodyBytes));
        RunStarts = new WindowedCounter(options.Clock, options.StatisticUpdatesPerPlayer, options.StatisticUpdateWindow);
        ReplayUploads = new WindowedCounter(options.Clock, options.StatisticUpdatesPerPlayer, options.StatisticUpdateWindow);
        ProgressNotes = new WindowedCounter(options.Clock, options.StatisticUpdatesPerPlayer, options.StatisticUpdateWindow);
        LoginFailuresByAccount = new WindowedCounter(options.Clock, options.LoginFailuresPerAccount, options.LoginFailureWindow);
        LoginFailuresByAddress = new WindowedCounter(options.Clock, options.LoginFailuresPerAddress, options.LoginFailureWindow);
        StatisticUpdates = new WindowedCounter(options.Clock, options.StatisticUpdatesPerPlayer, options.StatisticUpdateWindow);
        Reads = new Limit(new WindowedCounter(options.Clock, options.ReadsPerAddress, options.ReadWindow), "Too many reads from this address; try again later.", ByAddress: true);
        FriendRequests = new WindowedCounter(options.Clock, options.FriendRequestsPerAccount, options.FriendRequestWindow);
        AccountCreations = new WindowedCounter(options.Clock, options.AccountCreationsPerAddress, options.AccountCreationWindow);
        TrustedProxies = options.TrustedProxies
            .Select(t => RequestInfo.TryParseNetwork(t, out var n) ? n : throw new ArgumentException($"'{t}' is not an address or CIDR block.", nameof(options)))
            .ToList();
        Pictures = new PictureCache(options.PictureDrawers, options.PictureQueueDeadline, options.PictureCacheBytes);
        Live = new Live.LiveHub(options.MaxLiveStreams, options.MaxLiveStreamsPerAccount, options.LiveQueueLength, options.LivePingInterval, options.Clock);
        News = new Live.LiveNews(db, Live, Boards, options.Clock, log);
        Challenges = new Live.ChallengeStore(db);
    }

    /// <summary>The other computers that called lately.</summary>
    public RemoteCallers Callers { get; } = new();

    /// <summary>The live channels held here, and presence.</summary>
    public Live.LiveHub Live { get; }

    /// <summary>Who hears of what, over the live channels.</summary>
    public Live.LiveNews News { get; }

    /// <summary>Runs sent to friends to race.</summary>
    public Live.ChallengeStore Challenges { get; }

    /// <summary>The options the back end started with.</summary>
    public BackendOptions Options { get; }

    /// <summary>The database.</summary>
    public Database Db { get; }

    /// <summary>The log (never given a password, token or ticket).</summary>
    public ILogger Log { get; }

    /// <summary>Accounts, tokens, friends and posts.</summary>
    public SocialStore Social { get; }

    /// <summary>Every board, in memory.</summary>
    public Leaderboards Boards { get; } = new();

    /// <summary>The web board's first pages as last made.</summary>
    public Web.BoardPages BoardPages { get; } = new();

    /// <summary>Session tickets already checked.</summary>
    public TicketCache Tickets { get; } = new();

    /// <summary>Titles, players, statistics and boards.</summary>
    public GameStore Game { get; }

    /// <summary>The body reader with the size limit.</summary>
    public JsonBody Body { get; }

    /// <summary>Issued runs and uploaded replays.</summary>
    public ReplayStore Replays { get; }

    /// <summary>The runs behind board rows, looked up as pages are read.</summary>
    public RowRuns RowRuns { get; }

    /// <summary>The accounts' progress.</summary>
    public Progress.ProgressStore Progress { get; }

    /// <summary>Progress calls per player (as many as statistic updates).</summary>
    public WindowedCounter ProgressChanges { get; }

    /// <summary>The body reader of replay uploads, whose limit is the replay's.</summary>
    public JsonBody ReplayBody { get; }

    /// <summary>Runs started per player (as many as statistic updates).</summary>
    public WindowedCounter RunStarts { get; }

    /// <summary>Replays uploaded per player.</summary>
    public WindowedCounter ReplayUploads { get; }

    /// <summary>Progress notes per player (a run sends one every 10 s).</summary>
    public WindowedCounter ProgressNotes { get; }

    /// <summary>Failed logins per account name.</summary>
    public WindowedCounter LoginFailuresByAccount { get; }

    /// <summary>Failed logins per client address.</summary>
    public WindowedCounter LoginFailuresByAddress { get; }

    /// <summary>Statistic update calls per player.</summary>
    public WindowedCounter StatisticUpdates { get; }

    /// <summary>The one limit of every route that reads other players' data, counted per client address.</summary>
    public Limit Reads { get; }

    /// <summary>Friend requests per account.</summary>
    public WindowedCounter FriendRequests { get; }

    /// <summary>Accounts made per client address.</summary>
    public WindowedCounter AccountCreations { get; }

    /// <summary>Proxies whose forwarded addresses are believed.</summary>
    public IReadOnlyList<System.Net.IPNetwork> TrustedProxies { get; }

    /// <summary>Encoded profile pictures, and the line to draw new ones.</summary>
    public PictureCache Pictures { get; }

    /// <summary>The caller's address, as the per-address limits count it.</summary>
    public string ClientAddress(Microsoft.AspNetCore.Http.HttpContext ctx) => RequestInfo.Address(ctx, TrustedProxies);

    /// <summary>Where links in replies point.</summary>
    public string BaseUrl(Microsoft.AspNetCore.Http.HttpContext ctx) => RequestInfo.BaseUrl(ctx, Options.PublicUrl);

    /// <summary>Now, in Unix milliseconds.</summary>
    public long Now => Options.Clock.GetUtcNow().ToUnixTimeMilliseconds();
}
