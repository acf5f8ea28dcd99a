namespace Flipside.Engine.Ui;

/// <summary>A short message shown for 1, 2 or 3 seconds of real time.</summary>
public sealed record Toast(string Text, ToastPosition Position, int Seconds);
