namespace Moonfold.Engine.Rendering;

/// <summary>
/// The bones that move one vertex of a skinned mesh, heaviest first, and their weights (adding up to 1;
/// all 0 for a vertex that moves with the renderer's own object).
/// </summary>
public readonly record struct BoneWeight(int BoneIndex0, float Weight0, int BoneIndex1, float Weight1, int BoneIndex2, float Weight2, int BoneIndex3, float Weight3)
{
    /// <summary>Orders up to four influences heaviest first and scales their weights to add up to 1.</summary>
    public static BoneWeight From(ReadOnlySpan<int> bones, ReadOnlySpan<float> weights)
    {
        Span<(int Bone, float Weight)> w = stackalloc (int, float)[4];
        int n = Math.Min(4, Math.Min(bones.Length, weights.Length));
        float sum = 0f;
        for (int i = 0; i < n; i++)
        {
            float x = float.IsFinite(weights[i]) && weights[i] > 0f ? weights[i] : 0f;
            w[i] = (bones[i], x);
            sum += x;
        }
        for (int i = n; i < 4; i++)
            w[i] = (0, 0f);
        w.Sort(static (a, b) => b.Weight.CompareTo(a.Weight));
        float k = sum > 0f ? 1f / sum : 0f;
        return new BoneWeight(w[0].Bone, w[0].Weight * k, w[1].Bone, w[1].Weight * k, w[2].Bone, w[2].Weight * k, w[3].Bone, w[3].Weight * k);
    }
}

/// <summary>
/// The bones of a skinned mesh as its file has them: names, parents (an index into these lists, or -1
/// for a bone directly under the model) and rest placement relative to the parent, in engine space.
/// </summary>
public sealed class MeshSkeleton(string[] names, int[] parents, System.Numerics.Vector3[] positions, System.Numerics.Quaternion[] rotations, System.Numerics.Vector3[] scales)
{
    public IReadOnlyList<string> Names { get; } = names;

    public IReadOnlyList<int> Parents { get; } = parents;

    public IReadOnlyList<System.Numerics.Vector3> LocalPositions { get; } = positions;

    public IReadOnlyList<System.Numerics.Quaternion> LocalRotations { get; } = rotations;

    public IReadOnlyList<System.Numerics.Vector3> LocalScales { get; } = scales;

    public int Count => Names.Count;
}
