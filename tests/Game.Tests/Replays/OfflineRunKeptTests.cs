using Flipside.Game.Replays;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;
using Flipside.Game.Tests.World;

namespace Flipside.Game.Tests.Replays;

/// <summary>A run that began with no run issued is kept for the account whose progress counts, and for nobody else.</summary>
public class OfflineRunKeptTests
{
    private const float Dt = 1f / 300;

    // Plays a run the server issued none for (it does not answer StartRun) to its end and back to the menu.
    private static (GameKit Kit, int Distance, ulong Seed) PlayUnissued(bool facebook, bool playFab)
    {
        var kit = new GameKit(backend: new RecordingBackend());
        FacebookAndPlayFabManager.Instance.SetIdentityForTest(facebook, playFab, facebook ? "fb-me" : null, playFab ? "PME" : null);
        kit.Engine.StartScene(SceneNames.Run);
        var seed = RunRecorder.Current!.Header.Seed;
        var player = new SkilledPlayer(kit.Engine, kit.Engine.Scene.Parts<GamePlayScene.Parts>(), throughKeys: true);
        for (int n = 0; RunRecorder.HitDistance is null; n++)
        {
            Assert.True(n < 300 * 120, "no hit in two minutes");
            if (n > 0 && n < 300 * 3) player.Act();
            kit.Engine.Frame(Dt);
        }
        int distance = RunRecorder.HitDistance!.Value;
        kit.Engine.LoadScene(SceneNames.Menu);
        kit.Frames(2, Dt);
        return (kit, distance, seed);
    }

    [Theory]
    [InlineData(true, true)]   // logged in, the server stopped answering
    [InlineData(true, false)]  // started with the server away: the account is known, its login waits
    public void A_run_with_no_run_issued_is_kept_whole_for_the_account(bool facebook, bool playFab)
    {
        var (kit, distance, seed) = PlayUnissued(facebook, playFab);
        var kept = Assert.Single(GameSession.Of(kit.Engine).Progress.Outbox.Waiting);
        Assert.Equal((OutboxKind.OfflineRun, "fb-me", distance), (kept.Kind, kept.Owner, kept.Distance));
        var replay = ReplayCodec.Decode(kept.Replay!);
        Assert.Equal(seed, replay.Header.Seed);
        Assert.Equal(distance, ReplayPlayer.Play(replay).Distance);
        Assert.Contains(kit.Lines, l => l == $"Progress: kept a run played offline (distance {distance}) for the server");
    }

    [Fact]
    public void Logged_out_a_run_stays_this_computer_s_own()
    {
        var (kit, _, _) = PlayUnissued(facebook: false, playFab: false);
        Assert.Empty(GameSession.Of(kit.Engine).Progress.Outbox.Waiting);
    }
}
