using Moonfold.ArtGenerator;

// Generates the demo game's textures. Output folder: the first argument, else content/Textures.
var root = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "content", "Textures");

// Soft edge of width one pixel for a signed distance (negative inside).
static float Edge(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

static float Triangle(float px, float py, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c) =>
    Edge(TriangleDistance(px, py, a, b, c));

// Signed distance to a triangle's edges (negative inside), near enough for soft edges and outlines.
static float TriangleDistance(float px, float py, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c)
{
    static float Side(float px, float py, (float X, float Y) p, (float X, float Y) q)
    {
        float dx = q.X - p.X, dy = q.Y - p.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        return ((px - p.X) * dy - (py - p.Y) * dx) / len;
    }
    // Largest signed distance to the three edges is negative inside; take either winding.
    float s1 = Side(px, py, a, b), s2 = Side(px, py, b, c), s3 = Side(px, py, c, a);
    return MathF.Min(MathF.Max(s1, MathF.Max(s2, s3)), MathF.Max(-s1, MathF.Max(-s2, -s3)));
}

// Cursors: 32 x 32, hot spot at the top-left corner (the host's cursor offset is (0, 0)).
void Arrow(string name, float r, float g, float b)
{
    var c = new Canvas(32, 32);
    c.Fill((x, y) => Triangle(x, y, (1, 1), (1, 26), (19, 19)), 0.05f, 0.05f, 0.08f);
    c.Fill((x, y) => Triangle(x, y, (3, 5), (3, 21), (15, 17.5f)), r, g, b);
    c.SavePng(Path.Combine(root, "Cursor", name + ".png"));
}
Arrow("Default", 0.96f, 0.96f, 0.92f);
Arrow("Focus", 1.0f, 0.82f, 0.25f);
{
    // The portal cursor: an arrow with a ring beside it.
    var c = new Canvas(32, 32);
    c.Fill((x, y) => Triangle(x, y, (1, 1), (1, 26), (19, 19)), 0.05f, 0.05f, 0.08f);
    c.Fill((x, y) => Triangle(x, y, (3, 5), (3, 21), (15, 17.5f)), 0.55f, 0.75f, 1.0f);
    c.Fill((x, y) =>
    {
        float d = MathF.Abs(MathF.Sqrt((x - 23) * (x - 23) + (y - 23) * (y - 23)) - 6f) - 1.6f;
        return Edge(d);
    }, 0.45f, 0.6f, 1.0f);
    c.SavePng(Path.Combine(root, "Cursor", "Portal.png"));
}

// The moon emblem of the title screen: a crescent on a deep blue disc, 128 x 128.
{
    var c = new Canvas(128, 128);
    c.Fill((x, y) => Edge(MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) - 60f), 0.08f, 0.1f, 0.28f);
    c.Fill((x, y) =>
    {
        float outer = MathF.Sqrt((x - 64) * (x - 64) + (y - 64) * (y - 64)) - 44f;
        float inner = 40f - MathF.Sqrt((x - 82) * (x - 82) + (y - 52) * (y - 52));
        return Edge(MathF.Max(outer, inner));
    }, 0.98f, 0.9f, 0.55f);
    c.SavePng(Path.Combine(root, "Secret", "Emblem.png"));
}

// Ground: soft grass tiles with a little noise, 256 x 256, tiling.
{
    var c = new Canvas(256, 256);
    var random = new Random(7);
    for (int y = 0; y < 256; y++)
    {
        for (int x = 0; x < 256; x++)
        {
            bool dark = ((x / 32) + (y / 32)) % 2 == 0;
            float n = (float)random.NextDouble() * 0.06f;
            float baseG = dark ? 0.5f : 0.58f;
            c.Set(x, y, 0.28f + n, baseG + n, 0.25f + n);
        }
    }
    c.SavePng(Path.Combine(root, "Ground.png"));
}

// The stages' grounds, one per region.
StageArt.WriteAll(root);

// UI skins, white so that colours tint them: a rounded panel and button (sliced by their borders in
// their sprite files), a round knob, a check mark and a soft shadow disc.
static float RoundRect(float x, float y, float w, float h, float r)
{
    float qx = MathF.Abs(x - w / 2f) - (w / 2f - r), qy = MathF.Abs(y - h / 2f) - (h / 2f - r);
    float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
    return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
}
{
    var c = new Canvas(64, 64);
    c.Fill((x, y) => Edge(RoundRect(x, y, 64, 64, 16)), 0.78f, 0.8f, 0.86f);
    c.Fill((x, y) => Edge(RoundRect(x, y, 64, 64, 16) + 3f), 1f, 1f, 1f);
    c.SavePng(Path.Combine(root, "UI", "Panel.png"));
}
{
    var c = new Canvas(48, 48);
    c.Fill((x, y) => Edge(RoundRect(x, y, 48, 48, 12)), 0.72f, 0.74f, 0.8f);
    c.Fill((x, y) => Edge(RoundRect(x, y - 1.5f, 48, 45, 11)), 1f, 1f, 1f);
    c.SavePng(Path.Combine(root, "UI", "Button.png"));
}
{
    var c = new Canvas(32, 32);
    c.Fill((x, y) => Edge(MathF.Sqrt((x - 16) * (x - 16) + (y - 16) * (y - 16)) - 15f), 0.7f, 0.72f, 0.78f);
    c.Fill((x, y) => Edge(MathF.Sqrt((x - 16) * (x - 16) + (y - 15) * (y - 15)) - 13f), 1f, 1f, 1f);
    c.SavePng(Path.Combine(root, "UI", "Knob.png"));
}
{
    var c = new Canvas(32, 32);
    static float Segment(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }
    c.Fill((x, y) => Edge(MathF.Min(Segment(x, y, 6, 17, 13, 24), Segment(x, y, 13, 24, 26, 8)) - 3f), 1f, 1f, 1f);
    c.SavePng(Path.Combine(root, "UI", "Check.png"));
}

// Props of the title's field: a wooden crate face (planks in a darker frame with a diagonal brace)
// and a speckled egg shell, 128 x 128 each.
{
    var c = new Canvas(128, 128);
    var random = new Random(11);
    for (int y = 0; y < 128; y++)
    {
        for (int x = 0; x < 128; x++)
        {
            int plank = y / 26;
            float grain = 0.05f * MathF.Sin(x * 0.21f + plank * 1.7f + MathF.Sin(y * 0.35f) * 1.3f) + (float)random.NextDouble() * 0.035f;
            bool seam = y % 26 == 0;
            bool frame = x < 12 || x >= 116 || y < 12 || y >= 116;
            float brace = MathF.Abs((x - y) / MathF.Sqrt(2f));
            float shade = seam ? 0.55f : frame ? 0.72f : brace < 7f ? 0.82f : 1f;
            c.Set(x, y, (0.72f + grain) * shade, (0.5f + grain * 0.8f) * shade, (0.27f + grain * 0.5f) * shade);
        }
    }
    // Nails at the frame's corners.
    foreach (var (nx, ny) in new[] { (6, 6), (121, 6), (6, 121), (121, 121), (64, 6), (64, 121) })
        c.Fill((x, y) => Edge(MathF.Sqrt((x - nx) * (x - nx) + (y - ny) * (y - ny)) - 2.2f), 0.35f, 0.33f, 0.3f);
    Directory.CreateDirectory(Path.Combine(root, "Props"));
    c.SavePng(Path.Combine(root, "Props", "Crate.png"));
}
{
    var c = new Canvas(128, 128);
    var random = new Random(13);
    for (int y = 0; y < 128; y++)
        for (int x = 0; x < 128; x++)
        {
            float n = (float)random.NextDouble() * 0.03f;
            c.Set(x, y, 0.97f + n * 0.5f, 0.93f + n, 0.82f + n);
        }
    for (int i = 0; i < 38; i++)
    {
        float sx = random.Next(128), sy = random.Next(128), r = 1.5f + (float)random.NextDouble() * 3.5f;
        c.Fill((x, y) => Edge(MathF.Sqrt((x - sx) * (x - sx) + (y - sy) * (y - sy)) - r), 0.62f, 0.46f, 0.34f);
    }
    c.SavePng(Path.Combine(root, "Props", "Egg.png"));
}
GuideArt.Write(root);

// Floating-tip icons, 64 x 64, outlined in dark ink so they read over any ground: a sword (attack up), a
// shield (guard), a heart (healing) and the tombstone of a fallen unit.
{
    static float Seg(float px, float py, float ax, float ay, float bx, float by)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey);
    }
    static float Circle(float x, float y, float cx, float cy, float r) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;
    const float kInk = 3f;
    void Icon(string name, Func<float, float, float> distance, (float R, float G, float B) colour, Func<float, float, float>? shine = null)
    {
        var c = new Canvas(64, 64);
        c.Fill((x, y) => Edge(distance(x, y) - kInk), 0.08f, 0.07f, 0.14f);
        c.Fill((x, y) => Edge(distance(x, y)), colour.R, colour.G, colour.B);
        if (shine is not null)
            c.Fill((x, y) => Edge(shine(x, y)) * 0.55f, 1f, 1f, 1f);
        c.SavePng(Path.Combine(root, "Tips", name + ".png"));
    }
    Icon("Sword", (x, y) => MathF.Min(MathF.Min(Seg(x, y, 18, 46, 50, 12) - 4.5f, Seg(x, y, 12, 34, 30, 52) - 3.5f), Seg(x, y, 10, 54, 17, 47) - 4f),
        (0.85f, 0.88f, 0.95f), (x, y) => Seg(x, y, 26, 36, 46, 15) - 1.2f);
    Icon("Shield", (x, y) =>
    {
        // A rounded top over a point.
        float top = RoundRect(x - 10, y - 8, 44, 26, 7);
        return MathF.Min(top, TriangleDistance(x, y, (10, 24), (54, 24), (32, 57)));
    }, (0.35f, 0.55f, 0.95f), (x, y) => Seg(x, y, 24, 16, 24, 34) - 2f);
    Icon("Heart", (x, y) =>
    {
        float lobes = MathF.Min(Circle(x, y, 22, 24, 11), Circle(x, y, 42, 24, 11));
        float point = TriangleDistance(x, y, (12.5f, 29), (51.5f, 29), (32, 52));
        return MathF.Min(lobes, point);
    }, (0.95f, 0.3f, 0.4f), (x, y) => Circle(x, y, 19, 21, 3.5f));
    Icon("Dead", (x, y) => MathF.Min(RoundRect(x - 16, y - 8, 32, 46, 14), RoundRect(x - 10, y - 50, 44, 8, 3)),
        (0.6f, 0.62f, 0.68f), (x, y) => MathF.Min(Seg(x, y, 32, 18, 32, 38), Seg(x, y, 24, 25, 40, 25)) - 2.2f);
}

// Sounds: a short soft tick for revealed text (22,050 Hz mono, 16-bit), a decaying blip of two partials.
{
    const int kRate = 22050;
    var samples = new float[kRate * 45 / 1000];
    for (int i = 0; i < samples.Length; i++)
    {
        float t = i / (float)kRate;
        float envelope = MathF.Exp(-t * 110f) * MathF.Min(1f, t * 4000f);
        samples[i] = (0.5f * MathF.Sin(2f * MathF.PI * 1750f * t) + 0.18f * MathF.Sin(2f * MathF.PI * 3500f * t)) * envelope;
    }
    var path = Path.Combine(root, "..", "Sounds", "Tick.wav");
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, Moonfold.Engine.Audio.WavDecoder.Encode16(samples, 1, kRate));
}

Console.WriteLine("wrote textures and sounds under " + Path.GetDirectoryName(Path.GetFullPath(root)));

{
    // The Moonling: a small moon spirit, a bean-shaped body round four bones (hips to head) with a
    // pinched neck; its eyes and ears are objects on the head bone in scene data. Written beside the textures.
    var models = Directory.CreateDirectory(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(root))!, "Models")).FullName;
    static float Body(float h)
    {
        float bean = 0.5f * MathF.Pow(MathF.Max(0f, MathF.Sin(MathF.PI * Math.Clamp(h, 0f, 1f))), 0.55f) * (1.08f - 0.3f * h);
        float neck = 0.07f * MathF.Exp(-MathF.Pow((h - 0.62f) / 0.07f, 2f));
        return MathF.Max(0f, bean - neck);
    }
    File.WriteAllText(Path.Combine(models, "Moonling.gltf"),
        SkinnedModel.Tube("Moonling", ["Hips", "Belly", "Chest", "Head"], 0.42f, 20, 5, Body));
}

// The world map's sounds sit beside the textures, under Audio/Map.
MapSounds.Write(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(root))!, "Audio", "Map"));

static string FindRepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
        dir = dir.Parent;
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
