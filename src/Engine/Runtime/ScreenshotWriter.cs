/*
 * Reads the screen back as pixels, wraps them in a texture and saves it as a PNG, creating the
 * target folder first and logging the absolute path.
 */
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Runtime;

/// <summary>Writes the whole current screen as a PNG.</summary>
public static class ScreenshotWriter
{
    public static void Write(IScreenCapture capture, int width, int height, string path)
    {
        var rgba = capture.ReadScreen(0, 0, width, height);
        var texture = new Texture2D(width, height, rgba, "Screenshot");
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        // GetDirectoryName gives null for a root path.
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);
        File.WriteAllBytes(full, texture.EncodeToPng());
        Log.Info($"Screenshot written to {full}");
    }
}
