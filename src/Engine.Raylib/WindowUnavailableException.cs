namespace Flipside.Engine.Raylib;

/// <summary>No window could open; the message is the line to show the user.</summary>
public sealed class WindowUnavailableException(string problem) : Exception(DisplayProbe.Line(problem));
