namespace Flipside.Engine.Timing;

/// <summary>The engine's clocks. Game time is one clock from launch, scaled by <see cref="TimeScale"/>.</summary>
public sealed class Clock
{
    /// <summary>The longest real frame the loop accepts, so nothing jumps through the player after a hitch.</summary>
    public const float MaxFrame = 0.05f;

    /// <summary>Seconds of game time per physics step.</summary>
    public const float FixedDeltaTime = 0.02f;

    /// <summary>Seconds of game time since launch.</summary>
    public double GameTime { get; private set; }

    /// <summary><see cref="GameTime"/> as a 32-bit float.</summary>
    public float Time => (float)GameTime;

    /// <summary>Seconds of real time since launch (the sum of the clamped frame times).</summary>
    public double UnscaledTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>The frame's scaled delta; 0 the moment the time scale becomes 0; the fixed step inside physics steps.</summary>
    public float DeltaTime => InPhysicsStep ? FixedDeltaTime : UnscaledDeltaTime * TimeScale;

    private float _timeScale = 1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Frames per second the desktop loop aims for (at most 300 are honoured).</summary>
    public int TargetFrameRate { get; set; } = 60;

    public long FrameCount { get; private set; }

    public bool InPhysicsStep { get; internal set; }

    internal float BeginFrame(float realDelta)
    {
        float dt = Math.Clamp(float.IsNaN(realDelta) ? 0f : realDelta, 0f, MaxFrame);
        UnscaledDeltaTime = dt;
        UnscaledTime += dt;
        FrameCount++;
        float scaled = dt * _timeScale;
        GameTime += scaled;
        return scaled;
    }
}
