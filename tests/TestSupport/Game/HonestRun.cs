using Flipside.Engine.Core;
using Flipside.Engine.Logging;
using Flipside.Game;
using Flipside.Game.Replays;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Game.Tests.World;

/// <summary>
/// A run played headless with a given seed by a careful player, through the controls' keys,
/// for some seconds; then it stops playing and the next hazard ends the run. Its replay, as
/// the game records it, and the progress notes the game took as it went.
/// </summary>
public static class HonestRun
{
    public static Replay Record(ulong seed, double playFor = 12, Contracts.RunLoadout? loadout = null) => WithNotes(seed, playFor, loadout: loadout).Replay;

    /// <param name="heldOnPanel">Seconds the end-of-run panel is held by an advertisement before the replay is taken.</param>
    /// <param name="cut">The replay is cut for upload as the game cuts a new best's, so a note of where it ends follows.</param>
    public static (Replay Replay, IReadOnlyList<ProgressState> Notes) WithNotes(ulong seed, double playFor = 12, double heldOnPanel = 0, bool cut = false, Contracts.RunLoadout? loadout = null)
    {
        var engine = new GameEngine(new EngineOptions { Seed = 99, Log = new Log() });
        FlipsideGame.Install(engine);
        GameHost.RunTickets.Offer(new RunTicket("test", seed, DateTimeOffset.UnixEpoch, loadout));
        engine.StartScene(SceneNames.Run);
        var recorder = RunRecorder.Current!;
        var player = new SkilledPlayer(engine, engine.Scene.Parts<GamePlayScene.Parts>(), throughKeys: true);
        double start = engine.Time.GameTime;
        for (int n = 0; RunRecorder.HitDistance is null; n++)
        {
            if (n > 300 * 120) throw new InvalidOperationException("no hit in two minutes");
            if (n > 0 && engine.Time.GameTime - start < playFor) player.Act();
            engine.Frame(1f / 300 + (n % 5) * 0.0003f);
        }
        // A few frames of the end-of-run panel, as the post goes out.
        for (int i = 0; i < 30; i++) engine.Frame(1f / 300);
        if (heldOnPanel > 0)
        {
            // An advertisement's dialog over the panel: the game does not step, the time is real.
            var ad = engine.CreateObject("Advertisement");
            engine.Ui.Modal = ad.AddComponent<Flipside.Engine.Ui.UiCanvas>();
            for (int i = 0; i < heldOnPanel * 60; i++) engine.Frame(1f / 60);
            engine.Ui.Modal = null;
            engine.Destroy(ad);
            for (int i = 0; i < 30; i++) engine.Frame(1f / 300);
        }
        var replay = cut ? recorder.CutForUpload() : recorder.Snapshot();
        if (cut) engine.Frame(1f / 300);
        var notes = recorder.Notes.ToList();
        return (replay, notes);
    }
}
