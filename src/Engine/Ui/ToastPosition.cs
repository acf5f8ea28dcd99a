namespace Flipside.Engine.Ui;

/// <summary>Where a toast shows.</summary>
public enum ToastPosition { Top, Bottom }
