namespace Flipside.Game.State;

/// <summary>
/// Every tag the game gives its objects. The strings are the game's own spellings and must
/// stay as they are: hazards swap to an "invisible" tag while the shield is up.
/// </summary>
public static class Tags
{
    public const string Player = "Player";
    public const string Shield = "sheild";
    public const string Knife = "knife";
    public const string Enemy = "Enemy";
    public const string RedEnemy = "enemyred";
    public const string Obstacle = "Obstacle";
    public const string Diamond = "coin";
    public const string Cloud = "clouds";

    /// <summary>An obstacle while the shield is up.</summary>
    public const string InvisibleObstacle = "invisible";
    /// <summary>An enemy while the shield is up.</summary>
    public const string InvisibleEnemy = "invisiblenemy";
    /// <summary>A red enemy while the shield is up.</summary>
    public const string InvisibleRedEnemy = "invisiblredenemy";

    // Speed tier markers, slowest first.
    public const string SpeedMarker1 = "ob1";
    public const string SpeedMarker2 = "ob2";
    public const string SpeedMarker3 = "ob3";
    public const string SpeedMarker4 = "ob4";
}
