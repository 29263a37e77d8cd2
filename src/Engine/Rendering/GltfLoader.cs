namespace Moonfold.Engine;

/// <summary>Reads meshes from glTF 2.0 files.</summary>
public static class GltfLoader
{
    public static Mesh Load(byte[] data, string source, Func<string, byte[]?> sideFile)
    {
        _ = data;
        _ = sideFile;
        throw new InvalidDataException($"{source}: glTF meshes cannot be read yet; use a primitive (\"Primitives/Box\").");
    }
}
