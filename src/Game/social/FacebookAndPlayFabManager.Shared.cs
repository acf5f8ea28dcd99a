using System.Globalization;
using Flipside.Contracts;
using Flipside.Engine.Storage;
using Flipside.Game.Platform;
using Flipside.Game.State;

namespace Flipside.Game.Social;

public sealed partial class FacebookAndPlayFabManager
{
    /// <summary>How many of the friends' newest posts the Friends panel lists.</summary>
    public const int SharedShown = 20;

    private readonly HashSet<string> _announcedPosts = new(StringComparer.Ordinal);
    private bool _sharedAsked;
    // A logout starts a new generation: a reply for the account before it is not this one's.
    private int _sharedGeneration;

    /// <summary>The friends' newest posts as last read, newest first.</summary>
    public IReadOnlyList<SharedPost> SharedPosts { get; private set; } = [];

    /// <summary>Counts up each time <see cref="SharedPosts"/> changes, so a panel knows to show them again.</summary>
    public int SharedVersion { get; private set; }

    /// <summary>Something was shared since the player last looked at the Friends panel.</summary>
    public bool HasUnseenShared
    {
        get
        {
            // Read every frame by the menu: the saved mark is parsed only when it changed.
            var seen = Seen();
            var posts = SharedPosts;
            for (int i = 0; i < posts.Count; i++)
                if (!seen.Covers(posts[i])) return true;
            return false;
        }
    }

    /// <summary>The player is looking at the list: what it holds counts as seen.</summary>
    public void MarkSharedSeen()
    {
        var seen = Seen();
        var now = seen.With(SharedPosts);
        if (!ReferenceEquals(now, seen)) now.Save(Engine.Store);
    }

    private KeyValueStore? _seenStore;
    private string? _seenText;
    private bool _seenOld;
    private int _seenOldValue;
    private SharedSeen _seen = SharedSeen.None;

    private SharedSeen Seen()
    {
        var store = Engine.Store;
        var text = store.GetString(SaveKeys.SharedSeen);
        bool old = text is null && store.HasKey(SaveKeys.SharedSeen);
        int oldValue = old ? store.GetInt(SaveKeys.SharedSeen, 0) : 0;
        // The store hands back the same string until it is written again.
        if (store != _seenStore || !ReferenceEquals(text, _seenText) || old != _seenOld || oldValue != _seenOldValue)
        {
            (_seenStore, _seenText, _seenOld, _seenOldValue) = (store, text, old, oldValue);
            _seen = SharedSeen.Read(store);
        }
        return _seen;
    }

    /// <summary>
    /// Reads the friends' newest posts (one read at a time); <see cref="SharedVersion"/> tells
    /// when they changed. Nothing is asked or taken during a run: nothing from outside may reach
    /// a run, not even a log line.
    /// </summary>
    public void RefreshShared()
    {
        if (!IsLoggedOnFacebook || InRun || _sharedAsked) return;
        _sharedAsked = true;
        int generation = _sharedGeneration;
        FB.GraphRequest($"{ApiRoutes.MyHome[ApiRoutes.Graph.Length..]}?{ApiRoutes.HomeLimitParameter}={SharedShown.ToString(CultureInfo.InvariantCulture)}", reply =>
        {
            if (generation != _sharedGeneration) return;
            _sharedAsked = false;
            // A reply that lands in a run is dropped: the menu asks again when it is back.
            if (InRun || !IsLoggedOnFacebook) return;
            if (string.IsNullOrEmpty(reply.Error)) Take(ReadShared(reply));
            else Engine.Log.Info($"Share: the shared runs could not be read: {reply.Error}");
        });
    }

    private bool InRun => Engine.Scene.Current?.Name == SceneNames.Run;

    private void Take(List<SharedPost> posts)
    {
        var seen = Seen();
        // Oldest first, so the log tells them in the order they came.
        for (int i = posts.Count - 1; i >= 0; i--)
        {
            var p = posts[i];
            if (p.Distance is { } d && !seen.Covers(p) && _announcedPosts.Add(p.Id))
                Engine.Log.Info($"Share: {p.Name} shared {Text.Int(d)}");
        }
        if (!posts.SequenceEqual(SharedPosts))
        {
            SharedPosts = posts;
            SharedVersion++;
        }
    }

    private static List<SharedPost> ReadShared(GraphResult reply)
    {
        var posts = new List<SharedPost>();
        if (!reply.ResultDictionary.TryGetValue("data", out var data) || data is not IEnumerable<object?> items) return posts;
        foreach (var item in items)
        {
            if (item is not IReadOnlyDictionary<string, object?> d || Str(d, "id") is not { } id
                || !d.TryGetValue("from", out var from) || from is not IReadOnlyDictionary<string, object?> poster || Str(poster, "name") is not { } name
                || Str(d, "created_time") is not { } created
                || !DateTimeOffset.TryParse(created, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var time))
                continue;
            int? distance = d.TryGetValue("distance", out var v) && v is long l && l is >= 0 and <= int.MaxValue ? (int)l : null;
            posts.Add(new SharedPost(id, name, Str(d, "playFabId"), distance, Str(d, "runId"), time.ToUnixTimeMilliseconds()));
            if (posts.Count == SharedShown) break;
        }
        return posts;

        static string? Str(IReadOnlyDictionary<string, object?> d, string key) => d.TryGetValue(key, out var v) && v is string s && s.Length > 0 ? s : null;
    }

    /// <summary>A new login (or logout) starts the list afresh.</summary>
    private void ForgetShared()
    {
        SharedPosts = [];
        SharedVersion++;
        _announcedPosts.Clear();
        _sharedGeneration++;
        _sharedAsked = false;
    }
}
