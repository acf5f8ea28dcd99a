using Flipside.Engine.Logging;
using Flipside.Game.Platform;
using Flipside.Game.Replays;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Replays;

/// <summary>A best's replay stays in the data folder until its upload is answered, so a game killed before it uploads at its next start.</summary>
public class PendingUploadTests
{
    private static ReplayLibrary Library(string folder, RecordingBackend backend, out GameKit kit)
    {
        kit = new GameKit(backend: backend);
        var library = new ReplayLibrary(folder, kit.Engine.Log);
        GameHost.UseReplays(library);
        library.LoadBest();
        return library;
    }

    private static async Task Settled(ReplayLibrary library, Func<bool> done)
    {
        for (int i = 0; i < 500 && !done(); i++) await Task.Delay(10);
        Assert.True(done());
        await library.Idle();
    }

    [Fact]
    public async Task A_best_cut_before_a_kill_is_uploaded_at_the_next_login_and_then_forgotten()
    {
        var folder = Directory.CreateTempSubdirectory("flipside-pending-").FullName;
        string file = Path.Combine(folder, ReplayLibrary.PendingUploadName);
        try
        {
            // The first start: a best is cut for upload, and the game is killed before the post is answered.
            var first = Library(folder, new RecordingBackend(), out var kit);
            GameHost.RunTickets.Offer(new RunTicket("run-7", 77, DateTimeOffset.UnixEpoch));
            kit.Engine.StartScene(SceneNames.Run);
            kit.Frames(200);
            Assert.NotNull(RunRecorder.PrepareUpload("Default"));
            await Settled(first, () => first.Pending is not null);
            Assert.True(File.Exists(file));

            // A server that is down at the next start: the file stays for the one after.
            var down = new RecordingBackend { UploadFailsWith = new GameBackendError(503, "ServiceUnavailable", "down") };
            var second = Library(folder, down, out _);
            RunRecorder.UploadPending((_, _, then) => then());
            await second.Idle();
            Assert.Single(down.Requests.OfType<Contracts.UploadReplayRequest>());
            Assert.True(File.Exists(file));

            var backend = new RecordingBackend();
            var third = Library(folder, backend, out _);
            Assert.Equal(("run-7", "Default"), (third.Pending!.RunId, third.Pending.Statistic));
            var posted = new List<(string, int)>();
            RunRecorder.UploadPending((statistic, value, then) =>
            {
                posted.Add((statistic, value));
                then();
            });
            await Settled(third, () => third.Pending is null);
            var upload = Assert.Single(backend.Requests.OfType<Contracts.UploadReplayRequest>());
            Assert.Equal(("run-7", "Default"), (upload.RunId, upload.StatisticName));
            var (statistic, value) = Assert.Single(posted);
            Assert.Equal(("Default", value), (statistic, ReplayCodec.Decode(Convert.FromBase64String(upload.Replay!)).Header.Distance));
            Assert.False(File.Exists(file));

            // A damaged file is nobody's best: it is ignored.
            foreach (var damaged in new[] { "run-7 Default 12\nnot a replay", "../x Default 1\n", "" })
            {
                File.WriteAllText(file, damaged);
                var again = new ReplayLibrary(folder, new Log());
                again.LoadBest();
                Assert.Null(again.Pending);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
