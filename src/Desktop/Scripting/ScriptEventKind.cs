namespace Flipside.Desktop.Scripting;

/// <summary>What a line of an input script does.</summary>
public enum ScriptEventKind
{
    /// <summary>Presses a key, and releases it on the next frame.</summary>
    Key,

    /// <summary>Presses the pointer at a canvas point, and releases it there on the next frame.</summary>
    Click,

    /// <summary>Types text into the focused field.</summary>
    Type,
}
