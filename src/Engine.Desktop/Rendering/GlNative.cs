using System.Runtime.InteropServices;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// The few OpenGL calls Rlgl does not wrap (or, for the blit, binds without its arguments): multisampled
/// render buffers, sized depth textures, blits and the driver's limits. They come from the system's GL library, the one the window's GL context was made
/// with; where it cannot be loaded (another platform) <see cref="Available"/> is false and the callers
/// go without.
/// </summary>
internal static unsafe partial class GlNative
{
    private const string kLibrary = "libGL.so.1";

    public const int MaxTextureSize = 0x0D33;
    public const int MaxViewportDims = 0x0D3A;
    public const int Samples = 0x80A9;
    public const int MaxSamples = 0x8D57;
    public const int Framebuffer = 0x8D40;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;
    public const int DepthBufferBit = 0x0100;
    public const int Multisample = 0x809D;

    private const int kRenderbuffer = 0x8D41;
    private const int kRgba8 = 0x8058;
    private const int kDepthComponent = 0x1902;
    private const int kDepthComponent24 = 0x81A6;
    private const int kUnsignedInt = 0x1405;
    private const int kTexture2D = 0x0DE1;
    private const int kTextureMinFilter = 0x2801;
    private const int kTextureMagFilter = 0x2800;
    private const int kNearest = 0x2600;
    private const int kColorAttachment0 = 0x8CE0;
    private const int kDepthAttachment = 0x8D00;

    private static readonly Lazy<bool> s_available = new(static () =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad(kLibrary, out _));

    public static bool Available => s_available.Value;

    /// <summary>An integer state of the current context, or 0 without the library.</summary>
    public static int GetInteger(int name)
    {
        if (!Available)
            return 0;
        // Some queries (the viewport's limits) answer two values.
        int* values = stackalloc int[4];
        glGetIntegerv(name, values);
        return values[0];
    }

    /// <summary>A multisampled render buffer of RGBA8 colour or 24-bit depth, attached to the bound framebuffer.</summary>
    public static uint AttachMultisampled(int samples, int width, int height, bool depth)
    {
        uint id;
        glGenRenderbuffers(1, &id);
        glBindRenderbuffer(kRenderbuffer, id);
        glRenderbufferStorageMultisample(kRenderbuffer, samples, depth ? kDepthComponent24 : kRgba8, width, height);
        glBindRenderbuffer(kRenderbuffer, 0);
        glFramebufferRenderbuffer(Framebuffer, depth ? kDepthAttachment : kColorAttachment0, kRenderbuffer, id);
        return id;
    }

    /// <summary>Copies the read framebuffer into the draw framebuffer, resolving samples (same size, nearest).</summary>
    public static void Blit(int width, int height, int mask) =>
        glBlitFramebuffer(0, 0, width, height, 0, 0, width, height, mask, kNearest);

    public static void DeleteRenderbuffer(uint id) => glDeleteRenderbuffers(1, &id);

    /// <summary>
    /// A 24-bit depth texture, the format of <see cref="AttachMultisampled"/>'s depth, so that a blit can
    /// resolve one into the other (the formats must match exactly).
    /// </summary>
    public static uint CreateDepthTexture24(int width, int height)
    {
        uint id;
        glGenTextures(1, &id);
        glBindTexture(kTexture2D, id);
        glTexImage2D(kTexture2D, 0, kDepthComponent24, width, height, 0, kDepthComponent, kUnsignedInt, null);
        glTexParameteri(kTexture2D, kTextureMinFilter, kNearest);
        glTexParameteri(kTexture2D, kTextureMagFilter, kNearest);
        glBindTexture(kTexture2D, 0);
        return id;
    }

    /// <summary>Turns a GL capability on or off (nothing without the library).</summary>
    public static void SetEnabled(int capability, bool enabled)
    {
        if (!Available)
            return;
        if (enabled)
            glEnable(capability);
        else
            glDisable(capability);
    }

    [LibraryImport(kLibrary)] private static partial void glEnable(int capability);
    [LibraryImport(kLibrary)] private static partial void glDisable(int capability);
    [LibraryImport(kLibrary)] private static partial void glGetIntegerv(int pname, int* data);
    [LibraryImport(kLibrary)] private static partial void glGenRenderbuffers(int n, uint* ids);
    [LibraryImport(kLibrary)] private static partial void glBindRenderbuffer(int target, uint id);
    [LibraryImport(kLibrary)] private static partial void glRenderbufferStorageMultisample(int target, int samples, int format, int width, int height);
    [LibraryImport(kLibrary)] private static partial void glFramebufferRenderbuffer(int target, int attachment, int renderbufferTarget, uint id);
    [LibraryImport(kLibrary)] private static partial void glBlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask, int filter);
    [LibraryImport(kLibrary)] private static partial void glDeleteRenderbuffers(int n, uint* ids);
    [LibraryImport(kLibrary)] private static partial void glGenTextures(int n, uint* ids);
    [LibraryImport(kLibrary)] private static partial void glBindTexture(int target, uint id);
    [LibraryImport(kLibrary)] private static partial void glTexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* data);
    [LibraryImport(kLibrary)] private static partial void glTexParameteri(int target, int name, int value);
}
