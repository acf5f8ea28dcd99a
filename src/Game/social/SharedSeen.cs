using System.Text.Json;
using Flipside.Engine.Storage;
using Flipside.Game.State;

namespace Flipside.Game.Social;

/// <summary>
/// What of the friends' posts the player has seen: every post older than <see cref="Time"/>,
/// and those of <see cref="Ids"/> posted at it. Post ids carry no order, and several posts can
/// land in one millisecond, so the posts at the newest time seen are known by id.
/// </summary>
/// <param name="Time">When the newest post seen was posted, in Unix milliseconds.</param>
/// <param name="Ids">The posts seen that were posted at <see cref="Time"/>.</param>
public sealed record SharedSeen(long Time, IReadOnlyList<string> Ids)
{
    /// <summary>Nothing seen.</summary>
    public static readonly SharedSeen None = new(long.MinValue, []);

    /// <summary>An old save counted whole seconds from here (an integer under the same key).</summary>
    public static readonly DateTimeOffset OldEpoch = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public bool Covers(SharedPost post)
    {
        if (post.Posted != Time) return post.Posted < Time;
        // Read every frame: no enumerator.
        for (int i = 0; i < Ids.Count; i++)
            if (string.Equals(Ids[i], post.Id, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>This mark moved on to cover <paramref name="posts"/> as well.</summary>
    public SharedSeen With(IReadOnlyList<SharedPost> posts)
    {
        if (posts.Count == 0) return this;
        long newest = posts.Max(p => p.Posted);
        if (newest < Time) return this;
        var at = posts.Where(p => p.Posted == newest).Select(p => p.Id);
        var ids = (newest == Time ? Ids.Concat(at) : at).Distinct(StringComparer.Ordinal).ToList();
        return newest == Time && ids.Count == Ids.Count ? this : new SharedSeen(newest, ids);
    }

    /// <summary>The saved mark: its text, else an old whole-seconds integer (everything up to the end of that second seen).</summary>
    public static SharedSeen Read(KeyValueStore store)
    {
        if (store.GetString(SaveKeys.SharedSeen) is { } text) return Parse(text);
        if (!store.HasKey(SaveKeys.SharedSeen)) return None;
        long seconds = store.GetInt(SaveKeys.SharedSeen, 0);
        return new SharedSeen(OldEpoch.AddSeconds(seconds + 1).ToUnixTimeMilliseconds(), []);
    }

    public void Save(KeyValueStore store) => store.SetString(SaveKeys.SharedSeen, Write());

    /// <summary>The saved form: a JSON array, the time first, then the ids.</summary>
    public string Write()
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartArray();
            json.WriteNumberValue(Time);
            foreach (var id in Ids) json.WriteStringValue(id);
            json.WriteEndArray();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>A damaged text counts as nothing seen: at worst the dot shows once too often.</summary>
    public static SharedSeen Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Array || root.GetArrayLength() == 0 || !root[0].TryGetInt64(out var time)) return None;
            var ids = new List<string>();
            foreach (var item in root.EnumerateArray().Skip(1))
                if (item.ValueKind == JsonValueKind.String) ids.Add(item.GetString()!);
            return new SharedSeen(time, ids);
        }
        catch (JsonException)
        {
            return None;
        }
    }
}
