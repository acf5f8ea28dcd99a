using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Game.Content;

namespace Flipside.Game.Player;

/// <summary>
/// Scene glue for the throwing pose: the pose is a whole figure, so while it shows the
/// running figure is hidden, and the pose wears the chosen runner's look and side.
/// Sits on the character, which is never hidden, so it follows every show of the pose.
/// </summary>
public sealed class ThrowPose : Behaviour
{
    /// <summary>The pose object (<see cref="PlayerController.attack"/>).</summary>
    public GameObject? pose;

    private SpriteRenderer? _runner;
    private Animator? _animator;
    private SpriteRenderer? _poseRenderer;
    private string? _dressedFor;

    public override void OnStart()
    {
        _runner = GetComponent<SpriteRenderer>();
        _animator = GetComponent<Animator>();
        _poseRenderer = pose?.GetComponent<SpriteRenderer>();
    }

    public override void OnLateUpdate()
    {
        if (_runner is null || pose is null) return;
        bool throwing = pose.ActiveInHierarchy;
        _runner.Enabled = !throwing;
        if (!throwing || _poseRenderer is null) return;
        _poseRenderer.FlipY = _runner.FlipY;
        string? state = _animator?.CurrentState;
        if (state == _dressedFor) return;
        _dressedFor = state;
        var look = Engine.Resources.Load<Sprite>(ThrowSpriteFor(state));
        if (look is not null) _poseRenderer.Sprite = look;
    }

    /// <summary>The throw pose of the runner whose run cycle is playing.</summary>
    public static string ThrowSpriteFor(string? runState) => runState switch
    {
        ContentNames.FurRun => ContentNames.FurThrow,
        ContentNames.GirlRun => ContentNames.GirlThrow,
        ContentNames.PinkGirlRun => ContentNames.PinkGirlThrow,
        ContentNames.DarkGirlRun => ContentNames.DarkGirlThrow,
        _ => ContentNames.BlackThrow,
    };
}
