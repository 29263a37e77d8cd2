using Moonfold.ArtGenerator;

// Generates the demo game's textures. Output folder: the first argument, else content/Textures.
var root = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "content", "Textures");

// Soft edge of width one pixel for a signed distance (negative inside).
static float Edge(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

static float Triangle(float px, float py, (float X, float Y) a, (float X, float Y) b, (float X, float Y) c)
{
    static float Side(float px, float py, (float X, float Y) p, (float X, float Y) q)
    {
        float dx = q.X - p.X, dy = q.Y - p.Y;
        float len = MathF.Sqrt(dx * dx + dy * dy);
        return ((px - p.X) * dy - (py - p.Y) * dx) / len;
    }
    // Largest signed distance to the three edges is negative inside; take either winding.
    float s1 = Side(px, py, a, b), s2 = Side(px, py, b, c), s3 = Side(px, py, c, a);
    float d = MathF.Min(MathF.Max(s1, MathF.Max(s2, s3)), MathF.Max(-s1, MathF.Max(-s2, -s3)));
    return Edge(d);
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

Console.WriteLine("wrote textures to " + root);

// The world map's sounds sit beside the textures, under Audio/Map.
MapSounds.Write(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(root))!, "Audio", "Map"));

static string FindRepoRoot()
{
    var dir = new DirectoryInfo(AppContext.BaseDirectory);
    while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Moonfold.sln")))
        dir = dir.Parent;
    return dir?.FullName ?? Directory.GetCurrentDirectory();
}
