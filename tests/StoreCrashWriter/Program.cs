// Opens the store at args[0] and counts upwards under one key until it is killed,
// printing each value only after SetInt has returned. The crash test kills it at random
// moments and checks that the file always holds at least the last value printed.
using System.Text;
using Flipside.Engine.Logging;
using Flipside.Engine.Storage;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: StoreCrashWriter <store path> <key>");
    return 2;
}

var reset = false;
using var store = KeyValueStore.Open(args[0], new Log(new StderrLogSink()), _ => reset = true);
if (reset)
{
    // The parent must hear of a reset: it would otherwise read a fresh store as a lost write.
    Console.Error.WriteLine("store was reset at open");
    return 3;
}

var key = args[1];
using var stdout = Console.OpenStandardOutput();
var value = store.GetInt(key);
while (true)
{
    value++;
    store.SetInt(key, value);
    // One write call per line, so the pipe never holds a line cut short by the kill.
    stdout.Write(Encoding.ASCII.GetBytes(value + "\n"));
    stdout.Flush();
}
