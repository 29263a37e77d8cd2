/*
 * Turns the meshes of the canvases' graphics into screen-space vertices, glyphs and the batches
 * that index them. For each active layer, Build runs four steps in a fixed order: CollectItems
 * projects and culls graphics into scratch items, AssignDepths gives each item a depth from the
 * earlier items it overlaps, SortItems orders them by depth and call, and Emit copies them into
 * the output arrays and closes a batch whenever the call changes. The scratch items, call keys and
 * grid start afresh for each layer, while the output vertices, glyphs and batches accumulate over
 * all the layers. The arrays grow but do not shrink, so their counts, not their lengths, say what
 * is valid.
 */
using System.Numerics;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>A text character to draw: the font, its baseline origin in screen pixels and its size in pixels.</summary>
public record struct UIScreenGlyph(Font Font, int Codepoint, Vector2 Origin, float PixelSize, Color Color);

/// <summary>
/// One draw call of the UI: quads of one texture (or none, for plain colour) or glyphs (of the backend's
/// glyph atlas, any font), with one material and one clip box (screen pixels; null for none).
/// <see cref="Start"/> and <see cref="Count"/> index <see cref="UIDrawList.Vertices"/> (four per quad) or
/// <see cref="UIDrawList.Glyphs"/>. <see cref="Layer"/> is the canvas layer the batch belongs to (a material
/// that measures in canvas units, as the guide mask does, finds its canvas's scaler there).
/// </summary>
public readonly record struct UIDrawBatch(bool IsGlyphs, Texture? Texture, Material? Material, Rect? Clip, int Start, int Count, Canvas? Layer = null);

/// <summary>
/// What the canvases draw this frame, in screen pixels (origin bottom left), as few draw calls as the
/// drawing order allows. Each canvas layer, bottom first: its graphics in hierarchy order, where a
/// graphic may move before later ones that do not overlap it, so graphics of one texture, material and
/// clip box join one call (a canvas of buttons draws all their images, then all their labels).
/// Reused from frame to frame; a steady frame allocates nothing.
/// </summary>
public sealed class UIDrawList
{
    /// <summary>
    /// One run of quads or glyphs from one graphic. A graphic whose mesh has both gives two items,
    /// since a batch holds only one kind.
    /// </summary>
    private struct Item
    {
        public Graphic Graphic;
        public bool IsGlyphs;
        public Texture? Texture;
        public Material? Material;
        public Rect? Clip;
        public Rect Bounds;
        /// <summary>
        /// Start and Count index the scratch arrays _itemVertices or _itemGlyphs, not the output
        /// arrays; Copy moves the run across.
        /// </summary>
        public int Start;
        public int Count;
        public int Depth;
        /// <summary>
        /// Id from KeyId, valid only within the current layer. Two items may share a draw call
        /// exactly when their keys are equal.
        /// </summary>
        public int Key;
        public int Index;
    }

    /// <summary>
    /// Everything that must match for items to share a draw call. The clip box is part of it, so
    /// graphics of one texture under different clip boxes stay in separate calls.
    /// </summary>
    private readonly record struct BatchKey(bool IsGlyphs, Texture? Texture, Material? Material, Rect? Clip);

    /// <summary>
    /// Smallest grid cell side aimed at, in pixels, and the most cells along one axis. A span of
    /// 100 pixels gives 3 cells of about 33; a span of 10000 would need 209, so it is held to 128
    /// cells of about 78.
    /// </summary>
    private const float kCell = 48f;
    private const int kMaxCells = 128;

    private UIVertex[] _vertices = new UIVertex[256];
    private UIScreenGlyph[] _glyphs = new UIScreenGlyph[256];
    private UIVertex[] _itemVertices = new UIVertex[256];
    private UIScreenGlyph[] _itemGlyphs = new UIScreenGlyph[256];
    private Item[] _items = new Item[64];
    private readonly List<UIDrawBatch> _batches = new();
    private readonly Dictionary<BatchKey, int> _keys = new();
    private readonly List<BatchKey> _keyList = new();
    private int _lastKey;
    /// <summary>
    /// Grid cells hold indices into _items, stored row by row. The lists are kept between layers,
    /// and _usedCells names those that need clearing.
    /// </summary>
    private List<int>[] _cells = [];
    private readonly List<int> _usedCells = new();
    /// <summary>
    /// For each item, the stamp of the last search that looked at it. A search has its own _stamp
    /// value, so nothing has to be reset between searches.
    /// </summary>
    private int[] _seen = new int[64];
    private long[] _order = new long[64];
    private int _vertexCount, _glyphCount, _itemCount, _itemVertexCount, _itemGlyphCount, _stamp;

    /// <summary>
    /// A view of the current array up to the count. A later Build overwrites or replaces that
    /// array, so take the span again after each one.
    /// </summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, _vertexCount);

    public ReadOnlySpan<UIScreenGlyph> Glyphs => _glyphs.AsSpan(0, _glyphCount);

    public IReadOnlyList<UIDrawBatch> Batches => _batches;

    /// <summary>Draw calls the UI needs this frame.</summary>
    public int DrawCallCount => _batches.Count;

    /// <summary>Graphics drawn this frame.</summary>
    public int GraphicCount { get; private set; }

    /// <summary>
    /// Layers are handled in list order and no batch spans two of them, so a later layer's batches
    /// follow, and draw over, an earlier layer's.
    /// </summary>
    internal void Build(List<Canvas> layers, int frame)
    {
        _vertexCount = 0;
        _glyphCount = 0;
        _batches.Clear();
        GraphicCount = 0;
        for (int l = 0; l < layers.Count; l++)
        {
            var layer = layers[l];
            if (!layer.IsActiveAndEnabled)
                continue;
            CollectItems(layer, frame);
            // AssignDepths needs at least one item, because the grid's extent is measured from the
            // items' bounds.
            if (_itemCount == 0)
                continue;
            AssignDepths();
            SortItems();
            Emit(layer);
        }
    }

    private void CollectItems(Canvas layer, int frame)
    {
        _itemCount = 0;
        _itemVertexCount = 0;
        _itemGlyphCount = 0;
        _keys.Clear();
        _keyList.Clear();
        _lastKey = 0;
        var camera = layer.EventCamera;
        Matrix4x4 viewProjection = default;
        Rect pixels = default;
        if (camera is not null)
        {
            // Vectors are rows here, so the matrices apply left to right: world to camera, then
            // projection. Without a camera the world matrix alone is taken to give pixels.
            viewProjection = camera.WorldToCameraMatrix * camera.ProjectionMatrix;
            pixels = camera.PixelRect;
        }
        var graphics = layer.Graphics;
        for (int i = 0; i < graphics.Count; i++)
        {
            var g = graphics[i];
            if (!g.IsActiveAndEnabled || g.OwnMask is { ShowMaskGraphic: false, IsActiveAndEnabled: true })
                continue;
            // The tint's alpha is scaled by the canvas group's effective alpha, or by 1 outside a
            // group. The graphic's own Color alpha only decides whether to skip it and is not
            // multiplied in here.
            float alpha = g.TintColor.A * (g.InGroup?.EffectiveAlpha ?? 1f);
            if (alpha <= 0f || g.Color.A <= 0f)
                continue;
            var mesh = g.Mesh;
            if (mesh.VertexCount == 0 && mesh.GlyphCount == 0)
                continue;
            Rect? clip = g is MaskableGraphic { Maskable: false } || g.Clipper is null ? null : ClipOf(g.Clipper, camera, frame);
            // A null clip box matches neither pattern and means unclipped. A box with no area
            // hides the graphic entirely.
            if (clip is { Width: <= 0f } or { Height: <= 0f })
                continue;
            var model = g.Transform.LocalToWorldMatrix;
            var mvp = camera is null ? model : model * viewProjection;
            var tint = g.TintColor with { A = alpha };
            GraphicCount++;
            // Quads go in before glyphs, so where they overlap the glyphs are the later item, get
            // a greater depth and draw on top.
            if (mesh.VertexCount > 0)
                AddQuads(g, mesh, mvp, camera is not null, pixels, tint, clip);
            if (mesh.GlyphCount > 0 && g.GlyphFont is { } font)
                AddGlyphs(g, font, mesh, mvp, camera is not null, pixels, tint, clip);
        }
    }

    private static Vector2 Project(Vector2 local, in Matrix4x4 mvp, bool perspective, in Rect pixels)
    {
        if (!perspective)
        {
            var w = Vector3.Transform(new Vector3(local, 0f), mvp);
            return new Vector2(w.X, w.Y);
        }
        var clip = Vector4.Transform(new Vector4(local, 0f, 1f), mvp);
        // Avoids dividing by a W of nearly zero, which would put infinities or NaN into the bounds
        // and the grid computed from them.
        float iw = MathF.Abs(clip.W) < 1e-12f ? 1e12f : 1f / clip.W;
        // Maps the -1 to 1 range onto the camera's pixel rectangle: with X 0 and Width 800, a
        // projected x of 0.5 gives (0.5 + 1) * 0.5 * 800 = 600.
        return new Vector2(pixels.X + (clip.X * iw + 1f) * 0.5f * pixels.Width, pixels.Y + (clip.Y * iw + 1f) * 0.5f * pixels.Height);
    }

    private void AddQuads(Graphic g, UIMesh mesh, in Matrix4x4 mvp, bool perspective, in Rect pixels, Color tint, Rect? clip)
    {
        var src = mesh.Vertices;
        // Must come before the span below is taken, since growing replaces the array and a span
        // taken earlier would write into the old one.
        EnsureItemVertices(_itemVertexCount + src.Length);
        int start = _itemVertexCount;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var dst = _itemVertices.AsSpan(start, src.Length);
        // An overlay's graphics map to the screen by a plane transform: two rows of the matrix.
        float m11 = mvp.M11, m12 = mvp.M12, m21 = mvp.M21, m22 = mvp.M22, m41 = mvp.M41, m42 = mvp.M42;
        for (int i = 0; i < src.Length; i++)
        {
            ref readonly var v = ref src[i];
            Vector2 p;
            if (perspective)
                p = Project(v.Position, mvp, true, pixels);
            else
                p = new Vector2(v.Position.X * m11 + v.Position.Y * m21 + m41, v.Position.X * m12 + v.Position.Y * m22 + m42);
            if (p.X < x0) x0 = p.X;
            if (p.X > x1) x1 = p.X;
            if (p.Y < y0) y0 = p.Y;
            if (p.Y > y1) y1 = p.Y;
            ref var d = ref dst[i];
            d.Position = p;
            d.Uv = v.Uv;
            d.Color = new Color(v.Color.R * tint.R, v.Color.G * tint.G, v.Color.B * tint.B, v.Color.A * tint.A);
        }
        _itemVertexCount += src.Length;
        var bounds = new Rect(x0, y0, x1 - x0, y1 - y0);
        if (clip is { } c && !Overlaps(bounds, c))
        {
            // Wholly outside its clip box: giving the space back lets the next graphic overwrite
            // these vertices, and no item refers to them.
            _itemVertexCount = start;
            return;
        }
        AddItem(g, false, g.MainTexture, g.Material, clip, bounds, start, src.Length);
    }

    private void AddGlyphs(Graphic g, Font font, UIMesh mesh, in Matrix4x4 mvp, bool perspective, in Rect pixels, Color tint, Rect? clip)
    {
        var src = mesh.Glyphs;
        EnsureItemGlyphs(_itemGlyphCount + src.Length);
        int start = _itemGlyphCount;
        // Pixels per rectangle unit where the text stands (glyphs stay upright in screen space).
        var o = Project(Vector2.Zero, mvp, perspective, pixels);
        // The projected length of one unit along local x. It is measured at the rectangle's origin
        // and used for all glyphs of the text.
        float scale = Vector2.Distance(o, Project(Vector2.UnitX, mvp, perspective, pixels));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < src.Length; i++)
        {
            var glyph = src[i];
            var p = Project(glyph.Origin, mvp, perspective, pixels);
            float size = glyph.Size * scale;
            x0 = MathF.Min(x0, p.X);
            // The glyph's box is estimated from its size, not its shape: a quarter below the
            // baseline, a full size above and to the right. Size 20 at (100, 50) covers x 100 to
            // 120 and y 45 to 70. These bounds decide overlap and culling only.
            y0 = MathF.Min(y0, p.Y - size * 0.25f);
            x1 = MathF.Max(x1, p.X + size);
            y1 = MathF.Max(y1, p.Y + size);
            _itemGlyphs[_itemGlyphCount++] = new UIScreenGlyph(font, glyph.Codepoint, p, size, glyph.Color * tint);
        }
        var bounds = new Rect(x0, y0, x1 - x0, y1 - y0);
        if (clip is { } c && !Overlaps(bounds, c))
        {
            _itemGlyphCount = start;
            return;
        }
        AddItem(g, true, null, g.Material, clip, bounds, start, src.Length);
    }

    private void AddItem(Graphic g, bool glyphs, Texture? texture, Material? material, Rect? clip, Rect bounds, int start, int count)
    {
        int id = KeyId(new BatchKey(glyphs, texture, material, clip));
        if (_itemCount == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[_itemCount] = new Item
        {
            Graphic = g,
            IsGlyphs = glyphs,
            Texture = texture,
            Material = material,
            Clip = clip,
            Bounds = bounds,
            Start = start,
            Count = count,
            Key = id,
            Index = _itemCount,
        };
        _itemCount++;
    }

    // A layer has a handful of distinct calls: a short list is searched first, a dictionary past it.
    private int KeyId(in BatchKey key)
    {
        if (_keyList.Count > 0 && _keyList[_lastKey].Equals(key))
            return _lastKey;
        if (_keyList.Count < 16)
        {
            for (int i = 0; i < _keyList.Count; i++)
            {
                if (_keyList[i].Equals(key))
                    return _lastKey = i;
            }
            _keyList.Add(key);
            return _lastKey = _keyList.Count - 1;
        }
        // The dictionary is emptied for each layer, so a count of zero means the short list's 16
        // ids have not been copied into it yet.
        if (_keys.Count == 0)
        {
            for (int i = 0; i < _keyList.Count; i++)
                _keys[_keyList[i]] = i;
        }
        if (!_keys.TryGetValue(key, out int id))
        {
            id = _keyList.Count;
            _keyList.Add(key);
            _keys[key] = id;
        }
        return _lastKey = id;
    }

    /// <summary>
    /// Strict comparisons: boxes that only touch, such as x 0 to 10 and 10 to 20, do not overlap
    /// and so do not force an order on each other.
    /// </summary>
    private static bool Overlaps(in Rect a, in Rect b) =>
        a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private static Rect Intersect(in Rect a, in Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.XMax, b.XMax), y1 = MathF.Min(a.YMax, b.YMax);
        // Separate boxes give a zero width or height rather than a negative one, which
        // CollectItems then treats as fully clipped.
        return new Rect(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
    }

    /// <summary>A clipping region's box on screen this frame: its rectangle within every region above it.</summary>
    private static Rect ClipOf(ClippingBehaviour c, Rendering.Camera? camera, int frame)
    {
        // Graphics under the same region share the box computed once per frame, and the climb
        // through parents stops at the first region already measured.
        if (c.ClipFrame == frame)
            return c.ScreenClip;
        var own = RectTransformUtility.ScreenRect(c.RectTransform, camera);
        if (c.ParentClipper is { } parent)
            own = Intersect(own, ClipOf(parent, camera, frame));
        c.ScreenClip = own;
        c.ClipFrame = frame;
        return own;
    }

    /// <summary>
    /// Each item's depth: one more than the deepest earlier item it overlaps that cannot join its call,
    /// as deep as an earlier one of its own call that it overlaps; items of a depth then draw call by call.
    /// </summary>
    private void AssignDepths()
    {
        // The lists still hold indices from the previous layer. Clearing only the cells it used
        // avoids walking a grid of up to 128 * 128 lists.
        foreach (int cell in _usedCells)
            _cells[cell].Clear();
        _usedCells.Clear();
        if (_seen.Length < _itemCount)
            _seen = new int[Math.Max(_itemCount, _seen.Length * 2)];
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < _itemCount; i++)
        {
            ref var b = ref _items[i].Bounds;
            minX = MathF.Min(minX, b.X);
            minY = MathF.Min(minY, b.Y);
            maxX = MathF.Max(maxX, b.XMax);
            maxY = MathF.Max(maxY, b.YMax);
        }
        int cols = Math.Clamp((int)((maxX - minX) / kCell) + 1, 1, kMaxCells);
        int rows = Math.Clamp((int)((maxY - minY) / kCell) + 1, 1, kMaxCells);
        // At least one pixel, so that bounds of zero extent do not lead to a division by zero
        // below.
        float cw = MathF.Max(1f, (maxX - minX) / cols), ch = MathF.Max(1f, (maxY - minY) / rows);
        if (_cells.Length < cols * rows)
        {
            int old = _cells.Length;
            Array.Resize(ref _cells, cols * rows);
            for (int i = old; i < _cells.Length; i++)
                _cells[i] = new List<int>();
        }
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            var b = item.Bounds;
            // A right edge at maxX falls one past the last column and is clamped back. Both edges
            // of every box go through the same mapping, so overlapping boxes share at least one
            // cell.
            int cx0 = Math.Clamp((int)((b.X - minX) / cw), 0, cols - 1), cx1 = Math.Clamp((int)((b.XMax - minX) / cw), 0, cols - 1);
            int cy0 = Math.Clamp((int)((b.Y - minY) / ch), 0, rows - 1), cy1 = Math.Clamp((int)((b.YMax - minY) / ch), 0, rows - 1);
            int depth = 0;
            _stamp++;
            for (int cy = cy0; cy <= cy1; cy++)
            {
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    var list = _cells[cy * cols + cx];
                    for (int k = 0; k < list.Count; k++)
                    {
                        int j = list[k];
                        // An item covering several cells turns up in each of them; the stamp lets
                        // it be tested once per search.
                        if (_seen[j] == _stamp)
                            continue;
                        _seen[j] = _stamp;
                        ref var other = ref _items[j];
                        if (!Overlaps(b, other.Bounds))
                            continue;
                        // Two separate buttons, each an image with a label over it: both images
                        // get depth 0 and both labels depth 1, so four items become two calls.
                        // Overlapping items of one call may share a depth because the sort then
                        // keeps hierarchy order.
                        int need = other.Depth + (other.Key == item.Key ? 0 : 1);
                        if (need > depth)
                            depth = need;
                    }
                }
            }
            item.Depth = depth;
            // Added only after its own search, so the lists hold earlier items alone, whose depths
            // are already final.
            for (int cy = cy0; cy <= cy1; cy++)
            {
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    int cell = cy * cols + cx;
                    if (_cells[cell].Count == 0)
                        _usedCells.Add(cell);
                    _cells[cell].Add(i);
                }
            }
        }
    }

    /// <summary>Orders the items by depth, then call, then hierarchy, through packed keys (the items stay put).</summary>
    private void SortItems()
    {
        if (_order.Length < _itemCount)
            _order = new long[Math.Max(_itemCount, _order.Length * 2)];
        for (int i = 0; i < _itemCount; i++)
        {
            ref var item = ref _items[i];
            // Index in the low 21 bits, key in the next 21, depth above. Index and key must stay
            // below 2097152, or they would spill into the field above and break the order. The
            // index makes each value unique, so an unstable sort still gives one definite result.
            _order[i] = ((long)item.Depth << 42) | ((long)item.Key << 21) | (uint)i;
        }
        _order.AsSpan(0, _itemCount).Sort();
    }

    private void Emit(Canvas layer)
    {
        int batchStart = -1, batchCount = 0;
        Item current = default;
        for (int n = 0; n < _itemCount; n++)
        {
            // The mask takes the index back out of the low 21 bits.
            ref var item = ref _items[(int)(_order[n] & 0x1FFFFF)];
            // Only the key is compared, so a call can run on across depths: sorted items with
            // depth and key (0, 0), (0, 1), (1, 1) give two batches, not three.
            if (batchStart >= 0 && item.Key == current.Key)
            {
                batchCount += Copy(item);
                continue;
            }
            if (batchStart >= 0)
                _batches.Add(new UIDrawBatch(current.IsGlyphs, current.Texture, current.Material, current.Clip, batchStart, batchCount, layer));
            current = item;
            // Read before Copy moves the count on. Quads and glyphs fill separate arrays, so the
            // start must come from the one this batch uses.
            batchStart = item.IsGlyphs ? _glyphCount : _vertexCount;
            batchCount = Copy(item);
        }
        // The loop closes a batch only when the next one begins, so the last is closed here.
        if (batchStart >= 0)
            _batches.Add(new UIDrawBatch(current.IsGlyphs, current.Texture, current.Material, current.Clip, batchStart, batchCount, layer));
    }

    /// <summary>
    /// Appends the item's run to the output and returns its length in vertices or glyphs, which
    /// Emit adds to the batch. Successive copies of one kind land side by side, so a single start
    /// and count can describe a batch.
    /// </summary>
    private int Copy(in Item item)
    {
        if (item.IsGlyphs)
        {
            if (_glyphs.Length < _glyphCount + item.Count)
                Array.Resize(ref _glyphs, Math.Max(_glyphCount + item.Count, _glyphs.Length * 2));
            Array.Copy(_itemGlyphs, item.Start, _glyphs, _glyphCount, item.Count);
            _glyphCount += item.Count;
        }
        else
        {
            if (_vertices.Length < _vertexCount + item.Count)
                Array.Resize(ref _vertices, Math.Max(_vertexCount + item.Count, _vertices.Length * 2));
            Array.Copy(_itemVertices, item.Start, _vertices, _vertexCount, item.Count);
            _vertexCount += item.Count;
        }
        return item.Count;
    }

    private void EnsureItemVertices(int n)
    {
        // Grows to at least double, so repeated additions rarely reallocate; Resize keeps the runs
        // already collected for this layer.
        if (_itemVertices.Length < n)
            Array.Resize(ref _itemVertices, Math.Max(n, _itemVertices.Length * 2));
    }

    private void EnsureItemGlyphs(int n)
    {
        if (_itemGlyphs.Length < n)
            Array.Resize(ref _itemGlyphs, Math.Max(n, _itemGlyphs.Length * 2));
    }
}
