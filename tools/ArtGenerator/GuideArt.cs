namespace Moonfold.ArtGenerator;

/// <summary>
/// The tutorial's pointing finger and the on-screen joystick's parts: white or lightly shaded, so that
/// the images' colours tint them, with fully clear surroundings (the round buttons are clicked only
/// where they are opaque).
/// </summary>
public static class GuideArt
{
    // Soft edge of width one pixel for a signed distance (negative inside).
    private static float Edge(float distance) => Math.Clamp(0.5f - distance, 0f, 1f);

    private static float Circle(float x, float y, float cx, float cy, float r) =>
        MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    private static float Capsule(float px, float py, float ax, float ay, float bx, float by, float r)
    {
        float dx = bx - ax, dy = by - ay;
        float t = Math.Clamp(((px - ax) * dx + (py - ay) * dy) / (dx * dx + dy * dy), 0f, 1f);
        float ex = px - (ax + t * dx), ey = py - (ay + t * dy);
        return MathF.Sqrt(ex * ex + ey * ey) - r;
    }

    private static float RoundBox(float x, float y, float x0, float y0, float x1, float y1, float r)
    {
        float cx = (x0 + x1) / 2f, cy = (y0 + y1) / 2f;
        float qx = MathF.Abs(x - cx) - ((x1 - x0) / 2f - r), qy = MathF.Abs(y - cy) - ((y1 - y0) / 2f - r);
        float outside = MathF.Sqrt(MathF.Max(qx, 0f) * MathF.Max(qx, 0f) + MathF.Max(qy, 0f) * MathF.Max(qy, 0f));
        return outside + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    public static void Write(string root)
    {
        Finger(Path.Combine(root, "Guide", "Finger.png"));
        Base(Path.Combine(root, "Joystick", "Base.png"));
        Knob(Path.Combine(root, "Joystick", "Knob.png"));
        Round(Path.Combine(root, "Joystick", "Round.png"));
        Arrow(Path.Combine(root, "Joystick", "Arrow.png"));
    }

    // A gloved hand pointing up with its index finger, 128 x 128: the fingertip at the top middle.
    private static void Finger(string path)
    {
        static float Hand(float x, float y)
        {
            float finger = Capsule(x, y, 58, 14, 58, 70, 11);
            float palm = RoundBox(x, y, 44, 60, 100, 116, 18);
            float thumb = Capsule(x, y, 48, 86, 30, 66, 10);
            return MathF.Min(finger, MathF.Min(palm, thumb));
        }
        var c = new Canvas(128, 128);
        c.Fill((x, y) => Edge(Hand(x, y) - 3.5f), 0.22f, 0.16f, 0.2f);
        c.Fill((x, y) => Edge(Hand(x, y)), 1f, 0.97f, 0.9f);
        // The folded fingers' creases and a cuff.
        foreach (float cy in new[] { 78f, 92f })
            c.Fill((x, y) => Edge(Capsule(x, y, 72, cy, 96, cy, 1.2f)), 0.6f, 0.55f, 0.55f);
        c.Fill((x, y) => Edge(MathF.Max(RoundBox(x, y, 46, 104, 98, 122, 8), -Hand(x, y) - 1f)), 0.95f, 0.75f, 0.3f);
        c.SavePng(path);
    }

    // The stick's ground, 256 x 256: a translucent disc with a rim and four notches at the directions.
    private static void Base(string path)
    {
        var c = new Canvas(256, 256);
        c.Fill((x, y) => Edge(Circle(x, y, 128, 128, 124)) * 0.45f, 0.08f, 0.1f, 0.2f);
        c.Fill((x, y) => Edge(MathF.Abs(Circle(x, y, 128, 128, 118)) - 4f) * 0.9f, 1f, 1f, 1f);
        foreach (var (nx, ny) in new[] { (128f, 24f), (128f, 232f), (24f, 128f), (232f, 128f) })
            c.Fill((x, y) => Edge(Circle(x, y, nx, ny, 6f)) * 0.8f, 1f, 1f, 1f);
        c.SavePng(path);
    }

    // The knob, 128 x 128: a disc shaded light at the top left, with a soft rim.
    private static void Knob(string path)
    {
        var c = new Canvas(128, 128);
        c.Fill((x, y) => Edge(Circle(x, y, 64, 66, 60)) * 0.5f, 0f, 0f, 0.05f);
        c.Fill((x, y) => Edge(Circle(x, y, 64, 62, 56)), 0.82f, 0.85f, 0.92f);
        c.Fill((x, y) => Edge(Circle(x, y, 58, 56, 46)), 1f, 1f, 1f);
        c.Fill((x, y) => Edge(Circle(x, y, 48, 44, 16)) * 0.6f, 1f, 1f, 1f);
        c.SavePng(path);
    }

    // A round button, 96 x 96, clear outside its disc.
    private static void Round(string path)
    {
        var c = new Canvas(96, 96);
        c.Fill((x, y) => Edge(Circle(x, y, 48, 48, 46)), 0.72f, 0.74f, 0.8f);
        c.Fill((x, y) => Edge(Circle(x, y, 48, 46.5f, 42)), 1f, 1f, 1f);
        c.SavePng(path);
    }

    // A direction button, 96 x 96: a round disc with an arrow cut out, pointing up (the pad turns it).
    private static void Arrow(string path)
    {
        static float Tri(float px, float py)
        {
            (float X, float Y) a = (48, 22), b = (26, 58), d = (70, 58);
            static float Side(float px, float py, (float X, float Y) p, (float X, float Y) q)
            {
                float dx = q.X - p.X, dy = q.Y - p.Y;
                float len = MathF.Sqrt(dx * dx + dy * dy);
                return ((px - p.X) * dy - (py - p.Y) * dx) / len;
            }
            float s1 = Side(px, py, a, b), s2 = Side(px, py, b, d), s3 = Side(px, py, d, a);
            return MathF.Min(MathF.Max(s1, MathF.Max(s2, s3)), MathF.Max(-s1, MathF.Max(-s2, -s3)));
        }
        var c = new Canvas(96, 96);
        c.Fill((x, y) => Edge(Circle(x, y, 48, 48, 46)), 0.72f, 0.74f, 0.8f);
        c.Fill((x, y) => Edge(Circle(x, y, 48, 46.5f, 42)), 1f, 1f, 1f);
        c.Fill((x, y) => Edge(MathF.Min(Tri(x, y), Capsule(x, y, 48, 50, 48, 72, 7))), 0.16f, 0.2f, 0.36f);
        c.SavePng(path);
    }
}
