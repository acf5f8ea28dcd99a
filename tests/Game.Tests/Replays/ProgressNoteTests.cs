using Flipside.Game.Replays;
using Flipside.Game.Scenes;
using Flipside.Game.State;
using Flipside.Game.Tests.World;

namespace Flipside.Game.Tests.Replays;

/// <summary>
/// The notes a run sends as it goes are what its re-play stands at, frame for frame, through
/// frames longer than the engine's clamp and a held dialog; and sending them changes nothing
/// of the run.
/// </summary>
public class ProgressNoteTests
{
    private static (Replay Replay, List<Contracts.RunProgressRequest> Sent, IReadOnlyList<string> Errors) Record(RecordingBackend backend)
    {
        var kit = new GameKit(backend: backend);
        GameHost.RunTickets.Offer(new RunTicket("run-1", 77, DateTimeOffset.UnixEpoch));
        kit.Engine.StartScene(SceneNames.Run);
        var recorder = RunRecorder.Current!;
        var player = new SkilledPlayer(kit.Engine, kit.Engine.Scene.Parts<GamePlayScene.Parts>(), throughKeys: true);
        for (int n = 0; n < 300 * 25 && RunRecorder.HitDistance is null; n++)
        {
            if (n > 0) player.Act();
            // A stall now and then (a window dragged), and a dialog held for 12 s.
            float dt = n % 997 == 500 ? 0.4f : 1f / 300 + (n % 5) * 0.0003f;
            if (n == 2000) kit.Engine.Ui.Modal = kit.Engine.CreateObject("Dialog").AddComponent<Engine.Ui.UiCanvas>();
            if (n == 2000 + 12 * 300) kit.Engine.Ui.Modal = null;
            kit.Engine.Frame(dt);
        }
        var replay = recorder.Snapshot();
        var sent = backend.Notes.ToList();
        var errors = kit.Errors;
        return (replay, sent, errors);
    }

    [Fact]
    public void A_runs_notes_are_where_its_re_play_stands_and_sending_them_changes_nothing()
    {
        var (replay, sent, errors) = Record(new RecordingBackend());
        var (quiet, _, _) = Record(new RecordingBackend { FailWith = new Flipside.Game.Platform.GameBackendError(503, "ServiceUnavailable", "gone") });

        // The stalls and the dialog are real time the replay keeps; the game stepped the clamp.
        Assert.True(replay.WallSeconds > replay.RealSeconds + 13, $"{replay.WallSeconds} s, {replay.RealSeconds} s played");
        var due = RunProgress.Due(replay.Frames);
        var notes = sent.Where(n => n.Frame < replay.Frames.Count).ToList();
        Assert.True(due.Count >= 3, $"{due.Count} notes due");
        Assert.Equal(due.Select(d => d.Frame), notes.Select(n => n.Frame!.Value));
        Assert.All(notes, n => Assert.Equal("run-1", n.RunId));
        Assert.Empty(errors);

        var (result, states) = RunProgress.Play(replay, null, due.Select(d => d.Frame).ToArray());
        Assert.Equal(notes.Select(n => n.Hash), states.Select(s => s.Hash));
        Assert.All(notes.Zip(states), p => Assert.Equal(p.First.GameTime!.Value, p.Second.GameTime, 0.01));
        Assert.Equal(replay.Header.Distance, result.Distance);

        // The same play with every note refused: the same frames, the same run.
        Assert.Equal(replay.Frames.Count, quiet.Frames.Count);
        Assert.True(replay.Frames.Zip(quiet.Frames).All(p => p.First.Delta == p.Second.Delta && p.First.Held == p.Second.Held && p.First.Events.SequenceEqual(p.Second.Events)));
        Assert.Equal(replay.Header.Distance, quiet.Header.Distance);
    }
}
