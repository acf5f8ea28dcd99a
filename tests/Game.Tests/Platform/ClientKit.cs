using System.Collections.Concurrent;
using System.Diagnostics;
using Flipside.Engine.Input;
using Flipside.Game.Platform;

namespace Flipside.Game.Tests.Platform;

/// <summary>
/// The real game headless with the HTTP clients pointed at a server, a data folder of its
/// own, and every request recorded (path and headers) on its way out.
/// </summary>
internal sealed class ClientKit : IDisposable
{
    private readonly HttpClient _http;
    private readonly bool _ownsFolder;

    public ClientKit(Uri server, string? dataFolder = null, TimeSpan? timeout = null, string? scene = null)
        : this(Task.FromResult(server), dataFolder, timeout, scene)
    {
    }

    public ClientKit(Task<Uri> server, string? dataFolder = null, TimeSpan? timeout = null, string? scene = null)
    {
        _ownsFolder = dataFolder is null;
        DataFolder = dataFolder ?? Directory.CreateTempSubdirectory("flipside-client-").FullName;
        Recorder = new RecordingHandler();
        _http = new HttpClient(Recorder);
        // The engine is made first, then the clients on it, then the game on both.
        Game = new GameKit(configure: engine =>
        {
            Clients = ServiceClients.Create(engine, server, DataFolder, _http, timeout);
            return (Clients.Social, Clients.Backend, Clients.Ads);
        }, scene: scene, addScenes: QuietScene.Register);
    }

    public GameKit Game { get; }
    public ServiceClients Clients { get; private set; } = null!;
    public string DataFolder { get; }
    public RecordingHandler Recorder { get; }
    public HttpSocialSdk Social => Clients.Social;
    public HttpGameBackend Backend => Clients.Backend;
    public string TokenPath => Path.Combine(DataFolder, HttpSocialSdk.TokenFileName);

    /// <summary>Steps frames (with real time passing, for the network) until the condition holds.</summary>
    public void Until(Func<bool> condition, double seconds = 10, string what = "the reply")
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException($"waited {seconds} s for {what}");
            Game.Engine.Frame(GameKit.Dt);
            Thread.Sleep(1);
        }
    }

    /// <summary>Runs one call and waits for whichever handler it ends in.</summary>
    public T Await<T>(Action<Action<T>> call, double seconds = 10) where T : class
    {
        T? got = null;
        call(r => got = r);
        Until(() => got is not null, seconds);
        return got!;
    }

    public void Type(string text)
    {
        Game.Engine.Input.Type(text);
        Game.Frames(1);
    }

    public void Press(Key key) => Game.Press(key);

    public LoginDialog Dialog => Social.OpenLoginDialog ?? throw new InvalidOperationException("no login dialog is open");

    /// <summary>Fills the open login dialog and clicks one of its buttons.</summary>
    public void Fill(string name, string password)
    {
        Dialog.Account.Text = name;
        Dialog.Password.Text = password;
    }

    public void Dispose()
    {
        _http.Dispose();
        if (_ownsFolder)
            try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records each request's address and headers, then sends it on.</summary>
internal sealed class RecordingHandler() : DelegatingHandler(new SocketsHttpHandler())
{
    public ConcurrentQueue<(string Path, Dictionary<string, string> Headers)> Sent { get; } = new();

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken ct)
    {
        var headers = request.Headers.ToDictionary(h => h.Key, h => string.Join(",", h.Value), StringComparer.OrdinalIgnoreCase);
        Sent.Enqueue((request.RequestUri!.PathAndQuery, headers));
        return base.SendAsync(request, ct);
    }
}
