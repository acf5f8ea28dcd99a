using Flipside.Engine.Core;

namespace Flipside.Game.Replays;

/// <summary>Lives as long as the run's scene: when the scene goes, the run's recording is kept.</summary>
public sealed class RunRecording : Behaviour
{
    public override void OnDestroyed() => RunRecorder.End(Engine);
}
