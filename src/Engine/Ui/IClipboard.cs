namespace Flipside.Engine.Ui;

/// <summary>Where text fields copy to and paste from: the system's clipboard on the desktop.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}

/// <summary>A clipboard of the process's own (headless runs and tests).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
