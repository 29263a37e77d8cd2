/*
 * Tests the component that photographs its object and saves a JPEG named after the first child.
 * Each test builds a rig, usually with MakeTool, calls TakePhoto and then runs a frame, because
 * the capture happens only at the end of one. The screen is replaced by FakeScreen, a world
 * service that returns a known picture and records each request, so tests can check the area read
 * and the frame it was read in. Results are judged by the files under the data path and by the
 * log.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Host.Photo;
using StbImageSharp;

namespace Moonfold.Host.Tests.Photo;

public sealed class TakePhotoToolTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly FakeScreen _screen = new();

    /// <summary>
    /// Registered before any tool exists, so captures read the fake screen.
    /// </summary>
    public TakePhotoToolTests() => _t.World.AddService<IScreenCapture>(_screen);

    /// <summary>
    /// Builds a rig whose first child is the subject. With a null subject, the child named Second
    /// would come first.
    /// </summary>
    private TakePhotoTool MakeTool(string? savePath, string? subject, int w = 256, int h = 256)
    {
        var go = new GameObject("PhotoRig");
        var tool = go.AddComponent<TakePhotoTool>();
        tool.rectWidth = w;
        tool.rectHeight = h;
        tool.savePath = savePath;
        if (subject is not null)
            new GameObject(subject).Transform.SetParent(go.Transform, false);
        // A second child shows that the file name comes from the first one and not from just any
        // child.
        new GameObject("Second").Transform.SetParent(go.Transform, false);
        return tool;
    }

    /// <summary>
    /// Returns the info log lines that begin with the given text; the tool logs one for each saved
    /// photo, starting with the subject's name.
    /// </summary>
    private List<string> InfoLines(string start) => _t.Log.Infos.Where(l => l.StartsWith(start, StringComparison.Ordinal)).ToList();

    [Fact]
    public void APhotoOfTheFirstChildGoesToTheFolderBelowTheDataPath()
    {
        var tool = MakeTool("Icons", "Apple");
        _t.World.RunFrame(1f / 60f);
        tool.TakePhoto();
        string expected = _t.DataPath + "/Icons/Apple.jpg";
        Assert.False(File.Exists(expected), "the capture waits for the end of the frame");
        _t.World.RunFrame(1f / 60f);
        Assert.True(File.Exists(expected));
        var line = Assert.Single(InfoLines("Apple"));
        Assert.EndsWith(expected, line);
        // The line is the name, nine characters and the path. For Apple that is 5 + 9 plus the
        // path's length, so any change in the text between them fails here.
        Assert.Equal("Apple".Length + 9 + expected.Length, line.Length);
    }

    [Fact]
    public void SubfoldersAreCreatedAndA256SquareAtTheOriginIsTheBottomLeftCorner()
    {
        var tool = MakeTool("Photos/Creatures/Shots", "Egglet");
        tool.TakePhoto();
        _t.World.RunFrame(1f / 60f);
        var path = _t.DataPath + "/Photos/Creatures/Shots/Egglet.jpg";
        var image = ImageResult.FromMemory(File.ReadAllBytes(path), ColorComponents.RedGreenBlue);
        Assert.Equal((256, 256), (image.Width, image.Height));
        // The fake screen is red in its bottom-left 256 x 256 and blue elsewhere.
        long r = 0, b = 0;
        // Three bytes per pixel, since the image was decoded as RGB: offset 0 is red and offset 2
        // is blue.
        for (int i = 0; i < image.Data.Length; i += 3)
        {
            r += image.Data[i];
            b += image.Data[i + 2];
        }
        // JPEG is lossy, so exact colours cannot be expected. A picture of the wrong corner would
        // be mostly blue and fail by a wide margin.
        Assert.True(r > b * 10, $"expected the red corner, got red {r} blue {b}");
        Assert.Equal((0, 0, 256, 256), _screen.Requests.Single());
    }

    [Fact]
    public void TwoPhotosInOneFrameReadTheSamePictureAndWriteTheSameFileTwice()
    {
        var tool = MakeTool("Icons", "Hare");
        tool.TakePhoto();
        tool.TakePhoto();
        _t.World.RunFrame(1f / 60f);
        Assert.Equal(2, InfoLines("Hare").Count);
        Assert.Equal(2, _screen.Requests.Count);
        // Both reads carry the same frame number, so the second photo was not put off to a later
        // frame.
        Assert.Equal(_screen.Frames[0], _screen.Frames[1]);
        Assert.True(File.Exists(_t.DataPath + "/Icons/Hare.jpg"));
    }

    [Fact]
    public void WithoutAFirstChildNothingIsWritten()
    {
        // Built by hand because MakeTool always adds at least one child.
        var go = new GameObject("Lonely");
        var tool = go.AddComponent<TakePhotoTool>();
        tool.rectWidth = 8;
        tool.rectHeight = 8;
        tool.savePath = "Icons";
        tool.TakePhoto();
        _t.World.RunFrame(1f / 60f);
        // Not even the folder is created, so the missing child is noticed before anything touches
        // the disk.
        Assert.False(Directory.Exists(_t.DataPath + "/Icons"));
        Assert.NotEmpty(_t.Log.Errors);
    }

    [Fact]
    public void AnExistingFileIsReplaced()
    {
        Directory.CreateDirectory(_t.DataPath + "/Icons");
        File.WriteAllText(_t.DataPath + "/Icons/Apple.jpg", "old");
        var tool = MakeTool("Icons", "Apple", 16, 16);
        tool.TakePhoto();
        _t.World.RunFrame(1f / 60f);
        var bytes = File.ReadAllBytes(_t.DataPath + "/Icons/Apple.jpg");
        // FF D8 are the bytes that open a JPEG file, so the old text was replaced and not appended
        // to.
        Assert.Equal(0xFF, bytes[0]);
        Assert.Equal(0xD8, bytes[1]);
    }

    public void Dispose() => _t.Dispose();

    /// <summary>A 512 x 512 screen: red in the bottom-left 256 x 256, blue elsewhere; records every read.</summary>
    private sealed class FakeScreen : IScreenCapture
    {
        public List<(int, int, int, int)> Requests { get; } = new();

        /// <summary>
        /// Holds the frame number of each read, at the same index as its entry in Requests.
        /// </summary>
        public List<int> Frames { get; } = new();

        public byte[] ReadScreen(int x, int y, int width, int height)
        {
            Requests.Add((x, y, width, height));
            Frames.Add(Time.FrameCount);
            // Four bytes per pixel; the loop leaves green at zero.
            var rgba = new byte[width * height * 4];
            for (int row = 0; row < height; row++)
            {
                int sy = y + height - 1 - row;
                for (int col = 0; col < width; col++)
                {
                    int sx = x + col;
                    // Both limits are exclusive: pixel 255 is still red and pixel 256 is blue.
                    bool corner = sx < 256 && sy < 256;
                    int i = (row * width + col) * 4;
                    rgba[i] = corner ? (byte)255 : (byte)0;
                    rgba[i + 2] = corner ? (byte)0 : (byte)255;
                    rgba[i + 3] = 255;
                }
            }
            return rgba;
        }
    }
}
