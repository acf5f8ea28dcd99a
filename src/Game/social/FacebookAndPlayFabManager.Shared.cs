using System.Globalization;
using Flipside.Contracts;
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
            // Read every frame by the menu: no allocation.
            long seen = Engine.Store.GetInt(SaveKeys.SharedSeen, 0);
            var posts = SharedPosts;
            for (int i = 0; i < posts.Count; i++)
                if (posts[i].Seen > seen) return true;
            return false;
        }
    }

    /// <summary>The player is looking at the list: what it holds counts as seen.</summary>
    public void MarkSharedSeen()
    {
        if (SharedPosts.Count == 0) return;
        long newest = Math.Clamp(SharedPosts.Max(p => p.Seen), 0, int.MaxValue);
        if (newest > Engine.Store.GetInt(SaveKeys.SharedSeen, 0)) Engine.Store.SetInt(SaveKeys.SharedSeen, (int)newest);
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
        long seen = Engine.Store.GetInt(SaveKeys.SharedSeen, 0);
        // Oldest first, so the log tells them in the order they came.
        for (int i = posts.Count - 1; i >= 0; i--)
        {
            var p = posts[i];
            if (p.Distance is { } d && p.Seen > seen && _announcedPosts.Add(p.Id))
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
            posts.Add(new SharedPost(id, name, Str(d, "playFabId"), distance, Str(d, "runId"), SharedPost.SecondsOf(time)));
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
