namespace Flipside.Engine.Storage;

/// <summary>The save file opened but is not a store we can trust (checks or table shape).</summary>
internal sealed class StoreDamageException(string reason) : Exception(reason);
