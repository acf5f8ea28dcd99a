namespace Flipside.Engine.Timing;

/// <summary>What a timed routine waits for before its next step.</summary>
public readonly struct Wait
{
    private Wait(WaitKind kind, double seconds, Func<bool>? condition, Routine? routine)
    {
        Kind = kind;
        Duration = seconds;
        Condition = condition;
        Other = routine;
    }

    public WaitKind Kind { get; }
    public double Duration { get; }
    public Func<bool>? Condition { get; }
    public Routine? Other { get; }

    /// <summary>Waits this many seconds of game time (frozen while the time scale is 0).</summary>
    public static Wait Seconds(double seconds) => new(WaitKind.Seconds, seconds, null, null);

    /// <summary>Waits one frame (the default value).</summary>
    public static Wait NextFrame => default;

    /// <summary>Waits until the condition holds; tested once per frame whatever the time scale.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition, null);

    /// <summary>Waits until another routine has ended.</summary>
    public static Wait For(Routine routine) => new(WaitKind.Routine, 0, null, routine);
}

/// <summary>The kinds of wait.</summary>
public enum WaitKind { NextFrame, Seconds, Until, Routine }
