using Moonfold.Engine.Core;
using Moonfold.Engine.Platform;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

public static partial class Util
{
    /// <summary>
    /// Copies text through the platform bridge: the activity's clipboard service gets a plain-text clip.
    /// Every reference is released in reverse order of creation, also after a failure, which is then
    /// raised to the caller without the log line.
    /// </summary>
    [LuaMember]
    public static void CopyToClipboard(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return;
        var bridge = World.Current.GetService<PlatformBridge>()
            ?? throw new InvalidOperationException("The platform bridge is not available.");
        PlatformObject? player = null, activity = null, service = null, clipClass = null, clip = null;
        try
        {
            player = bridge.FindClass(PlatformBridge.PlayerClass);
            activity = player.GetStatic("currentActivity");
            service = activity.Call("getSystemService", "clipboard");
            clipClass = bridge.FindClass(PlatformBridge.ClipDataClass);
            clip = clipClass.CallStatic("newPlainText", "text", text);
            service.CallVoid("setPrimaryClip", clip);
        }
        finally
        {
            clip?.Dispose();
            clipClass?.Dispose();
            service?.Dispose();
            activity?.Dispose();
            player?.Dispose();
        }
        Log.Info("已复制到剪贴板：" + text);
    }
}
