namespace Flipside.Game.Platform;

/// <summary>A program that cannot change its server (tests, headless runs): the choice is kept and nothing else happens.</summary>
public sealed class FixedServerHost(ServerChoice current) : IServerHost
{
    public ServerChoice Current { get; private set; } = current;

    public Uri? FriendsAddress => null;

    public void Use(ServerChoice choice) => Current = choice;
}
