namespace Flipside.Backend.Boards;

/// <summary>What reading the boards from the store took, for the start-up log.</summary>
/// <param name="Entries">Entries on all boards, verified ones included.</param>
/// <param name="Rows">Reading the rows (each reader sorting its own).</param>
/// <param name="Build">Linking the boards and filling their dictionaries.</param>
internal readonly record struct BoardLoad(long Entries, TimeSpan Rows, TimeSpan Build)
{
    /// <summary>The whole read.</summary>
    public TimeSpan Total => Rows + Build;
}
