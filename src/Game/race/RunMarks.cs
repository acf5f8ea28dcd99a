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
                _passedUntil = Engine.Time.UnscaledTime + PassedSeconds;
                if (PassedText is not null) PassedText.Text = $"You passed {Race.Target.Name}!";
            }
            PassedText?.GameObject.SetActive(_passed && Engine.Time.UnscaledTime < _passedUntil);
            Place(RaceFlag, d, run, speed);
            ShowLead(Race, manager);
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

    /// <summary>How long "You passed NAME!" stays in the middle, in seconds.</summary>
    public const double PassedSeconds = 1.5;

    /// <summary>The bar at the top: how far ahead of the raced runner (or behind) the player is.</summary>
    public Label? Bar { get; set; }

    /// <summary>"You passed NAME!", large in the middle for a moment.</summary>
    public Label? PassedText { get; set; }

    /// <summary>The race's result, on the end panel.</summary>
    public Label? Result { get; set; }

    private double _passedUntil;
    private int? _shownLead;
    private (int Score, bool Over)? _shownResult;

    /// <summary>
    /// Both runners go 10 a second of game time, so they are level while the raced runner
    /// still runs; after its end the lead is what the player ran past it.
    /// </summary>
    private void ShowLead(ActiveRace race, GamePlayManager manager)
    {
        int score = GameManager.score;
        bool over = manager.closepanel is { ActiveSelf: true };
        int lead = score > race.Distance || over ? score - race.Distance : 0;
        if (Bar is not null && _shownLead != lead)
        {
            _shownLead = lead;
            Bar.Text = lead == 0 ? $"Level with {race.Target.Name}" : $"{race.Target.Name}  {(lead > 0 ? "+" : "−")}{Text.Count(Math.Abs(lead))}";
        }
        if (Result is null) return;
        if (_shownResult == (score, over)) return;
        _shownResult = (score, over);
        Result.Text = !over ? "" : ResultText(race.Target.Name, score, race.Distance);
    }

    /// <summary>What the end panel says of a race, ties included.</summary>
    public static string ResultText(string name, int score, int raced) =>
        score > raced ? $"You beat {name} by {Text.Count(score - raced)}!"
        : score < raced ? $"{name} wins by {Text.Count(raced - score)}"
        : $"A tie with {name} at {Text.Count(score)}";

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
