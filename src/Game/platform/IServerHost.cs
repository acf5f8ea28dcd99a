namespace Flipside.Game.Platform;

/// <summary>
/// The program's side of the server choice: it starts the embedded back end (for this computer
/// alone, or for friends too) or points the clients at a shared server.
/// </summary>
public interface IServerHost
{
    /// <summary>The server in use.</summary>
    ServerChoice Current { get; }

    /// <summary>While hosting, the address friends type, once it listens; else null.</summary>
    Uri? FriendsAddress { get; }

    /// <summary>While hosting, how many other computers played on this one lately (friends a quit would leave).</summary>
    int FriendsPlaying => 0;

    /// <summary>Switches to <paramref name="choice"/>; calls made meanwhile wait for it.</summary>
    void Use(ServerChoice choice);
}
