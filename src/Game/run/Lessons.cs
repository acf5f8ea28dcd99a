using Flipside.Engine.Core;
using Flipside.Engine.Physics;
using Flipside.Engine.Ui;
using Flipside.Game.Player;
using Flipside.Game.State;
using Flipside.Game.World;

namespace Flipside.Game.Run;

/// <summary>What a lesson teaches.</summary>
public enum Lesson { Flip = 0, Knife = 1, RedKnife = 2, Shield = 3 }

/// <summary>
/// A first run that teaches: until a lesson is learnt, the first obstacle, enemy or red enemy
/// in the runner's lane slows the game to a quarter of its speed as it comes near and says
/// what to press. The game goes back to speed when the player does it, or after 3 s. Once
/// taught, the next hazards of that kind wait for the player: done before the card would
/// come (<see cref="ReminderLead"/>, late), the lesson is learnt and never shown again;
/// otherwise the card comes as a reminder. A player who only ever acts when told learns it
/// after <see cref="TimesToLearn"/> reminders, so the slow-down is no lasting crutch.
/// Everything it reads is the run's own or in the replay's saved values, so a run with
/// lessons plays again the same.
/// </summary>
public sealed class Lessons : Behaviour
{
    /// <summary>Times a lesson is acted on when told before it counts as learnt anyway; also the saved mark of a learnt one.</summary>
    public const int TimesToLearn = 12;

    /// <summary>The share of the game's speed while a lesson shows.</summary>
    public const float SlowShare = 0.25f;

    /// <summary>Real seconds a lesson waits for the player before the game goes on.</summary>
    public const float WaitSeconds = 3;

    public PlayerController? player;
    public GameObject? panel;

    /// <summary>The first run's one-line controls hint, which the lesson card would stand over.</summary>
    public GameObject? hint;
    public Label? title, detail, key, pad;

    /// <summary>The lesson on screen, if any, and the real time it appeared.</summary>
    public Lesson? Showing { get; private set; }

    public double ShownAt { get; private set; }

    /// <summary>A taught lesson whose hazard is near: the player's turn to do it unasked.</summary>
    public Lesson? Watching { get; private set; }

    /// <summary>The hazard the last lesson was about.</summary>
    public GameObject? Hazard { get; private set; }

    private int _progress;
    private float _shownFor;
    private int _flipsAtStart, _throws, _lastCount;
    private long _taught = -1, _watched = -1;
    private int _watchFlips, _watchThrows;
    private float _contact;

    /// <summary>Game seconds the other side must stay clear for a flip into it.</summary>
    private const float FlipClear = 0.6f;

    /// <summary>Game seconds before contact after which a flip lesson waits no longer.</summary>
    private const float LastMoment = 0.45f;

    /// <summary>Game seconds before contact at which each kind's lesson shows (at the game's full speed).</summary>
    private static float Lead(Lesson l) => l switch
    {
        Lesson.Flip => 1.0f,
        Lesson.Knife => 1.0f,
        _ => 1.2f,
    };

    /// <summary>
    /// Game seconds before contact at which a taught lesson's card comes back (at the game's
    /// full speed): late, so that a player who knows the key has done it by then, yet early
    /// enough that one who waits for the card still gets past.
    /// </summary>
    public static float ReminderLead(Lesson l) => l switch
    {
        Lesson.Flip => 0.5f,
        Lesson.Knife => 0.5f,
        _ => 0.7f,
    };

    /// <summary>Times the lesson was acted on, from the saved value (four bits a lesson).</summary>
    public static int Times(int saved, Lesson l) => (saved >> (4 * (int)l)) & 15;

    public static bool Learnt(int saved, Lesson l) => Times(saved, l) >= TimesToLearn;

    /// <summary>A value the lessons can have saved: four fields of 0 to <see cref="TimesToLearn"/>.</summary>
    public static bool IsValid(int saved) =>
        saved is >= 0 and <= 0xFFFF && Enum.GetValues<Lesson>().All(l => Times(saved, l) <= TimesToLearn);

    /// <summary>The saved value of a player who has learnt every lesson.</summary>
    public const int AllLearntValue = TimesToLearn * 0x1111;

    public static bool AllLearnt(int saved) =>
        Learnt(saved, Lesson.Flip) && Learnt(saved, Lesson.Knife) && Learnt(saved, Lesson.RedKnife) && Learnt(saved, Lesson.Shield);

    public override void OnStart()
    {
        _progress = Engine.Store.GetInt(SaveKeys.Lessons, 0);
        panel?.SetActive(false);
        if (AllLearnt(_progress)) Enabled = false;
    }

    public override void OnUpdate()
    {
        if (player is null) return;
        // Knives are counted as the burst counter rises.
        int count = player.count;
        if (count > _lastCount)
        {
            _throws += count - _lastCount;
            _watchThrows += count - _lastCount;
        }
        _lastCount = count;

        if (Engine.Time.TimeScale <= 0 || PlayerController.runended || GamePlayManager.restarting)
        {
            if (Showing is { } l) Keep(l);
            if (PlayerController.runended) Watching = null;
            return;
        }
        if (Watching is { } w) Judge(w);
        if (!Enabled) return;
        var next = Due();
        // Something nearer comes into the lane while a lesson shows: that one is what matters now.
        if (Showing is { } lesson && (next is null || next.Value.Unasked || next.Value.Hazard == Hazard || next.Value.Contact >= _contact - Engine.Time.DeltaTime))
        {
            Keep(lesson);
            return;
        }
        if (next is not { } n) return;
        if (!n.Unasked) Show(n.Lesson, n.Hazard, n.Contact);
        else if (n.Hazard.Id != _watched) Watch(n.Lesson, n.Hazard);
    }

    private void Watch(Lesson lesson, GameObject hazard)
    {
        Watching = lesson;
        _watched = hazard.Id;
        Hazard = hazard;
        _watchFlips = player!.counter;
        _watchThrows = 0;
        Engine.Log.Debug($"Lesson due: {lesson}");
    }

    // The player's turn: done unasked, the lesson is learnt; out of the lane, or the hazard gone, nothing is.
    private void Judge(Lesson lesson)
    {
        var p = player!;
        bool flipped = p.counter != _watchFlips;
        bool done = lesson switch
        {
            Lesson.Flip => flipped,
            Lesson.Knife => _watchThrows >= 1,
            Lesson.RedKnife => _watchThrows >= 2,
            _ => PlayerController.sheildcontroller == 1,
        };
        if (done)
        {
            Watching = null;
            _taught = _watched;
            _progress = (_progress & ~(15 << (4 * (int)lesson))) | (TimesToLearn << (4 * (int)lesson));
            Engine.Store.SetInt(SaveKeys.Lessons, _progress);
            Engine.Log.Info($"Lesson learnt: {lesson}");
            if (AllLearnt(_progress)) Enabled = false;
            return;
        }
        if (flipped || Hazard is not { IsAlive: true, ActiveInHierarchy: true }) Watching = null;
    }

    private void Keep(Lesson lesson)
    {
        var time = Engine.Time;
        // The run ended or was paused meanwhile: the lesson goes; an unlearnt one comes again.
        if (PlayerController.runended)
        {
            Hide();
            return;
        }
        if (time.TimeScale <= 0) return;
        _shownFor += time.UnscaledDeltaTime;
        _contact -= time.DeltaTime;
        bool done = lesson switch
        {
            Lesson.Flip => player!.counter != _flipsAtStart,
            Lesson.Knife => _throws >= 1,
            Lesson.RedKnife => _throws >= 2,
            _ => PlayerController.sheildcontroller == 1,
        };
        // Out of the enemy's lane is a way past it too: the game goes on, but the knife is still to learn.
        if (!done && lesson is Lesson.Knife or Lesson.RedKnife && player!.counter != _flipsAtStart)
        {
            Resume();
            return;
        }
        if (done)
        {
            if (Times(_progress, lesson) < TimesToLearn)
            {
                _progress += 1 << (4 * (int)lesson);
                Engine.Store.SetInt(SaveKeys.Lessons, _progress);
            }
            Engine.Log.Info($"Lesson: {Words(lesson).Title} done");
            Resume();
            return;
        }
        if (_shownFor >= WaitSeconds)
        {
            Engine.Log.Info($"Lesson: {Words(lesson).Title} not done in {WaitSeconds:0} s");
            Resume();
            return;
        }
        // A continue, a pause's resume or the speed ramp sets the full speed: slow it again.
        if (time.TimeScale == Gamespeed.Level) time.TimeScale = Gamespeed.Level * SlowShare;
    }

    private void Resume()
    {
        if (Engine.Time.TimeScale == Gamespeed.Level * SlowShare) Engine.Time.TimeScale = Gamespeed.Level;
        Hide();
        if (AllLearnt(_progress)) Enabled = false;
    }

    private void Hide()
    {
        Showing = null;
        panel?.SetActive(false);
    }

    private void Show(Lesson lesson, GameObject hazard, float contact)
    {
        if (Showing is not null) Hide();
        Watching = null;
        _contact = contact;
        Showing = lesson;
        ShownAt = Engine.Time.UnscaledTime;
        _shownFor = 0;
        _taught = hazard.Id;
        Hazard = hazard;
        _flipsAtStart = player!.counter;
        _throws = 0;
        Engine.Time.TimeScale = Gamespeed.Level * SlowShare;
        var (t, d, k, p) = Words(lesson);
        if (title is not null) title.Text = t;
        if (detail is not null) detail.Text = d;
        if (key is not null) key.Text = k;
        if (pad is not null) pad.Text = p;
        hint?.SetActive(false);
        panel?.SetActive(true);
        Engine.Log.Info($"Lesson: {t}");
    }

    /// <summary>The words of a lesson: what to do, a second line, the key and the pad's button.</summary>
    public static (string Title, string Detail, string Key, string Pad) Words(Lesson l) => l switch
    {
        Lesson.Flip => ("Flip!", "Jump to the other side", "Space", "Pad A"),
        Lesson.Knife => ("Throw a knife!", "Twice for a red one", "J", "Pad X"),
        Lesson.RedKnife => ("Throw a knife!", "Twice for a red one", "J  J", "Pad X  X"),
        _ => ("Raise your shield!", "It takes one hit", "S", "Pad Y"),
    };

    // The nearest hazard in the runner's lane whose lesson is due, its game seconds to contact, and
    // whether it is the player's turn (a taught lesson before its reminder) rather than the card's.
    private (Lesson Lesson, GameObject Hazard, float Contact, bool Unasked)? Due()
    {
        (Lesson Lesson, GameObject Hazard, float Contact, bool Unasked)? best = null;
        float otherLane = float.MaxValue;
        var p = player!;
        if (p.boxCol is null) return null;
        var me = p.boxCol.Bounds;
        int lane = p.counter % 2;
        // Not in the middle of a flip: a knife thrown there flies in neither lane.
        if (MathF.Abs(p.Transform.Position.Y - (lane == 0 ? Scenes.Layout.FloorRest : Scenes.Layout.CeilingRest)) > 0.05f) return null;
        bool shieldDue = !Learnt(_progress, Lesson.Shield) && GameManager.sheilddd > 0 && PlayerController.sheildcontroller != 1;
        var objects = Engine.Scene.Objects;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            if (o.Id == _taught || !o.IsAlive || !o.ActiveInHierarchy) continue;
            Lesson kind;
            if (o.Tag == Tags.Obstacle) kind = Lesson.Flip;
            else if (o.Tag == Tags.Enemy) kind = Lesson.Knife;
            else if (o.Tag == Tags.RedEnemy) kind = Lesson.RedKnife;
            else continue;
            var lesson = !Learnt(_progress, kind) ? kind : shieldDue ? Lesson.Shield : (Lesson?)null;
            if (lesson is not { } l) continue;
            if (o.GetComponent<BoxCollider2D>() is not { } col) continue;
            var box = col.Bounds;
            if (box.MaxX < me.MinX) continue;
            float speed = o.GetComponent<Obstacles>()?.Speed ?? -(o.GetComponent<Body2D>()?.Velocity.X ?? 0);
            if (speed <= 0) continue;
            float contact = (box.MinX - me.MaxX) / speed;
            if ((box.Center.Y < -0.5f ? 0 : 1) != lane)
            {
                otherLane = MathF.Min(otherLane, contact);
                continue;
            }
            bool taught = Times(_progress, l) > 0;
            // A taught lesson's hazard is the player's from when it comes into view until its reminder.
            bool unasked = taught && contact >= ReminderLead(l);
            if (unasked ? box.MinX >= ViewRight : contact >= Lead(kind)) continue;
            if (best is null || contact < best.Value.Contact) best = (l, o, contact, unasked);
        }
        // "Flip!" waits while the other side has something about to arrive, unless there is no time left to wait.
        if (best is { Lesson: Lesson.Flip, Unasked: false } b && otherLane < FlipClear && b.Contact > LastMoment) return null;
        return best;
    }

    /// <summary>The right edge of the camera's view, in world units.</summary>
    private const float ViewRight = 8f;
}
