using System.Text.Json;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// A picture on the GPU that a camera draws into (<see cref="Camera.TargetTexture"/>) and a material or a
/// UI raw image shows. The backend draws every camera with a target before the cameras that draw to the
/// screen, so whatever shows the texture shows this frame's picture. Scene data names one by the address
/// of a ".rendertexture.json" file, <c>{"width": 512, "height": 512, "depth": 24, "antiAliasing": 4}</c>;
/// the asset system keeps one instance per address, so a camera and a material naming the same file share it.
/// </summary>
public sealed class RenderTexture : Texture
{
    private int _antiAliasing = 1;

    public RenderTexture(int width, int height, int depth = 24)
    {
        Resize(width, height);
        Depth = depth is 0 or 16 or 24 ? depth : throw new ArgumentOutOfRangeException(nameof(depth), depth, "The depth buffer has 0, 16 or 24 bits.");
        Name = "RenderTexture";
        WrapMode = TextureWrapMode.Clamp;
    }

    /// <summary>Bits of the depth buffer (0: none, so the camera draws without depth testing).</summary>
    public int Depth { get; }

    /// <summary>Samples a pixel: 1 (none), 2, 4 or 8 (the backend may give fewer).</summary>
    public int AntiAliasing
    {
        get => _antiAliasing;
        set
        {
            if (value is not (1 or 2 or 4 or 8))
                throw new ArgumentOutOfRangeException(nameof(value), value, "Anti-aliasing is 1, 2, 4 or 8 samples.");
            _antiAliasing = value;
            Version++;
        }
    }

    /// <summary>Bumped when the size or samples change; the backend then makes its picture again.</summary>
    public int Version { get; private set; }

    /// <summary>Frames in which a camera drew into it (the backend counts them; tests and tools read it).</summary>
    public int DrawCount { get; set; }

    /// <summary>Changes the size (the picture starts over).</summary>
    public void Resize(int width, int height)
    {
        if (width is <= 0 or > 8192 || height is <= 0 or > 8192)
            throw new ArgumentOutOfRangeException(nameof(width), $"{width} x {height} is not a render texture size (1 to 8192 a side).");
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Reads a ".rendertexture.json" file.</summary>
    public static RenderTexture FromJson(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new InvalidDataException("expected an object");
            int width = 256, height = 256, depth = 24, aa = 1;
            foreach (var p in root.EnumerateObject())
            {
                int Int() => p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetInt32(out var v) ? v
                    : throw new InvalidDataException($"{p.Name}: expected a whole number");
                switch (p.Name)
                {
                    case "width": width = Int(); break;
                    case "height": height = Int(); break;
                    case "depth": depth = Int(); break;
                    case "antiAliasing": aa = Int(); break;
                    default: throw new InvalidDataException($"unknown entry '{p.Name}'; expected width, height, depth or antiAliasing");
                }
            }
            return new RenderTexture(width, height, depth) { AntiAliasing = aa, Name = Path.GetFileNameWithoutExtension(Path.GetFileNameWithoutExtension(source)) };
        }
        catch (Exception e) when (e is JsonException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{source}: {e.Message}", e);
        }
    }
}
