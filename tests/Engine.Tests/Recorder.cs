/*
 * Turns engine callbacks into text lines and lets a test run its own code at start, update and
 * trigger entry. The line is added before that code runs, so the log keeps the order of calls even
 * if the code destroys objects.
 */
using Flipside.Engine.Core;
using Flipside.Engine.Physics;

namespace Flipside.Engine.Tests;

/// <summary>Writes every callback it gets, as "name:callback", into a shared list.</summary>
internal class Recorder : Behaviour
{
    public List<string> Events { get; set; } = new();
    public string Id { get; set; } = "r";
    public Action<Recorder>? WhenStarted { get; set; }
    public Action<Recorder>? Updated { get; set; }
    public Action<Recorder, BoxCollider2D>? Triggered { get; set; }

    private void Add(string what) => Events.Add($"{Id}:{what}");

    public override void OnCreated() => Add("created");
    public override void OnStart() { Add("start"); WhenStarted?.Invoke(this); }
    public override void OnUpdate() { Add("update"); Updated?.Invoke(this); }
    public override void OnLateUpdate() => Add("late");
    public override void OnPhysicsStep() => Add("physics");
    /// <summary>
    /// Names the other object by its GameObject name, not by the Id of its recorder, so tests that
    /// read both keep them equal.
    /// </summary>
    public override void OnTriggerEnter(BoxCollider2D other) { Add($"trigger {other.GameObject.Name}"); Triggered?.Invoke(this, other); }
    public override void OnLeftView() => Add("left view");
    public override void OnHidden() => Add("hidden");
    public override void OnDestroyed() => Add("destroyed");
}
