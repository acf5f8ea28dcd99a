using Flipside.Game.State;


namespace Flipside.Game.World;

/// <summary>The speed a tier marker gives obstacles and clouds, and the line each logs.</summary>
internal static class SpeedTier
{
    /// <summary>False for anything that is not a marker.</summary>
    public static bool Of(string tag, out float speed, out string line)
    {
        (speed, line) = tag switch
        {
            Tags.SpeedMarker1 => (5.5f, "hittting the speed limit"),
            Tags.SpeedMarker2 => (6.0f, "hittting the speed limit 2"),
            Tags.SpeedMarker3 => (6.5f, "hittting the speed limit 3"),
            Tags.SpeedMarker4 => (7.0f, "hittting the speed limit 3"),
            _ => (0f, ""),
        };
        return line.Length > 0;
    }
}
