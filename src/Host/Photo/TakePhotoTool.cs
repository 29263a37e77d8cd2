using System.Collections;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Host.Photo;

/// <summary>
/// Photographs a fixed rectangle of the rendered screen at the end of the frame and saves it as a JPEG
/// named after this object's first child (the subject of a capture set-up), below the application's data
/// path. Reached from the scene, not from scripts.
/// </summary>
public sealed class TakePhotoTool : Behaviour
{
    /// <summary>Left edge of the capture rectangle, in pixels from the left of the screen.</summary>
    public int rectX;

    /// <summary>Bottom edge of the capture rectangle, in pixels from the bottom of the screen.</summary>
    public int rectY;

    public int rectWidth;

    public int rectHeight;

    /// <summary>Folder below the application's data path; may hold "/" for subfolders.</summary>
    public string? savePath;

    private const int kJpegQuality = 75;

    // Nine characters between the subject's name and the path; no separators are added around it.
    private const string kSavedText = " saved : ";

    private static readonly WaitForEndOfFrame s_endOfFrame = WaitForEndOfFrame.Instance;

    // Every capture waits on the same shared end-of-frame object.
#pragma warning disable IDE1006 // fields keep the names script authors know them by
    private readonly WaitForEndOfFrame wfeof = s_endOfFrame;
#pragma warning restore IDE1006

    /// <summary>Captures the configured rectangle at the end of this frame and saves it.</summary>
    public void TakePhoto()
    {
        var rect = new Rect(rectX, rectY, rectWidth, rectHeight);
        // The receiver reads the first child when the picture arrives: with none, it fails before writing.
        StartCoroutine(CaptureScreenCoroutine(rect, tex => SavePhoto(tex, savePath ?? "", Transform.GetChild(0).Name)));
    }

    /// <summary>Starts a capture of rect and hands the image to callback at the end of the frame.</summary>
    public void CaptureScreen(Rect rect, Action<Texture2D> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        StartCoroutine(CaptureScreenCoroutine(rect, callback));
    }

    /// <summary>The capture task: wait for the end of the frame, copy the rectangle into a new RGB image, deliver it.</summary>
    public IEnumerator CaptureScreenCoroutine(Rect rect, Action<Texture2D> callback)
    {
        yield return wfeof;
        var tex = new Texture2D((int)rect.Width, (int)rect.Height, TextureFormat.RGB24, false);
        tex.ReadPixels(rect, 0, 0);
        tex.Apply();
        callback(tex);
    }

    /// <summary>Encodes the image as JPEG (quality 75) and writes data path/directory/name.jpg, replacing any file.</summary>
    public void SavePhoto(Texture2D tex, string directory, string name)
    {
        ArgumentNullException.ThrowIfNull(tex);
        string path = GameObject.World.App.DataPath + "/" + directory + "/" + name + ".jpg";
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, tex.EncodeToJpg(kJpegQuality));
        Log.Info(name + kSavedText + path);
    }
}
