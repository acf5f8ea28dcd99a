namespace Flipside.Desktop;

/// <summary>The desktop program: options, then the game.</summary>
public static class Program
{
    public static int Main(string[] args) => ProgramCommand.Invoke(args, GameProgram.Run);
}
