using Moonfold.Engine.Platform;
using Raylib_cs;

namespace Moonfold.Engine.Desktop;

/// <summary>The window's clipboard. Needs an open window.</summary>
public sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
