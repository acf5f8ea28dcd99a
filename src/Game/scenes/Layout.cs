namespace Flipside.Game.Scenes;

/// <summary>The run's world layout, in world units.</summary>
public static class Layout
{
    /// <summary>The camera shows 16 × 9 units centred here.</summary>
    public const float CameraY = -0.5f;

    public const float PlayerX = -5f;

    /// <summary>Top of the floor and underside of the ceiling.</summary>
    public const float FloorTop = -1.91f, CeilingBottom = 0.91f;

    /// <summary>Thickness of the floor and ceiling strips.</summary>
    public const float Strip = 1f;

    public static readonly System.Numerics.Vector2 PlayerCollider = new(0.7f, 1.8f);

    /// <summary>Where a flip lands: centres of the character at rest.</summary>
    public const float FloorRest = FloorTop + 0.9f, CeilingRest = CeilingBottom - 0.9f;

    /// <summary>Gravity so a flip crosses the corridor in about a third of a second.</summary>
    public const float Gravity = 18.2f;

    /// <summary>Where hazards come in, just right of the view.</summary>
    public const float SpawnX = 9.5f;
}
