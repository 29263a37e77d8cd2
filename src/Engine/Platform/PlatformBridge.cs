namespace Moonfold.Engine.Platform;

/// <summary>
/// Our stand-in for the mobile platform's class bridge, so that code written against it (the clipboard
/// copy) runs the same steps on the desktop: the player class with its "currentActivity", the activity's
/// "getSystemService", the "android.content.ClipData" class with "newPlainText", and the clipboard
/// service's "setPrimaryClip", which writes to <see cref="IClipboard"/>.
/// </summary>
public sealed class PlatformBridge(IClipboard clipboard)
{
    public const string PlayerClass = "com.moonfold.player.MoonfoldPlayer";
    public const string ClipDataClass = "android.content.ClipData";

    private sealed record Clip(string Label, string Text);

    /// <summary>Kinds of released references, in release order (for diagnostics and tests).</summary>
    public List<string> ReleaseJournal { get; } = new();

    public IClipboard Clipboard { get; } = clipboard;

    public PlatformObject FindClass(string name) => name switch
    {
        PlayerClass or ClipDataClass => new PlatformObject(this, name, null),
        _ => throw new InvalidOperationException($"The platform has no class '{name}'."),
    };

    internal PlatformObject GetStatic(PlatformObject owner, string field) => (owner.Kind, field) switch
    {
        (PlayerClass, "currentActivity") => new PlatformObject(this, "activity", null),
        _ => throw new InvalidOperationException($"{owner.Kind} has no static field '{field}'."),
    };

    internal PlatformObject Call(PlatformObject target, string method, object?[] args)
    {
        switch (target.Kind, method)
        {
            case ("activity", "getSystemService") when args is ["clipboard"]:
                return new PlatformObject(this, "clipboard", Clipboard);
            default:
                throw new InvalidOperationException($"{target.Kind} has no method '{method}' taking {args.Length} arguments.");
        }
    }

    internal void CallVoid(PlatformObject target, string method, object?[] args)
    {
        if (target.Kind == "clipboard" && method == "setPrimaryClip" && args is [PlatformObject { Value: Clip clip }])
        {
            Clipboard.SetText(clip.Text);
            return;
        }
        throw new InvalidOperationException($"{target.Kind} has no method '{method}' taking {args.Length} arguments.");
    }

    internal PlatformObject CallStatic(PlatformObject cls, string method, object?[] args)
    {
        if (cls.Kind == ClipDataClass && method == "newPlainText" && args is [string label, string text])
            return new PlatformObject(this, "clip", new Clip(label, text));
        throw new InvalidOperationException($"{cls.Kind} has no static method '{method}' taking {args.Length} arguments.");
    }

    internal void NoteRelease(PlatformObject obj) => ReleaseJournal.Add(obj.Kind);
}
