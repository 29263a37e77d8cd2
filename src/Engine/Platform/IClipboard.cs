namespace Moonfold.Engine.Platform;

/// <summary>The system clipboard; the desktop backend installs one on the window, headless runs keep text in memory.</summary>
public interface IClipboard
{
    string GetText();

    void SetText(string text);
}
