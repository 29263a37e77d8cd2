namespace Moonfold.ArtGenerator;

/// <summary>
/// The stage grounds, one tiling 256 x 256 texture per region (Textures/Stages/NAME.png): night grass for
/// the tutorial's lantern garden, meadow grass, cracked basalt with glowing seams, wind-packed snow, rippled
/// sand and castle flagstones. Every pattern repeats on the texture's own period, so the ground's tiling
/// shows no seams.
/// </summary>
public static class StageArt
{
    private const int kSize = 256;

    public static void WriteAll(string root)
    {
        Write(root, "GuideGround", NightGrass);
        Write(root, "ForestGround", Grass);
        Write(root, "VolcanoGround", Basalt);
        Write(root, "SnowbergGround", Snow);
        Write(root, "DesertGround", Sand);
        Write(root, "CastleGround", Flagstones);
    }

    private static void Write(string root, string name, Func<float, float, (float R, float G, float B)> shade)
    {
        var c = new Canvas(kSize, kSize);
        for (int y = 0; y < kSize; y++)
        {
            for (int x = 0; x < kSize; x++)
            {
                var (r, g, b) = shade(x / (float)kSize, y / (float)kSize);
                c.Set(x, y, r, g, b);
            }
        }
        c.SavePng(Path.Combine(root, "Stages", name + ".png"));
    }

    // A hash of a lattice point into 0..1.
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }

    private static int Wrap(int i, int period) => ((i % period) + period) % period;

    // Value noise that repeats every `period` lattice cells across the texture (u, v in 0..1).
    private static float Noise(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float a = Hash(Wrap(x0, period), Wrap(y0, period), seed), b = Hash(Wrap(x0 + 1, period), Wrap(y0, period), seed);
        float c = Hash(Wrap(x0, period), Wrap(y0 + 1, period), seed), d = Hash(Wrap(x0 + 1, period), Wrap(y0 + 1, period), seed);
        return a + (b - a) * fx + (c - a) * fy + (a - b - c + d) * fx * fy;
    }

    private static float Fbm(float u, float v, int period, int seed, int octaves = 4)
    {
        float sum = 0, weight = 0.5f, total = 0;
        for (int i = 0; i < octaves; i++)
        {
            sum += Noise(u, v, period << i, seed + i * 17) * weight;
            total += weight;
            weight *= 0.5f;
        }
        return sum / total;
    }

    // Distances to the nearest and second nearest of one random point per cell (cells repeat on the period).
    private static (float F1, float F2) Cells(float u, float v, int period, int seed)
    {
        float x = u * period, y = v * period;
        int cx = (int)MathF.Floor(x), cy = (int)MathF.Floor(y);
        float f1 = float.MaxValue, f2 = float.MaxValue;
        for (int j = -1; j <= 1; j++)
        {
            for (int i = -1; i <= 1; i++)
            {
                int gx = cx + i, gy = cy + j;
                float px = gx + 0.15f + 0.7f * Hash(Wrap(gx, period), Wrap(gy, period), seed);
                float py = gy + 0.15f + 0.7f * Hash(Wrap(gx, period), Wrap(gy, period), seed + 5);
                float d = MathF.Sqrt((x - px) * (x - px) + (y - py) * (y - py));
                if (d < f1)
                {
                    f2 = f1;
                    f1 = d;
                }
                else if (d < f2)
                {
                    f2 = d;
                }
            }
        }
        return (f1, f2);
    }

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return (a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);
    }

    private static (float, float, float) Grass(float u, float v)
    {
        float patches = Fbm(u, v, 4, 3);
        float blades = Noise(u, v, 32, 9);
        var col = Mix((0.26f, 0.46f, 0.2f), (0.38f, 0.6f, 0.26f), patches * 1.4f - 0.2f);
        col = Mix(col, (0.22f, 0.4f, 0.18f), (blades - 0.55f) * 1.2f);
        // Clover and a few bare specks.
        float speck = Noise(u, v, 96, 21);
        return speck > 0.9f ? Mix(col, (0.55f, 0.48f, 0.3f), (speck - 0.9f) * 8f) : col;
    }

    private static (float, float, float) NightGrass(float u, float v)
    {
        float patches = Fbm(u, v, 4, 31);
        float blades = Noise(u, v, 32, 37);
        var col = Mix((0.2f, 0.36f, 0.28f), (0.3f, 0.5f, 0.38f), patches * 1.4f - 0.2f);
        col = Mix(col, (0.14f, 0.28f, 0.24f), (blades - 0.55f) * 1.2f);
        // Moonlit clover: a few small pale flecks.
        float fleck = Noise(u, v, 128, 41);
        return fleck > 0.93f ? Mix(col, (0.78f, 0.86f, 0.95f), (fleck - 0.93f) * 8f) : col;
    }

    private static (float, float, float) Basalt(float u, float v)
    {
        float rock = Fbm(u, v, 8, 51);
        var col = Mix((0.16f, 0.12f, 0.12f), (0.3f, 0.23f, 0.21f), rock);
        var (f1, f2) = Cells(u, v, 10, 57);
        float seam = f2 - f1;
        // Glowing seams between the plates, hottest in their middle.
        if (seam < 0.06f)
        {
            float heat = 1f - seam / 0.06f;
            col = Mix(col, (1.0f, 0.42f, 0.1f), heat);
            col = Mix(col, (1.0f, 0.8f, 0.35f), (heat - 0.7f) * 3f);
        }
        return col;
    }

    private static (float, float, float) Snow(float u, float v)
    {
        float drift = Fbm(u, v, 4, 61);
        float grain = Noise(u, v, 128, 67);
        var col = Mix((0.8f, 0.86f, 0.95f), (0.97f, 0.98f, 1.0f), drift * 1.5f - 0.2f);
        // Blue shade in the hollows and a few sparkles.
        col = Mix(col, (0.66f, 0.76f, 0.92f), (0.35f - drift) * 3f);
        return grain > 0.93f ? (1f, 1f, 1f) : col;
    }

    private static (float, float, float) Sand(float u, float v)
    {
        float warp = Fbm(u, v, 4, 71) * 2f;
        // Ripples across the texture, bent by the noise; whole periods so that they tile.
        float ripple = 0.5f + 0.5f * MathF.Sin((v * 12f + warp) * 2f * MathF.PI);
        float tone = Fbm(u, v, 8, 77);
        var col = Mix((0.86f, 0.68f, 0.42f), (0.96f, 0.84f, 0.58f), tone);
        col = Mix(col, (0.76f, 0.58f, 0.36f), (ripple - 0.75f) * 2.5f);
        float grain = Noise(u, v, 128, 79);
        return Mix(col, (1f, 0.94f, 0.76f), (grain - 0.85f) * 4f);
    }

    private static (float, float, float) Flagstones(float u, float v)
    {
        // Six rows of stones, every second row shifted by half a stone; mortar between them.
        const int kRows = 6;
        float y = v * kRows;
        int row = (int)MathF.Floor(y);
        float x = u * kRows + (row % 2 == 1 ? 0.5f : 0f);
        int col = (int)MathF.Floor(x);
        float fx = x - col, fy = y - row;
        float edge = MathF.Min(MathF.Min(fx, 1 - fx), MathF.Min(fy, 1 - fy));
        float stoneTone = Hash(Wrap(col, kRows), Wrap(row, kRows), 83);
        float wear = Fbm(u, v, 8, 89);
        var stone = Mix((0.44f, 0.42f, 0.44f), (0.72f, 0.68f, 0.64f), stoneTone * 0.9f + wear * 0.3f);
        // Some stones warmer, some with moss in their cracks.
        if (Hash(Wrap(col, kRows), Wrap(row, kRows), 97) > 0.7f)
            stone = Mix(stone, (0.66f, 0.56f, 0.44f), 0.5f);
        stone = Mix(stone, (0.34f, 0.44f, 0.3f), (0.06f - edge) * 12f * Fbm(u, v, 16, 101));
        var mortar = (0.3f, 0.28f, 0.3f);
        return Mix(mortar, stone, (edge - 0.025f) * 40f);
    }
}
