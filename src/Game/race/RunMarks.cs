using System.Numerics;
using Flipside.Engine.Core;
using Flipside.Engine.Rendering;
using Flipside.Engine.Ui;
using Flipside.Game.Run;
using Flipside.Game.Scenes;
using Flipside.Game.State;

namespace Flipside.Game.Race;

/// <summary>
/// The flags of a run: where the raced run ended (name and distance; passing it is said and
/// logged), and the friends' bests, at most <see cref="FriendFlagsShown"/> of the nearest
/// ahead. They stand where the corridor will carry the runner at their distance, and only
/// draw: no collider, no random draw, nothing saved, nothing of the run reads them.
/// </summary>
public sealed class RunMarks : Behaviour
{
    public const int FriendFlagsShown = 5;

    /// <summary>Camera pixels per world unit on the 1280 × 720 canvas.</summary>
    private const float PixelsPerUnit = 80;

    /// <summary>A flag: its sprite in the corridor and its label on the marks canvas.</summary>
    public sealed record Flag(SpriteRenderer Pole, Label Label);

    private readonly List<(string PlayFabId, string Name, int Distance)> _candidates = new();
    private readonly List<(string PlayFabId, string Name, int Distance)> _ahead = new();
    private string?[] _labelled = [];
    private int _version = -1;
    private bool _passed;

    public Flag? RaceFlag { get; set; }

    public Flag[] FriendFlags
    {
        get => _friendFlags;
        set
        {
            _friendFlags = value;
            _labelled = new string?[value.Length];
        }
    }

    private Flag[] _friendFlags = [];

    public ActiveRace? Race { get; set; }

    /// <summary>What moves the corridor, for its speed.</summary>
    public CorridorScroll? Corridor { get; set; }

    /// <summary>The friends shown by a flag now, nearest first.</summary>
    public IReadOnlyList<(string PlayFabId, string Name, int Distance)> FriendsShown => _ahead;

    /// <summary>A world point on the UI canvas (y down), through the run's one camera.</summary>
    public static Vector2 ToCanvas(float x, float y) =>
        new((x + 8) * PixelsPerUnit, (Layout.CameraY + 4.5f - y) * PixelsPerUnit);

    public override void OnLateUpdate()
    {
        var manager = GamePlayManager.instance;
        if (manager is null || !manager.IsAlive) return;
        float run = manager.scoreamount;
        float speed = Corridor?.Speed ?? 4f;
        if (RaceFlag is not null && Race is not null)
        {
            int d = Race.Distance;
            if (!_passed && GameManager.score > d)
            {
                _passed = true;
                Engine.Log.Info($"Race: passed {Race.Target.Name} at {Text.Int(d)}");
                Engine.Toasts.Show($"You passed {Race.Target.Name}!", ToastPosition.Bottom, 2);
            }
            Place(RaceFlag, d, run, speed);
        }

        // The candidates change only when a board or a name arrives; each frame only picks.
        if (_version != FriendBests.Version)
        {
            _version = FriendBests.Version;
            _candidates.Clear();
            foreach (var best in FriendBests.Known)
                if (best.PlayFabId != Race?.Target.PlayFabId) _candidates.Add(best);
            _candidates.Sort((a, b) => a.Distance.CompareTo(b.Distance));
            Array.Fill(_labelled, null);
        }
        _ahead.Clear();
        foreach (var best in _candidates)
        {
            if (_ahead.Count == FriendFlags.Length) break;
            if (best.Distance > run) _ahead.Add(best);
        }
        for (int i = 0; i < FriendFlags.Length; i++)
        {
            var flag = FriendFlags[i];
            if (i >= _ahead.Count)
            {
                flag.Pole.Enabled = false;
                flag.Label.GameObject.SetActive(false);
                continue;
            }
            var (id, name, distance) = _ahead[i];
            if (!ReferenceEquals(_labelled[i], id))
            {
                _labelled[i] = id;
                flag.Label.Text = $"{name} {Text.Count(distance)}";
            }
            Place(flag, distance, run, speed);
        }
    }

    // Ahead by the game time left to reach the distance (10 a second), at the corridor's speed.
    private static void Place(Flag flag, int distance, float run, float speed)
    {
        float x = Layout.PlayerX + (distance - run) / 10f * speed;
        bool seen = x > -9 && x < 9;
        flag.Pole.Enabled = seen;
        flag.Label.GameObject.SetActive(seen);
        if (!seen) return;
        var t = flag.Pole.Transform;
        t.Position = new Vector3(x, t.Position.Y, t.Position.Z);
        float top = Layout.FloorTop + (flag.Pole.Sprite?.WorldHeight ?? 2.6f) * t.LocalScale.Y;
        var at = ToCanvas(x, top);
        var r = flag.Label.Rect;
        flag.Label.Rect = r with { X = at.X - 6, Y = at.Y - r.Height - 4 };
    }
}
