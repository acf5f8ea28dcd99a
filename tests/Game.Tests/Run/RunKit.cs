using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.Scenes;
using Flipside.Game.Social;

namespace Flipside.Game.Tests.Run;

/// <summary>A run of the real "GamePlay" scene, with helpers to hit the player.</summary>
internal sealed class RunKit
{
    public RunKit(Action<Engine.Storage.KeyValueStore>? seedStore = null, bool loggedIn = false, bool withMenuPanel = true)
    {
        Backend = new RecordingBackend();
        Kit = new GameKit(backend: Backend, seedStore: seedStore);
        if (withMenuPanel)
            Kit.Engine.Build(() => Kit.Engine.CreateObject("panel").AddComponent<MainMenu>());
        if (loggedIn) FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "fb1", "P1");
        Kit.Engine.StartScene(GamePlayScene.Name);
        Kit.Frames(1);
    }

    public GameKit Kit { get; }
    public RecordingBackend Backend { get; }
    /// <summary>The parts of the run now loaded.</summary>
    public GamePlayScene.Parts Parts => GamePlayScene.Last!;
    public GameEngine Engine => Kit.Engine;

    /// <summary>Drops a hazard with this tag onto the player; reported at the next physics step.</summary>
    public GameObject Hit(string tag)
    {
        GameObject? o = null;
        Engine.Build(() =>
        {
            o = Engine.CreateObject($"hazard-{tag}");
            o.Tag = tag;
            o.Transform.Position = Parts.Player.Transform.Position;
            o.AddComponent<BoxCollider2D>().IsTrigger = true;
        });
        return o!;
    }

    /// <summary>Hits the player and steps until the physics step has reported it.</summary>
    public void HitAndStep(string tag)
    {
        Hit(tag);
        Kit.Frames(2);
    }
}
