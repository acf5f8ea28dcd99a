namespace Flipside.Engine.Ui;

/// <summary>Horizontal placement of text in its rectangle (always centred vertically).</summary>
public enum TextAlign { Left, Center, Right }
