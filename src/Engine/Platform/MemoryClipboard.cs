namespace Moonfold.Engine.Platform;

/// <summary>A clipboard for headless runs and tests.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public int Writes { get; private set; }

    public string GetText() => _text;

    public void SetText(string text)
    {
        _text = text ?? "";
        Writes++;
    }
}
