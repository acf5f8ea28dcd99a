namespace Flipside.Engine.Core;

/// <summary>Aliveness tests for references that may outlive their object.</summary>
public static class Alive
{
    /// <summary>True when the reference is set and its object has not been destroyed.</summary>
    public static bool Exists(this Component? c) => c is not null && c.IsAlive;

    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool Exists(this GameObject? o) => o is not null && o.IsAlive;
}
