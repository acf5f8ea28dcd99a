namespace Flipside.Desktop;

/// <summary>The desktop program: options, then the game.</summary>
public static class Program
{
    /// <summary>Entry point; returns the exit code.</summary>
    public static int Main(string[] args) => ProgramCommand.Invoke(args, GameProgram.Run);
}
