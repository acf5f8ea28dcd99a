using Flipside.Engine.Logging;
using Flipside.Game.Replays;

namespace Flipside.Game.Tests.Replays;

/// <summary>The run behind the best whose replay the server took outlives the program, so a later share can name it.</summary>
public class UploadedBestTests
{
    [Fact]
    public async Task The_furthest_uploaded_run_is_kept_in_the_folder_and_a_damaged_note_is_ignored()
    {
        var folder = Directory.CreateTempSubdirectory("flipside-best-run-").FullName;
        try
        {
            var sink = new MemoryLogSink();
            var first = new ReplayLibrary(folder, new Log(sink));
            first.Uploaded("run-A_1", 640);
            first.Uploaded("run-B", 500); // a shorter run does not take its place
            await first.Idle();
            Assert.Equal(("run-A_1", 640), first.UploadedBest);

            var next = new ReplayLibrary(folder, new Log(sink));
            Assert.Null(next.UploadedBest);
            next.LoadBest();
            Assert.Equal(("run-A_1", 640), next.UploadedBest);

            foreach (var damaged in new[] { "run-A 12x\n", "../../x 5\n", "", "a b c\n" })
            {
                File.WriteAllText(Path.Combine(folder, ReplayLibrary.UploadedBestName), damaged);
                var again = new ReplayLibrary(folder, new Log(sink));
                again.LoadBest();
                Assert.Null(again.UploadedBest);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
