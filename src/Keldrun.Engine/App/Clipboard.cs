namespace Keldrun.Engine.App;

/// <summary>The system clipboard, for the game's text (the share sheet's "copy").</summary>
public interface IClipboard
{
    void SetText(string text);
    string GetText();
}

/// <summary>A clipboard of this process only: headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";
    public void SetText(string text) => _text = text ?? "";
    public string GetText() => _text;
}
