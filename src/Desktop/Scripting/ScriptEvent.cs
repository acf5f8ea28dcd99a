using System.Numerics;
using Flipside.Engine.Input;

namespace Flipside.Desktop.Scripting;

/// <summary>One timed input of a script; <see cref="Time"/> is seconds of real time since start.</summary>
public readonly record struct ScriptEvent(double Time, ScriptEventKind Kind, Key Key = Key.None, Vector2 Point = default, string Text = "")
{
    /// <summary>The script line it came from, for messages.</summary>
    public int Line { get; init; }
}
