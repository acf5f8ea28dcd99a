using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Game.Replays;
using Flipside.Game.State;

namespace Flipside.Game.Race;

/// <summary>
/// Where another run had its runner at each moment of game time since its scene was built:
/// height, whether it hung from the ceiling, and the sprite it showed. Made by playing that
/// run's replay headless in an engine of its own, so the game that races it is not touched.
/// </summary>
public sealed class GhostTrack
{
    private readonly double[] _times;
    private readonly float[] _heights;
    private readonly bool[] _flipped;
    private readonly int[] _sprites;
    private readonly string[] _spriteNames;

    private GhostTrack(double[] times, float[] heights, bool[] flipped, int[] sprites, string[] spriteNames, int distance, ulong seed)
    {
        _times = times;
        _heights = heights;
        _flipped = flipped;
        _sprites = sprites;
        _spriteNames = spriteNames;
        Distance = distance;
        Seed = seed;
    }

    /// <summary>Game time of the run's last moment: its runner is gone after it.</summary>
    public double End => _times[^1];

    /// <summary>The distance the run reached.</summary>
    public int Distance { get; }

    /// <summary>The seed the run was played with.</summary>
    public ulong Seed { get; }

    public int Samples => _times.Length;

    /// <summary>The runner at game time <paramref name="t"/>: its height between samples, its look of the sample before.</summary>
    public (float Y, bool Flipped, string? Sprite) At(double t)
    {
        int i = Array.BinarySearch(_times, t);
        if (i >= 0) return (_heights[i], _flipped[i], Name(i));
        int after = ~i;
        if (after == 0) return (_heights[0], _flipped[0], Name(0));
        if (after >= _times.Length) return (_heights[^1], _flipped[^1], Name(_times.Length - 1));
        int before = after - 1;
        float k = (float)((t - _times[before]) / (_times[after] - _times[before]));
        return (_heights[before] + (_heights[after] - _heights[before]) * k, _flipped[before], Name(before));
    }

    private string? Name(int i) => _sprites[i] < 0 ? null : _spriteNames[_sprites[i]];

    /// <summary>
    /// Plays a replay file in an engine of its own and samples its runner after every frame
    /// that moved game time on. Throws <see cref="ReplayFormatException"/> for a damaged file or
    /// one of another build, or one whose re-play goes over its budget.
    /// </summary>
    public static GhostTrack Record(byte[] file)
    {
        var decoded = ReplayCodec.Decode(file);
        ulong seed = decoded.Header.Seed;
        // A raced file is a stranger's: it gets what a verifier would give it.
        var budget = ReplayBudget.ForRun(decoded.Frames.Count, decoded.RealSeconds);
        using var replay = ReplayPlayer.Open(decoded);
        var engine = replay.Engine;
        var runner = engine.Scene.FindWithTag(Tags.Player).FirstOrDefault()
            ?? throw new ReplayFormatException("the run has no runner", otherBuild: false);
        var look = runner.GetComponent<SpriteRenderer>();
        double start = engine.Time.GameTime;
        var times = new List<double>(4096);
        var heights = new List<float>(4096);
        var flipped = new List<bool>(4096);
        var sprites = new List<int>(4096);
        var names = new List<string>();
        var index = new Dictionary<string, int>(StringComparer.Ordinal);

        void Sample()
        {
            double t = engine.Time.GameTime - start;
            if (times.Count > 0 && t <= times[^1]) return;
            int sprite = -1;
            if (look?.Sprite?.Name is { Length: > 0 } name && !index.TryGetValue(name, out sprite))
            {
                sprite = index[name] = names.Count;
                names.Add(name);
            }
            times.Add(t);
            heights.Add(runner.Transform.Position.Y);
            flipped.Add(look?.FlipY ?? false);
            sprites.Add(sprite);
        }

        times.Add(0);
        heights.Add(runner.Transform.Position.Y);
        flipped.Add(false);
        sprites.Add(-1);
        while (replay.Step())
        {
            // The last frame may leave the run's scene: the runner is then gone.
            if (!runner.IsAlive) break;
            Sample();
            if (!budget.Spend()) throw new ReplayFormatException(ReplayBudgetException.Reason);
        }
        return new GhostTrack(times.ToArray(), heights.ToArray(), flipped.ToArray(), sprites.ToArray(), names.ToArray(), replay.Result.Distance, seed);
    }
}
