/*
 * Passes clipboard reads and writes straight to Raylib, turning a null read into an empty string.
 */
using Flipside.Engine.Ui;
using Rl = Raylib_cs.Raylib;

namespace Flipside.Engine.Raylib;

/// <summary>The system's clipboard, through the window.</summary>
internal sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Rl.GetClipboardText_() ?? "";

    public void SetText(string text) => Rl.SetClipboardText(text);
}
