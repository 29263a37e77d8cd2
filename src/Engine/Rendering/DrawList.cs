using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// What one camera draws this frame, worked out from the world without touching the GPU: opaque meshes
/// grouped by mesh, sub-mesh and material (one draw call per group however many objects share it),
/// transparent meshes back to front, sprites, world text and other renderers back to front, and the two
/// together in one back-to-front order (what blends over the opaque picture is drawn in that order, so a
/// glass pane in front of a label tints it and one behind it does not). Objects outside the camera's culling mask or view are left out. Reused from frame to frame.
/// </summary>
public sealed class DrawList
{
    private readonly Dictionary<(Mesh, int, Material), DrawBatch> _batchByKey = new();
    private readonly List<DrawBatch> _opaque = new();
    private readonly List<DrawItem> _transparent = new();
    private readonly List<DrawItem> _overlay = new();
    private readonly List<DrawItem> _blended = new();
    private readonly List<(DrawItem Item, OutlineHighlight Outline)> _outlines = new();
    private static readonly Comparison<DrawItem> s_backToFront = (a, b) =>
    {
        int q = (a.Material?.RenderQueue ?? 3000).CompareTo(b.Material?.RenderQueue ?? 3000);
        if (q != 0)
            return q;
        int s = a.Renderer.SortingOrder.CompareTo(b.Renderer.SortingOrder);
        return s != 0 ? s : b.Distance.CompareTo(a.Distance);
    };

    /// <summary>Opaque groups, ordered by material render queue.</summary>
    public IReadOnlyList<DrawBatch> Opaque => _opaque;

    /// <summary>Transparent mesh draws, back to front.</summary>
    public IReadOnlyList<DrawItem> Transparent => _transparent;

    /// <summary>Sprites, world text and other renderers, back to front after the transparent meshes.</summary>
    public IReadOnlyList<DrawItem> Overlay => _overlay;

    /// <summary><see cref="Transparent"/> and <see cref="Overlay"/> merged, back to front.</summary>
    public IReadOnlyList<DrawItem> Blended => _blended;

    /// <summary>Outlined meshes (drawn as a shell behind their object), one item per renderer.</summary>
    public IReadOnlyList<(DrawItem Item, OutlineHighlight Outline)> Outlines => _outlines;

    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    /// <summary>Draw calls this list needs: one per opaque group plus one per single item.</summary>
    public int DrawCallCount => _opaque.Count + _transparent.Count + _overlay.Count + _outlines.Count;

    public int VisibleObjectCount { get; private set; }

    public void Build(World world, Camera camera)
    {
        foreach (var b in _opaque)
            b.Clear();
        _opaque.Clear();
        _transparent.Clear();
        _overlay.Clear();
        _blended.Clear();
        _outlines.Clear();
        VisibleObjectCount = 0;

        View = camera.WorldToCameraMatrix;
        Projection = camera.ProjectionMatrix;
        var viewProjection = View * Projection;
        var camPos = camera.Transform.Position;
        var camForward = camera.Transform.Forward;
        int mask = camera.CullingMask;

        var renderers = RenderRegistry.Of(world).Renderers;
        for (int r = 0; r < renderers.Count; r++)
        {
            var renderer = renderers[r]!;
            var go = renderer.GameObject;
            if ((mask & (1 << go.Layer)) == 0 || !go.ActiveInHierarchy)
                continue;
            // A skinned mesh is skinned into world space already.
            var skinned = renderer as SkinnedMeshRenderer;
            if (renderer is MeshRenderer || skinned is not null)
            {
                var mesh = skinned is null ? ((MeshRenderer)renderer).Mesh : skinned.SkinnedMesh;
                if (mesh is null || renderer.MaterialCount == 0)
                    continue;
                var m = skinned is null ? renderer.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
                if (!camera.IsVisible(mesh.Bounds.Transform(m), viewProjection))
                    continue;
                VisibleObjectCount++;
                int subMeshes = mesh.SubMeshCount;
                for (int i = 0; i < renderer.MaterialCount; i++)
                {
                    var material = renderer.GetSharedMaterialFast(i);
                    if (material is null)
                        continue;
                    // Extra materials beyond the sub-meshes draw the last sub-mesh again (overlays).
                    int sub = Math.Min(i, subMeshes - 1);
                    if (material.IsTransparent)
                    {
                        var at = skinned is null ? m.Translation : mesh.Bounds.Center;
                        _transparent.Add(new DrawItem(renderer, mesh, sub, material, m, Vector3.Dot(at - camPos, camForward)));
                        continue;
                    }
                    var key = (mesh, sub, material);
                    if (!_batchByKey.TryGetValue(key, out var batch))
                    {
                        batch = new DrawBatch(mesh, sub, material);
                        _batchByKey[key] = batch;
                    }
                    if (batch.Count == 0)
                        _opaque.Add(batch);
                    batch.Add(m);
                }
            }
            else
            {
                var bounds = renderer.Bounds;
                if (!camera.IsVisible(bounds, viewProjection))
                    continue;
                VisibleObjectCount++;
                var m = renderer.Transform.LocalToWorldMatrix;
                _overlay.Add(new DrawItem(renderer, null, 0, renderer.MaterialCount > 0 ? renderer.GetSharedMaterialFast(0) : null, m,
                    Vector3.Dot(bounds.Center - camPos, camForward)));
            }
        }
        var outlines = RenderRegistry.Of(world).Outlines;
        for (int i = 0; i < outlines.Count; i++)
        {
            var o = outlines[i];
            var mr = o.Renderer;
            if (mr is null || !mr.IsActiveAndEnabled || mr.Mesh is not { } mesh || (mask & (1 << mr.GameObject.Layer)) == 0)
                continue;
            var m = mr.Transform.LocalToWorldMatrix;
            if (camera.IsVisible(mesh.Bounds.Transform(m), viewProjection))
                _outlines.Add((new DrawItem(mr, mesh, 0, null, m, 0f), o));
        }
        if (_batchByKey.Count > 4 * Math.Max(16, _opaque.Count))
            PruneBatches();
        _opaque.Sort((a, b) => a.Material.RenderQueue.CompareTo(b.Material.RenderQueue));
        _transparent.Sort(s_backToFront);
        _overlay.Sort(s_backToFront);
        Merge(_transparent, _overlay, _blended);
    }

    /// <summary>Merges two lists sorted back to front; on a tie the mesh goes first, so the order never flickers.</summary>
    private static void Merge(List<DrawItem> meshes, List<DrawItem> others, List<DrawItem> into)
    {
        int i = 0, j = 0;
        while (i < meshes.Count && j < others.Count)
            into.Add(s_backToFront(others[j], meshes[i]) < 0 ? others[j++] : meshes[i++]);
        for (; i < meshes.Count; i++)
            into.Add(meshes[i]);
        for (; j < others.Count; j++)
            into.Add(others[j]);
    }

    /// <summary>Drops cached groups of meshes and materials that are no longer drawn.</summary>
    private void PruneBatches()
    {
        foreach (var key in _batchByKey.Where(kv => kv.Value.Count == 0).Select(kv => kv.Key).ToList())
            _batchByKey.Remove(key);
    }
}
