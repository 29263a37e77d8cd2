using System.Numerics;
using Moonfold.Engine.Mathematics;
using RlColor = Raylib_cs.Color;

namespace Moonfold.Engine.Desktop;

/// <summary>
/// Conversions at the boundary with Raylib. Raylib's matrices are the transposes of the engine's
/// row-vector matrices; the engine's left-handed space needs no mirroring because the projection itself
/// is left-handed (see <see cref="Camera.ProjectionMatrix"/>); only triangle winding and the texture's
/// row order differ, and those are converted when meshes are uploaded and in the shaders.
/// </summary>
internal static class RlConvert
{
    public static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    public static RlColor ToRaylib(Color c) => new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));

    public static Vector4 ToVector4(Color c) => new(c.R, c.G, c.B, c.A);

    public static Vector3 ToVector3(Color c) => new(c.R, c.G, c.B);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
