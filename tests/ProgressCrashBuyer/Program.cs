// Buys through a game's outbox until it is killed, as a logged-in game does: each purchase is
// kept in the outbox (printed "kept ID" once kept), then sent with its id until the server has
// answered it; "drain" sends what waits and stops. The kill test checks that every kept
// purchase was charged, and none twice.
using System.Net;
using System.Text;
using Flipside.Contracts;
using Flipside.Engine.Logging;
using Flipside.Game.State;

if (args.Length is not (3 or 4))
{
    Console.Error.WriteLine("usage: ProgressCrashBuyer <outbox folder> <server> <ticket> [drain]");
    return 2;
}
var outbox = new ProgressOutbox(args[0], new Log(new StderrLogSink()));
using var http = new HttpClient { BaseAddress = new Uri(args[1]) };
http.DefaultRequestHeaders.Add(ApiHeaders.Ticket, args[2]);
bool drain = args.Length == 4;
using var stdout = Console.OpenStandardOutput();
void Say(string line)
{
    // One write call per line, so the pipe never holds a line cut short by the kill.
    stdout.Write(Encoding.ASCII.GetBytes(line + "\n"));
    stdout.Flush();
}

while (true)
{
    if (outbox.Waiting.Count == 0)
    {
        if (drain) return 0;
        var kept = outbox.Add(new OutboxEntry(0, OutboxKind.Purchase, Guid.NewGuid().ToString("N"), ShopItemIds.Potion));
        Say("kept " + kept.Id);
        continue;
    }
    var e = outbox.Waiting[0];
    var body = new StringContent($$"""{"ItemId":"{{e.Item}}","PurchaseId":"{{e.Id}}"}""", Encoding.UTF8, "application/json");
    using var reply = await http.PostAsync(ApiRoutes.PurchaseItem, body);
    if (reply.StatusCode is not (HttpStatusCode.OK or HttpStatusCode.Conflict))
    {
        Console.Error.WriteLine($"unexpected {(int)reply.StatusCode}: {await reply.Content.ReadAsStringAsync()}");
        return 1;
    }
    outbox.Answered(e);
}
