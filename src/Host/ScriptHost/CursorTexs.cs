namespace Moonfold.Host.ScriptHost;

/// <summary>The script host's pointer cursor modes.</summary>
public enum CursorTexs
{
    /// <summary>No mode applied yet.</summary>
    Init = -1,
    Default = 0,
    Focus = 1,
    Portal = 2,
}
