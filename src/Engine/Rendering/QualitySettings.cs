using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>How many bones may move one vertex of a skinned mesh.</summary>
public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
}

/// <summary>
/// Picture quality of a world: anti-aliasing samples (0, 2, 4 or 8), vertical sync (0: off, 1: every
/// display refresh, 2 to 4: every n-th) and the bones a vertex follows. The desktop window applies the
/// anti-aliasing and the vertical sync at the start of the next frame. Static members act on the current world.
/// </summary>
public sealed class QualitySettings
{
    private int _antiAliasing = 4;
    private int _vSyncCount;

    public int AntiAliasingLevel
    {
        get => _antiAliasing;
        set => _antiAliasing = value is 0 or 2 or 4 or 8 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Anti-aliasing is 0, 2, 4 or 8 samples.");
    }

    public int VSync
    {
        get => _vSyncCount;
        set => _vSyncCount = value is >= 0 and <= 4 ? value
            : throw new ArgumentOutOfRangeException(nameof(value), value, "Vertical sync counts 0 to 4 display refreshes a frame.");
    }

    public SkinWeights BoneWeights { get; set; } = SkinWeights.FourBones;

    public static QualitySettings Of(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        return world.GetService<QualitySettings>() ?? world.AddService(new QualitySettings());
    }

    public static int AntiAliasing
    {
        get => Of(World.Current).AntiAliasingLevel;
        set => Of(World.Current).AntiAliasingLevel = value;
    }

    public static int VSyncCount
    {
        get => Of(World.Current).VSync;
        set => Of(World.Current).VSync = value;
    }

    public static SkinWeights SkinWeights
    {
        get => Of(World.Current).BoneWeights;
        set => Of(World.Current).BoneWeights = value;
    }
}
