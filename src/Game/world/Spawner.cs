using Flipside.Engine.Core;

namespace Flipside.Game.World;

/// <summary>
/// What the five spawners share: spawn points, a period, and the one spawn attempt. Each
/// member says how its choice k is drawn and which template and spawn point k selects; the
/// timer-driven and frame-driven members differ only in what calls <c>Spawn</c>.
/// </summary>
public abstract class Spawner : Behaviour
{
    /// <summary>Where objects are created; element i is spawn point i.</summary>
    public Transform?[] spawnPoints = [];

    /// <summary>The spawn period in seconds of game time.</summary>
    public float spawnrate = 2.0f;

    /// <summary>A spawn may happen only when game time is strictly later than this.</summary>
    public float nextspawn;

    /// <summary>The last choice k.</summary>
    public int whattospawn;

    /// <summary>Asked before each spawn whether it would make the run unfair; none: never held.</summary>
    public SpawnGuard? guard;

    /// <summary>What this spawner makes cannot be killed (obstacles), for the guard.</summary>
    public bool makesObstacles;

    /// <summary>Draws (or takes) the choice k.</summary>
    private protected abstract int Choose();

    /// <summary>The template and spawn point index that k selects; a null template selects nothing.</summary>
    private protected abstract (Template? Template, int Point) Select(int k);

    /// <summary>One spawn attempt. Private: timer-driven members reach it by name.</summary>
    private void Spawn()
    {
        float t = Engine.Time.Time;
        if (!(t > nextspawn)) return;

        int k = Choose();
        whattospawn = k;
        var (template, point) = Select(k);
        var at = point >= 0 && point < spawnPoints.Length ? spawnPoints[point] : null;
        // Held back: tried again at the next frame or timer call, with a new draw.
        if (template is not null && at is not null && at.GameObject.IsAlive && guard is not null && guard.Holds(makesObstacles, at.Position)) return;

        Engine.Log.Debug(Text.Int(k));
        if (template is null)
        {
            Engine.Log.Error($"{GetType().Name} on {GameObject.Name}: no template for choice {Text.Int(k)}, nothing spawned");
            return;
        }
        if (at is null || !at.GameObject.IsAlive)
        {
            Engine.Log.Error($"{GetType().Name} on {GameObject.Name}: no spawn point {Text.Int(point)} for choice {Text.Int(k)}, nothing spawned");
            return;
        }

        Engine.Instantiate(template, at.Position);
        nextspawn = Engine.Time.Time + spawnrate;
    }

    /// <summary>For the frame-driven members: one attempt every frame.</summary>
    private protected void SpawnThisFrame() => Spawn();

    /// <summary>For the timer-driven members: "Spawn" on the repeating timer, first after one period.</summary>
    private protected void StartTimer() => InvokeRepeating(Spawn, spawnrate, spawnrate);
}
