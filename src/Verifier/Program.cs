/*
 * Parses the command line and runs one VerifierService in one of three modes: print the queue's
 * status, drain the queue, or keep working until cancelled. The action's return value becomes the
 * process exit code.
 */
using System.CommandLine;
using Flipside.Verifier;

var db = new Option<string>("--db")
{
    Description = "The back end's store: a PostgreSQL connection string (Host=…;Database=…;Username=…;Password=…) or its SQLite file",
    Required = true,
};
var workers = new Option<int>("--workers") { Description = "Replays verified at once (threads)", DefaultValueFactory = _ => 1 };
var drain = new Option<bool>("--drain") { Description = "Verify what is queued, then exit" };
var status = new Option<bool>("--status") { Description = "Show what waits in the queue (for this build and for others), then exit" };
var root = new RootCommand("Flipside verifier: plays uploaded replays again and marks the bests they reach as verified.") { db, workers, drain, status };
root.SetAction(async (r, ct) =>
{
    int n = r.GetValue(workers);
    // Checked before a mode is picked, so --workers 0 ends with code 2 even alongside --status.
    if (n < 1)
    {
        Console.Error.WriteLine("--workers must be at least 1");
        return 2;
    }
    await using var service = new VerifierService(r.GetValue(db)!, line => Console.Out.WriteLine(line));
    // Tested before --drain, so status wins when both are given.
    if (r.GetValue(status))
    {
        var s = await service.StatusAsync(ct);
        Console.Out.WriteLine($"this build ({service.Build}): {s.Waiting} waiting, {s.Leased} being played");
        foreach (var (build, jobs) in s.OtherBuilds)
            Console.Out.WriteLine($"left for build {build}: {jobs}");
        return 0;
    }
    if (r.GetValue(drain))
    {
        int done = await service.DrainAsync(ct);
        Console.Out.WriteLine($"verified or rejected {done} replays");
        return 0;
    }
    service.Start(n);
    // Ctrl+C cancels ct and ends this endless wait; catching the exception lets the service be
    // disposed and the exit code be 0.
    try { await Task.Delay(Timeout.Infinite, ct); }
    catch (OperationCanceledException) { }
    return 0;
});
return await root.Parse(args).InvokeAsync();
