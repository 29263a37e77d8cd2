using System.Runtime;

namespace Moonfold.Game;

/// <summary>
/// The start's just-in-time compilation, recorded into the data folder and played back on the next start:
/// the methods the ahead-of-time images cannot hold (the runtime's generic collections over the game's own
/// value types, mostly, a thousand of them before the title shows) are then compiled on spare cores before
/// the start reaches them. Headless runs use other code, so they keep a profile of their own. Without a
/// profile, or with a damaged one, the start compiles as it goes.
/// </summary>
internal static class StartupJit
{
    public const string Folder = "cache";

    /// <summary>Starts playing back and recording; call once the data folder is this process's.</summary>
    public static void Start(string dataFolder, bool windowed)
    {
        try
        {
            var folder = Path.Combine(dataFolder, Folder);
            Directory.CreateDirectory(folder);
            ProfileOptimization.SetProfileRoot(folder);
            ProfileOptimization.StartProfile(windowed ? "start-window.jit" : "start-headless.jit");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A data folder that takes no cache starts as fast as without one.
        }
    }

    /// <summary>Ends the recording, which writes the profile: before the data folder is let go.</summary>
    public static void Stop() => ProfileOptimization.StartProfile(null);
}
