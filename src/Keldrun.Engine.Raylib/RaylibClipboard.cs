using Keldrun.Engine.App;
using Raylib_cs;

namespace Keldrun.Engine.Raylib;

/// <summary>
/// The desktop clipboard through raylib (GLFW). Raylib needs its window for it; before the window
/// is open, or after it is gone, the text is kept in this process instead.
/// </summary>
public sealed class RaylibClipboard : IClipboard
{
    private readonly MemoryClipboard _fallback = new();

    public void SetText(string text)
    {
        _fallback.SetText(text);
        if (Raylib_cs.Raylib.IsWindowReady()) Raylib_cs.Raylib.SetClipboardText(text ?? "");
    }

    public string GetText() => Raylib_cs.Raylib.IsWindowReady() ? Raylib_cs.Raylib.GetClipboardText_() ?? "" : _fallback.GetText();
}
