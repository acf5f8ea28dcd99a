namespace Flipside.Backend.Ads;

/// <summary>One house advertisement: its id, its words and its colour.</summary>
/// <param name="Id">Creative id, used in the image and link addresses.</param>
/// <param name="Headline">The big line.</param>
/// <param name="Tagline">The small line under it.</param>
/// <param name="Hue">Base hue of the background, 0–360.</param>
/// <param name="Action">The button's words: what the ad asks the player to do.</param>
internal sealed record HouseAd(string Id, string Headline, string Tagline, int Hue, string Action)
{
    /// <summary>Width of every creative in pixels.</summary>
    public const int Width = 960;

    /// <summary>Height of every creative in pixels.</summary>
    public const int Height = 540;

    /// <summary>The house ads in rotation.</summary>
    public static IReadOnlyList<HouseAd> All { get; } =
    [
        new("flip-gravity", "FLIP GRAVITY", "RUN ON THE CEILING", 200, "PLAY NOW"),
        new("beat-friends", "BEAT YOUR FRIENDS", "CLIMB THE LEADERBOARD", 20, "SEE THE BOARD"),
        new("new-runners", "NEW RUNNERS", "UNLOCK THEM IN THE SHOP", 140, "OPEN THE SHOP"),
        new("diamonds", "COLLECT DIAMONDS", "KNIVES SHIELDS POTIONS", 280, "PLAY NOW"),
    ];
}
