using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Game.Scenes;
using Flipside.Game.Social;
using Flipside.Game.State;

namespace Flipside.Game.Tests.Run;

/// <summary>A run of the real "GamePlay" scene, with helpers to hit the player.</summary>
internal sealed class RunKit
{
    /// <param name="spawning">Let the spawners run; off, the corridor stays empty unless a test places things.</param>
    public RunKit(Action<Engine.Storage.KeyValueStore>? seedStore = null, bool loggedIn = false, bool withMenuPanel = true, bool spawning = false)
    {
        Backend = new RecordingBackend();
        Kit = new GameKit(backend: Backend, seedStore: seedStore);
        if (withMenuPanel)
            Kit.Engine.Build(() => Kit.Engine.CreateObject("panel").AddComponent<MainMenu>());
        if (loggedIn) FacebookAndPlayFabManager.Instance.SetIdentityForTest(true, true, "fb1", "P1");
        Kit.Engine.StartScene(SceneNames.Run);
        if (!spawning)
            foreach (var s in new Flipside.Game.World.Spawner[] { Parts.Enemies, Parts.RedEnemies, Parts.Diamonds, Parts.Clouds, Parts.Obstacles })
                s.Enabled = false;
        Kit.Frames(1);
    }

    /// <summary>Creates one of the run's own templates at a point, as a spawner would.</summary>
    public GameObject Place(Template template, float x, float y) => Engine.Instantiate(template, new Vector3(x, y, 0));

    public GameKit Kit { get; }
    public RecordingBackend Backend { get; }
    /// <summary>The parts of the run now loaded.</summary>
    public GamePlayScene.Parts Parts => Engine.Scene.Parts<GamePlayScene.Parts>();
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
