// Buys and plays through a game's outbox until it is killed, as a logged-in game does: each
// purchase, and each run played with the server away (a replay file taken from the runs
// folder, named INDEX-DISTANCE.replay), is kept in the outbox (printed "kept ID" or
// "kept run NAME" once kept), then sent until the server has answered it ("send run ID" as a
// run's upload goes out). "drain" sends what waits, lets go of the runs whose verdicts are in,
// and stops. The kill test checks that every kept purchase was charged and every kept run
// applied, none twice.
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Flipside.Contracts;
using Flipside.Engine.Logging;
using Flipside.Game.State;

if (args.Length is not (4 or 5))
{
    Console.Error.WriteLine("usage: ProgressCrashBuyer <outbox folder> <server> <ticket> <runs folder> [drain]");
    return 2;
}
var outbox = new ProgressOutbox(args[0], new Log(new StderrLogSink()));
using var http = new HttpClient { BaseAddress = new Uri(args[1]) };
http.DefaultRequestHeaders.Add(ApiHeaders.Ticket, args[2]);
var runs = args[3];
bool drain = args.Length == 5;
using var stdout = Console.OpenStandardOutput();
void Say(string line)
{
    // One write call per line, so the pipe never holds a line cut short by the kill.
    stdout.Write(Encoding.ASCII.GetBytes(line + "\n"));
    stdout.Flush();
}

async Task<JsonElement?> PostAsync(string route, string json)
{
    using var reply = await http.PostAsync(route, new StringContent(json, Encoding.UTF8, "application/json"));
    var text = await reply.Content.ReadAsStringAsync();
    if (reply.StatusCode == HttpStatusCode.OK) return JsonDocument.Parse(text).RootElement.GetProperty("data").Clone();
    if (reply.StatusCode == HttpStatusCode.Conflict) return null;
    throw new InvalidOperationException($"unexpected {(int)reply.StatusCode} from {route}: {text}");
}

int made = 0;
while (true)
{
    if (outbox.Waiting.Count == 0)
    {
        if (drain) break;
        // Every twelfth change is a run while replay files are left.
        var file = made++ % 12 == 11 ? Directory.GetFiles(runs).Order(StringComparer.Ordinal).FirstOrDefault() : null;
        if (file is not null)
        {
            var name = Path.GetFileNameWithoutExtension(file);
            int distance = int.Parse(name[(name.IndexOf('-', StringComparison.Ordinal) + 1)..], CultureInfo.InvariantCulture);
            outbox.Add(new OutboxEntry(0, OutboxKind.OfflineRun, name, "Default", distance, Replay: File.ReadAllBytes(file)));
            // A kill before the file goes keeps it twice: the server takes the same file as one run.
            File.Delete(file);
            Say("kept run " + name);
            continue;
        }
        var kept = outbox.Add(new OutboxEntry(0, OutboxKind.Purchase, Guid.NewGuid().ToString("N"), ShopItemIds.Potion));
        Say("kept " + kept.Id);
        continue;
    }
    var e = outbox.Waiting[0];
    if (e.Kind == OutboxKind.OfflineRun)
    {
        Say("send run " + e.Id);
        var filed = await PostAsync(ApiRoutes.UploadOfflineRun,
            $$"""{"StatisticName":"{{e.Item}}","Replay":"{{Convert.ToBase64String(e.Replay!)}}","Distance":{{e.Distance}}}""");
        outbox.Answered(e with { Id = filed!.Value.GetProperty("RunId").GetString()! });
        continue;
    }
    _ = await PostAsync(ApiRoutes.PurchaseItem, $$"""{"ItemId":"{{e.Item}}","PurchaseId":"{{e.Id}}"}""");
    outbox.Answered(e);
}
var inventory = await PostAsync(ApiRoutes.GetUserInventory, "{}");
outbox.Settle(inventory!.Value.GetProperty("PendingRuns").EnumerateArray().Select(r => r.GetString()!).ToList());
return 0;
