namespace Flipside.Game.Replays;

/// <summary>
/// Keeps one run issued by the server ready, so a run starts at once with the server's seed;
/// each one taken asks for the next. Offline nothing is ready and a run seeds itself.
/// </summary>
public sealed class RunTickets
{
    private RunTicket? _ready;

    /// <summary>Asks the server for a run; set by the social layer once logged in.</summary>
    public Action? Request { get; set; }

    public RunTicket? Ready => _ready;

    public void Offer(RunTicket ticket) => _ready = ticket;

    /// <summary>The ready run, if any; the next is asked for either way.</summary>
    public RunTicket? Take()
    {
        var t = _ready;
        _ready = null;
        Request?.Invoke();
        return t;
    }

    public void Clear()
    {
        _ready = null;
        Request = null;
    }
}
