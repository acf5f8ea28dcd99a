/*
 * Parses the command line, then either runs the back end until it is cancelled or makes one
 * administrative change and exits. The options and the root action, which starts the server, come
 * first; the title, friends and player commands follow, and the last statement runs whichever
 * action the arguments select. The --db and --data-dir options are recursive, so the commands
 * accept them too, and Store turns them into the database each command works on. An action's
 * return value is the exit code: 0 for done, 1 for accounts that could not be changed, 2 for an
 * unknown aggregation.
 */
using System.CommandLine;
using System.Globalization;
using Flipside.Backend;
using Flipside.Backend.Hosting;
using Microsoft.Extensions.Logging;

// The shared server: the same back end the desktop program embeds, on an address of your choice.
var urls = new Option<string>("--urls") { Description = "Addresses to listen on, ';'-separated.", DefaultValueFactory = _ => "http://127.0.0.1:5080" };
var db = new Option<string?>("--db")
{
    Description = $"SQLite file path (default {BackendOptions.DefaultDatabaseFile} in the data folder) or a PostgreSQL connection string \"Host=…;Database=…;Username=…;Password=…\".",
    Recursive = true,
};
var dataDir = new Option<string?>("--data-dir") { Description = "Folder for the SQLite file (default: the working folder).", Recursive = true };
var titles = new Option<string[]>("--title") { Description = "A title to make sure of at start, with its \"Default\" statistic (highest) and ad unit ID-interstitial; repeatable (default: flipside)." };
var fillRate = new Option<double>("--ad-fill-rate") { Description = "Share of interstitial requests that get an ad, 0 to 1.", DefaultValueFactory = _ => 0.9 };
var adInterval = new Option<int>("--ad-min-interval") { Description = "Least seconds between two interstitials for one player; a request sooner gets no fill.", DefaultValueFactory = _ => 180 };
var adGrace = new Option<int>("--ad-grace") { Description = "Seconds a new player plays before the first interstitial.", DefaultValueFactory = _ => 600 };
var latency = new Option<int>("--ad-latency-ms") { Description = "Time an interstitial request takes, in milliseconds.", DefaultValueFactory = _ => 300 };
var trustedProxies = new Option<string[]>("--trusted-proxy")
{
    Description = "A proxy (ADDRESS or CIDR) whose X-Forwarded-For names the client, for the per-address limits; repeatable (default: none, the socket's address counts).",
};
// Runs while the arguments are parsed, so a bad entry is reported as a usage error and the server
// never starts. Each bad entry adds its own error, and leaving the option out gives nothing to
// check.
trustedProxies.Validators.Add(r =>
{
    foreach (var t in r.GetValueOrDefault<string[]>() ?? [])
        if (!Flipside.Backend.Http.RequestInfo.TryParseNetwork(t, out _))
            r.AddError($"--trusted-proxy: '{t}' is not an address or CIDR block.");
});
var publicUrl = new Option<Uri?>("--public-url")
{
    Description = "The address players reach this server at (behind a proxy, its public https address), for picture and ad links.",
    CustomParser = r => Uri.TryCreate(r.Tokens.Single().Value, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" ? u : null,
};
// Null alone is ambiguous, as it means either that the option was left out or that its value was
// rejected. The token count tells them apart: only a value that was typed and came out null is an
// error.
publicUrl.Validators.Add(r =>
{
    if (r.Tokens.Count > 0 && r.GetValueOrDefault<Uri?>() is null)
        r.AddError($"--public-url: '{r.Tokens[0].Value}' is not an absolute http or https address.");
});

var root = new RootCommand("Flipside back end: social login, statistics and leaderboards, house ads.")
{
    urls, db, dataDir, titles, fillRate, latency, adInterval, adGrace, trustedProxies, publicUrl,
};

// Sets only the two options that locate the database, so a command must be given the same --db and
// --data-dir as the server whose data it is to change.
string Store(ParseResult r) => new BackendOptions { Database = r.GetValue(db), DataDirectory = r.GetValue(dataDir) }.ResolveDatabase();

root.SetAction(async (r, ct) =>
{
    var ids = r.GetValue(titles) is { Length: > 0 } given ? given : ["flipside"];
    // Titles are compared ordinally and repeats dropped, so "a", "a", "A" gives two. Negative
    // times count as zero: --ad-grace -5 becomes no grace at all.
    var options = new BackendOptions
    {
        Urls = r.GetValue(urls)!,
        Database = r.GetValue(db),
        DataDirectory = r.GetValue(dataDir),
        Titles = ids.Distinct(StringComparer.Ordinal).Select(id => new TitleConfig(id)).ToList(),
        AdFillRate = r.GetValue(fillRate),
        AdLatency = TimeSpan.FromMilliseconds(Math.Max(0, r.GetValue(latency))),
        AdMinInterval = TimeSpan.FromSeconds(Math.Max(0, r.GetValue(adInterval))),
        AdGrace = TimeSpan.FromSeconds(Math.Max(0, r.GetValue(adGrace))),
        TrustedProxies = r.GetValue(trustedProxies) ?? [],
        PublicUrl = r.GetValue(publicUrl),
        ConfigureLogging = l => l.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; }),
    };
    // Disposed when the action is left, whether by cancellation or by an exception. The address
    // printed next comes from the running backend, not from the option.
    await using var backend = await BackendHost.StartAsync(options, ct);
    Console.WriteLine($"Flipside back end listening on {backend.BaseUrl}");
    try
    {
        // This wait never completes by itself. Cancelling ct ends it by throwing, and the catch
        // turns that into a normal exit with code 0.
        await Task.Delay(Timeout.Infinite, ct);
    }
    catch (OperationCanceledException)
    {
        // Ctrl+C or SIGTERM: stop cleanly.
    }
    return 0;
});

var titleId = new Argument<string>("id") { Description = "The title id." };
var statistics = new Option<string[]>("--statistic") { Description = "NAME or NAME=highest|last|sum|min; repeatable (default: Default=highest)." };
var adUnits = new Option<string[]>("--ad-unit") { Description = "An interstitial ad unit id; repeatable (default: ID-interstitial)." };
var verifiedOnly = new Option<bool>("--verified-only") { Description = "The title's leaderboards list verified entries only: a best counts once a verifier has re-played its run." };
var titleAdd = new Command("add", "Make sure a title exists, with its statistics and ad units.") { titleId, statistics, adUnits, verifiedOnly };
titleAdd.SetAction(async (r, ct) =>
{
    // Names are case-sensitive, and a name given twice keeps its last aggregation.
    var stats = new Dictionary<string, StatisticAggregation>(StringComparer.Ordinal);
    foreach (var s in r.GetValue(statistics) ?? [])
    {
        // Splits at the first '=' only: "Best" has one part and stays at highest, "Best=last"
        // gives last, and "Best=a=b" fails because "a=b" is no aggregation. A failure returns
        // before the store is touched, so no earlier --statistic of the same command is applied
        // either.
        var parts = s.Split('=', 2);
        var aggregation = StatisticAggregation.Highest;
        if (parts.Length == 2 && !Enum.TryParse(parts[1], ignoreCase: true, out aggregation))
        {
            Console.Error.WriteLine($"Unknown aggregation '{parts[1]}': use highest, last, sum or min.");
            return 2;
        }
        stats[parts[0]] = aggregation;
    }
    var config = new TitleConfig(r.GetValue(titleId)!) { AdUnits = r.GetValue(adUnits) ?? [], VerifiedOnly = r.GetValue(verifiedOnly) };
    // With no --statistic the config keeps its own default statistics; assigning the empty
    // dictionary would wipe them out.
    if (stats.Count > 0)
        config = config with { Statistics = stats };
    await AdminCommands.AddTitleAsync(Store(r), config, ct);
    // Built from the config that was asked for, not read back from the store. It prints
    // EffectiveAdUnits because AdUnits is empty when no --ad-unit was given.
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Title {config.Id}: statistics {string.Join(", ", config.Statistics.Select(kv => $"{kv.Key}={kv.Value}"))}; ad units {string.Join(", ", config.EffectiveAdUnits)}{(config.VerifiedOnly ? "; verified entries only" : "")}"));
    return 0;
});
var titleCommand = new Command("title", "Administer titles.") { titleAdd };

var first = new Argument<string>("first") { Description = "Account name or id." };
var second = new Argument<string>("second") { Description = "Account name or id." };
var friendsAdd = new Command("add", "Make two accounts friends (as if both had asked).") { first, second };
friendsAdd.SetAction(async (r, ct) =>
{
    // One false result covers a missing account and the same account named twice, so the error
    // message has to mention both.
    if (await AdminCommands.AddFriendsAsync(Store(r), r.GetValue(first)!, r.GetValue(second)!, ct))
    {
        Console.WriteLine("Friends.");
        return 0;
    }
    Console.Error.WriteLine("Both accounts must exist and differ.");
    return 1;
});
var friendsCommand = new Command("friends", "Administer friendships.") { friendsAdd };

// One argument object serves both hide and password, so a change to it affects both commands.
var player = new Argument<string>("player") { Description = "Account name or id." };
var playerHide = new Command("hide", "Hide an account's players from every board.") { player };
playerHide.SetAction(async (r, ct) =>
{
    if (await AdminCommands.HidePlayerAsync(Store(r), r.GetValue(player)!, ct))
    {
        Console.WriteLine("Hidden from every board.");
        return 0;
    }
    Console.Error.WriteLine("There is no such account.");
    return 1;
});
var playerPassword = new Command("password", "Give an account a new random password (printed once) and end its logins.") { player };
playerPassword.SetAction(async (r, ct) =>
{
    // The iteration count comes from a fresh BackendOptions because no command-line option sets
    // it. A null result means the account was not found; otherwise the password goes to standard
    // output and is not shown again.
    if (await AdminCommands.ResetPasswordAsync(Store(r), r.GetValue(player)!, new BackendOptions().PasswordIterations, ct) is { } password)
    {
        Console.WriteLine("New password: " + password);
        return 0;
    }
    Console.Error.WriteLine("There is no such account.");
    return 1;
});
var playerCommand = new Command("player", "Administer players.") { playerHide, playerPassword };

root.Subcommands.Add(titleCommand);
root.Subcommands.Add(playerCommand);
root.Subcommands.Add(friendsCommand);
// The subcommands must be attached before this point, since Parse only recognises what the root
// already holds.
return await root.Parse(args).InvokeAsync();
