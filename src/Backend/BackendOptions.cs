using Microsoft.Extensions.Logging;

namespace Flipside.Backend;

/// <summary>Everything the back end can be told at start. The defaults suit a shared server.</summary>
public sealed record BackendOptions
{
    /// <summary>The file name of the SQLite store when <see cref="Database"/> is not given.</summary>
    public const string DefaultDatabaseFile = "flipside-server.db";

    /// <summary>Addresses to listen on, separated by ';'. Port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    /// <summary>Folder that relative SQLite paths are resolved against; the working folder when null.</summary>
    public string? DataDirectory { get; init; }

    /// <summary>A SQLite file path, or a PostgreSQL connection string ("Host=…;Database=…").</summary>
    public string? Database { get; init; }

    /// <summary>Titles made sure of at start (each with its statistics and ad units).</summary>
    public IReadOnlyList<TitleConfig> Titles { get; init; } = [new TitleConfig("flipside")];

    /// <summary>Share of interstitial requests that get a creative, from 0 to 1.</summary>
    public double AdFillRate { get; init; } = 0.9;

    /// <summary>How long an interstitial request takes before it answers.</summary>
    public TimeSpan AdLatency { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>The least time between two interstitials for one viewer; a request sooner gets no fill.</summary>
    public TimeSpan AdMinInterval { get; init; } = TimeSpan.FromSeconds(180);

    /// <summary>How long a new viewer plays before the first interstitial; a request sooner gets no fill.</summary>
    public TimeSpan AdGrace { get; init; } = TimeSpan.FromSeconds(600);

    /// <summary>Seed of the fill decisions; null draws one.</summary>
    public int? AdRandomSeed { get; init; }

    /// <summary>PBKDF2 iterations for new password hashes; an older hash with fewer is redone at its next login.</summary>
    public int PasswordIterations { get; init; } = 600_000;

    /// <summary>
    /// Proxies (addresses or CIDR blocks) whose X-Forwarded-For is believed, for the
    /// per-address limits. None by default: the socket's address counts.
    /// </summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>The address players reach the server at, for picture, ad and page links; the connection's own address when null.</summary>
    public Uri? PublicUrl { get; init; }

    /// <summary>Accounts that may be made from one client address in one <see cref="AccountCreationWindow"/>.</summary>
    public int AccountCreationsPerAddress { get; init; } = 10;

    /// <summary>The window over which account creations are counted.</summary>
    public TimeSpan AccountCreationWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Profile pictures drawn at once; the rest wait in line.</summary>
    public int PictureDrawers { get; init; } = 2;

    /// <summary>How long a picture request waits in line before it is answered 503.</summary>
    public TimeSpan PictureQueueDeadline { get; init; } = TimeSpan.FromSeconds(2);

    /// <summary>Bytes of encoded pictures kept for reuse.</summary>
    public long PictureCacheBytes { get; init; } = 32L << 20;

    /// <summary>How long a social access token stays valid.</summary>
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromDays(60);

    /// <summary>How long a game session ticket stays valid.</summary>
    public TimeSpan SessionTicketLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Failed logins allowed per account name in one <see cref="LoginFailureWindow"/>.</summary>
    public int LoginFailuresPerAccount { get; init; } = 5;

    /// <summary>Failed logins allowed per client address in one <see cref="LoginFailureWindow"/>.</summary>
    public int LoginFailuresPerAddress { get; init; } = 30;

    /// <summary>The window over which failed logins are counted.</summary>
    public TimeSpan LoginFailureWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Statistic update calls allowed per player in one <see cref="StatisticUpdateWindow"/>.</summary>
    public int StatisticUpdatesPerPlayer { get; init; } = 60;

    /// <summary>The window over which statistic updates are counted.</summary>
    public TimeSpan StatisticUpdateWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Reads of other players' data (boards, replays, profiles, look-ups by name or friend code)
    /// allowed per client address in one <see cref="ReadWindow"/>: far above what a game asks
    /// (a board page and its names are 11), so that only scraping and guessing meet it.
    /// </summary>
    public int ReadsPerAddress { get; init; } = 3_000;

    /// <summary>The window over which reads are counted.</summary>
    public TimeSpan ReadWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Most friends an account may have; its open requests count towards it too.</summary>
    public int MaxFriends { get; init; } = 500;

    /// <summary>Friend requests allowed per account in one <see cref="FriendRequestWindow"/>.</summary>
    public int FriendRequestsPerAccount { get; init; } = 30;

    /// <summary>The window over which friend requests are counted.</summary>
    public TimeSpan FriendRequestWindow { get; init; } = TimeSpan.FromMinutes(1);

    /// <summary>Live channels one server holds at once; more are answered 503.</summary>
    public int MaxLiveStreams { get; init; } = 20_000;

    /// <summary>Live channels one account may hold on a server; a newer one ends its oldest.</summary>
    public int MaxLiveStreamsPerAccount { get; init; } = 4;

    /// <summary>Messages queued for one live channel; a reader that falls this far behind is cut off.</summary>
    public int LiveQueueLength { get; init; } = 64;

    /// <summary>How often a quiet live channel gets a ping.</summary>
    public TimeSpan LivePingInterval { get; init; } = TimeSpan.FromSeconds(20);

    /// <summary>
    /// An account that never held anything may bring a computer's progress along at its first
    /// login. Off for a shared server, whose players could bring any figures they like.
    /// </summary>
    public bool AllowImports { get; init; }

    /// <summary>The game's hidden grant of diamonds goes through. Off for a shared server.</summary>
    public bool AllowGrants { get; init; }

    /// <summary>Largest request body accepted, in bytes.</summary>
    public int MaxRequestBodyBytes { get; init; } = 64 * 1024;

    /// <summary>The clock for expiry and throttling (tests move it by hand).</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Where the back end logs; no providers (silence) when null.</summary>
    public Action<ILoggingBuilder>? ConfigureLogging { get; init; }

    /// <summary>The store to open: <see cref="Database"/> resolved against <see cref="DataDirectory"/>.</summary>
    public string ResolveDatabase()
    {
        var db = string.IsNullOrWhiteSpace(Database) ? DefaultDatabaseFile : Database;
        if (Storage.Database.IsPostgres(db) || Path.IsPathRooted(db) || DataDirectory is null)
            return db;
        return Path.Combine(DataDirectory, db);
    }
}
