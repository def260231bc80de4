using EngineColor = Lumora.Engine.Rendering.Color;

namespace Lumora.ContentBuilder;

/// <summary>
/// The sample world's textures, painted in code from hashed value noise (no random source, so every run
/// makes the same bytes). Repeating textures tile seamlessly: the noise wraps at the picture's size.
/// </summary>
internal static class Pictures
{
    private static uint Hash(int x, int y, int seed)
    {
        unchecked
        {
            uint h = (uint)x * 374761393u + (uint)y * 668265263u + (uint)seed * 2246822519u;
            h = (h ^ (h >> 13)) * 1274126177u;
            return h ^ (h >> 16);
        }
    }

    /// <summary>A value in 0..1 for one lattice point.</summary>
    public static float Rand(int x, int y, int seed) => (Hash(x, y, seed) & 0xFFFF) / 65535f;

    private static int Wrap(int v, int period) => period <= 0 ? v : ((v % period) + period) % period;

    /// <summary>Smooth value noise in 0..1 with lattice spacing <paramref name="cell"/> pixels, wrapping every <paramref name="period"/> pixels.</summary>
    public static float Noise(float x, float y, float cell, int seed, int period)
    {
        int cells = period > 0 ? Math.Max(1, (int)MathF.Round(period / cell)) : 0;
        float fx = x / cell, fy = y / cell;
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float tx = fx - ix, ty = fy - iy;
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        float a = Rand(Wrap(ix, cells), Wrap(iy, cells), seed), b = Rand(Wrap(ix + 1, cells), Wrap(iy, cells), seed);
        float c = Rand(Wrap(ix, cells), Wrap(iy + 1, cells), seed), d = Rand(Wrap(ix + 1, cells), Wrap(iy + 1, cells), seed);
        return a + (b - a) * tx + (c - a) * ty + (a - b - c + d) * tx * ty;
    }

    /// <summary>Layered noise in 0..1: coarse shapes with finer detail on top.</summary>
    public static float Fbm(float x, float y, float cell, int seed, int period, int octaves = 4)
    {
        float sum = 0, weight = 0, w = 1;
        for (int o = 0; o < octaves; o++)
        {
            sum += w * Noise(x, y, cell, seed + o * 17, period);
            weight += w;
            w *= 0.5f;
            cell = MathF.Max(1f, cell / 2f);
        }
        return sum / weight;
    }

    private static byte B(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    private static (byte, byte, byte, byte) Px(EngineColor c, float shade, float alpha = 1f) => (B(c.R * shade), B(c.G * shade), B(c.B * shade), B(alpha));

    private static EngineColor Mix(EngineColor a, EngineColor b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    /// <summary>Grass: two greens in soft patches with blades of light and dark.</summary>
    public static byte[] Grass(EngineColor a, EngineColor b, int seed = 1, int size = 128) => Png.Encode(size, size, (x, y) =>
    {
        float patch = Fbm(x, y, 32, seed, size);
        float blade = Rand(Wrap(x, size), Wrap(y / 2, size), seed + 5);
        return Px(Mix(a, b, patch), 0.85f + 0.25f * blade);
    });

    /// <summary>Packed earth with pebbles, for paths and cave floors.</summary>
    public static byte[] Dirt(EngineColor a, EngineColor b, int seed = 2, int size = 128) => Png.Encode(size, size, (x, y) =>
    {
        float n = Fbm(x, y, 24, seed, size);
        float pebble = Noise(x, y, 4, seed + 9, size);
        var c = Mix(a, b, n);
        float shade = pebble > 0.78f ? 1.2f : pebble < 0.2f ? 0.82f : 1f;
        return Px(c, shade * (0.9f + 0.2f * Rand(x, y, seed + 3)));
    });

    /// <summary>Stone blocks in courses, with dark mortar: walls, plazas, columns.</summary>
    public static byte[] Blocks(EngineColor stone, EngineColor mortar, int seed = 3, int size = 128, int rows = 4, int columns = 2) => Png.Encode(size, size, (x, y) =>
    {
        int rowH = size / rows, colW = size / columns;
        int row = y / rowH;
        int shift = (row % 2) * colW / 2;
        int cx = (x + shift) % size;
        int col = cx / colW;
        int lx = cx % colW, ly = y % rowH;
        bool joint = lx < 2 || ly < 2;
        float tone = 0.85f + 0.3f * Rand(col, row, seed);
        float grain = Fbm(x, y, 8, seed + 1, size);
        if (joint) return Px(mortar, 0.9f + 0.2f * grain);
        float edge = (lx < 4 || ly < 4) ? 1.08f : (lx > colW - 4 || ly > rowH - 4) ? 0.86f : 1f;
        return Px(stone, tone * edge * (0.85f + 0.3f * grain));
    });

    /// <summary>Wood planks running along u, with grain and seams.</summary>
    public static byte[] Planks(EngineColor wood, int seed = 4, int size = 128, int planks = 4) => Png.Encode(size, size, (x, y) =>
    {
        int h = size / planks;
        int plank = y / h;
        bool seam = y % h < 2 || (x + plank * 37) % size < 2;
        float grain = Noise(x * 0.15f, y * 2.5f, 3, seed + plank, 0);
        float tone = 0.85f + 0.25f * Rand(plank, 0, seed);
        return seam ? Px(wood, 0.45f) : Px(wood, tone * (0.8f + 0.35f * grain));
    });

    /// <summary>Rows of rounded roof tiles.</summary>
    public static byte[] Tiles(EngineColor tile, int seed = 5, int size = 128) => Png.Encode(size, size, (x, y) =>
    {
        const int w = 16, h = 16;
        int row = y / h;
        int lx = (x + (row % 2) * w / 2) % w, ly = y % h;
        float round = MathF.Sin(MathF.PI * lx / w);
        float shade = 0.6f + 0.5f * round * (0.6f + 0.4f * ly / h);
        float tone = 0.9f + 0.2f * Rand((x + (row % 2) * w / 2) / w, row, seed);
        return Px(tile, shade * tone);
    });

    /// <summary>Plaster with timber beams at its edges and across it.</summary>
    public static byte[] Plaster(EngineColor plaster, EngineColor beam, int seed = 6, int size = 128) => Png.Encode(size, size, (x, y) =>
    {
        bool timber = x < 8 || y < 8 || y >= size - 8 || Math.Abs(x - y) < 5;
        float n = Fbm(x, y, 16, seed, size);
        return timber ? Px(beam, 0.8f + 0.3f * Noise(x * 0.3f, y, 4, seed + 2, 0)) : Px(plaster, 0.9f + 0.15f * n);
    });

    /// <summary>Rough rock with cracks and lighter strata.</summary>
    public static byte[] Rock(EngineColor a, EngineColor b, int seed = 7, int size = 128) => Png.Encode(size, size, (x, y) =>
    {
        float n = Fbm(x, y, 32, seed, size, 5);
        float strata = 0.5f + 0.5f * MathF.Sin((y + 12f * Fbm(x, y, 32, seed + 3, size)) * MathF.Tau * 4 / size);
        float crack = MathF.Abs(Noise(x, y, 16, seed + 5, size) - 0.5f);
        var c = Mix(a, b, n * 0.7f + strata * 0.3f);
        return Px(c, crack < 0.012f ? 0.7f : 0.85f + 0.3f * n);
    });

    /// <summary>Bark: dark vertical ridges.</summary>
    public static byte[] Bark(EngineColor bark, int seed = 8, int size = 64) => Png.Encode(size, size, (x, y) =>
    {
        float ridge = Noise(x, y * 0.15f, 4, seed, 0);
        return Px(bark, 0.6f + 0.6f * ridge);
    });

    /// <summary>Leaves: clumps of greens with darker gaps.</summary>
    public static byte[] Leaves(EngineColor a, EngineColor b, int seed = 9, int size = 64) => Png.Encode(size, size, (x, y) =>
    {
        float clump = Noise(x, y, 6, seed, size);
        float n = Fbm(x, y, 16, seed + 1, size);
        return Px(Mix(a, b, n), clump < 0.3f ? 0.6f : 0.9f + 0.3f * clump);
    });

    /// <summary>Woven cloth with a band of trim along the top and bottom of the picture.</summary>
    public static byte[] Cloth(EngineColor trim, int seed = 10, int size = 64) => Png.Encode(size, size, (x, y) =>
    {
        bool warp = ((x / 2) + (y / 2)) % 2 == 0;
        float weave = warp ? 1f : 0.88f;
        float n = 0.92f + 0.12f * Fbm(x, y, 16, seed, size);
        if (y < 5 || y >= size - 5) return Px(trim, weave);
        // Cloth itself is grey: the material's colour dyes it.
        return Px(EngineColor.White, weave * n * 0.95f);
    });

    /// <summary>Leather: darker creases on a tint the material dyes.</summary>
    public static byte[] Leather(int seed = 11, int size = 64) => Png.Encode(size, size, (x, y) =>
        Px(EngineColor.White, 0.75f + 0.25f * Fbm(x, y, 8, seed, size) - (Noise(x, y, 3, seed + 2, size) > 0.85f ? 0.15f : 0f)));

    /// <summary>Hair: fine strands running along v, a grey the hair colour dyes.</summary>
    public static byte[] Strands(int seed = 12, int size = 64) => Png.Encode(size, size, (x, y) =>
        Px(EngineColor.White, 0.6f + 0.45f * Noise(x, y * 0.1f, 2, seed, 0)));

    /// <summary>
    /// A face on a clear ground, for the front of the head: eyes with whites, irises and a glint, brows, a
    /// nose's shade and a mouth. Transparent where the skin shows through.
    /// </summary>
    public static byte[] Face(bool female, int size = 64) => Png.Encode(size, size, (x, y) => FacePixel((x + 0.5f) / size, (y + 0.5f) / size, female));

    private static (byte R, byte G, byte B, byte A) FacePixel(float u, float v, bool female)
    {
        var clear = ((byte)0, (byte)0, (byte)0, (byte)0);
        // Eyes at u 0.32 and 0.68, v 0.45.
        foreach (float ex in new[] { 0.32f, 0.68f })
        {
            float dx = (u - ex) / 0.1f, dy = (v - 0.45f) / 0.065f;
            float d = dx * dx + dy * dy;
            if (d < 1f)
            {
                float ix = (u - ex) / 0.055f, iy = (v - 0.46f) / 0.06f;
                float di = ix * ix + iy * iy;
                if (di < 0.18f && u - ex < 0f && v < 0.45f) return ((byte)250, (byte)250, (byte)250, (byte)255);
                if (di < 1f) return di < 0.35f ? ((byte)15, (byte)12, (byte)10, (byte)255) : ((byte)70, (byte)110, (byte)60, (byte)255);
                return ((byte)240, (byte)238, (byte)232, (byte)255);
            }
            // Lashes above the eye (heavier for the female face), and a brow.
            if (d < (female ? 1.7f : 1.35f) && v < 0.45f) return ((byte)30, (byte)22, (byte)18, (byte)255);
            // A gentle arch, highest over the middle of the eye.
            float bx = (u - ex) / 0.12f, by = (v - 0.31f - 1.6f * (u - ex) * (u - ex)) / 0.02f;
            if (bx * bx + by * by < 1f) return ((byte)60, (byte)40, (byte)28, (byte)255);
        }
        // Mouth: a curved line, fuller and redder for the female face.
        float mx = (u - 0.5f) / 0.13f;
        float curve = 0.72f + 0.025f * (1f - mx * mx); // a smile: the middle lowest
        float thick = female ? 0.03f : 0.015f;
        if (MathF.Abs(mx) < 1f && MathF.Abs(v - curve) < thick * (1f - 0.5f * mx * mx))
            return female ? ((byte)180, (byte)60, (byte)70, (byte)255) : ((byte)120, (byte)55, (byte)50, (byte)255);
        return clear;
    }

    /// <summary>A face portrait for the selection buttons: the head in the skin tone, the same face on it, hair above.</summary>
    public static byte[] Portrait(EngineColor skin, EngineColor hair, bool female, int size = 64)
    {
        return Png.Encode(size, size, (x, y) =>
        {
            float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size - 0.5f;
            var bg = (B(0.16f), B(0.18f), B(0.24f), (byte)255);
            float head = u * u / 0.14f + (v - 0.04f) * (v - 0.04f) / 0.19f;
            bool hairTop = v < -0.12f && u * u / 0.17f + (v + 0.02f) * (v + 0.02f) / 0.17f < 1f;
            bool hairLong = female && MathF.Abs(u) > 0.28f && MathF.Abs(u) < 0.44f && v > -0.2f && v < 0.38f;
            if (hairTop || hairLong) return Px(hair, 0.8f + 0.3f * Noise(x, y * 0.2f, 2, 3, 0));
            if (head >= 1f) return bg;
            // The face fills the middle of the head, as on the model.
            var f = FacePixel(0.5f + u / 0.62f, 0.5f + (v - 0.06f) / 0.62f, female);
            if (f.A > 128) return (f.R, f.G, f.B, (byte)255);
            float shade = 1.05f - 0.35f * head;
            return Px(skin, shade);
        });
    }

    /// <summary>A sky from horizon to zenith along v (0: zenith), with soft clouds, for the inside of a dome.</summary>
    public static byte[] Sky(EngineColor zenith, EngineColor horizon, EngineColor cloud, float clouds, int seed = 13, int width = 128, int height = 64) =>
        Png.Encode(width, height, (x, y) =>
        {
            float t = y / (height - 1f);
            var c = Mix(zenith, horizon, MathF.Pow(t, 1.6f));
            float n = Fbm(x, y * 2f, 32, seed, width);
            float k = Math.Clamp((n - (1f - clouds)) * 5f, 0f, 1f) * (1f - MathF.Pow(t, 4f));
            return Px(Mix(c, cloud, k), 1f);
        });

    /// <summary>Embers: glowing orange cracks on black, drawn unlit.</summary>
    public static byte[] Embers(int seed = 14, int size = 64) => Png.Encode(size, size, (x, y) =>
    {
        float n = Fbm(x, y, 16, seed, size);
        float crack = 1f - Math.Clamp(MathF.Abs(Noise(x, y, 16, seed + 4, size) - 0.5f) * 8f, 0f, 1f);
        float glow = Math.Clamp(0.35f * n + crack, 0f, 1f);
        return (B(0.2f + 0.8f * glow), B(0.05f + 0.55f * glow * glow), B(0.02f + 0.1f * glow * glow * glow), (byte)255);
    });

    /// <summary>A lock of hair on a dark ground: strands of the colour, lighter along a wave.</summary>
    public static byte[] Lock(EngineColor hair, int size = 32) => Png.Encode(size, size, (x, y) =>
    {
        float u = (x + 0.5f) / size - 0.5f, v = (y + 0.5f) / size;
        float centre = 0.12f * MathF.Sin(v * MathF.PI * 2f);
        float half = 0.32f - 0.18f * v;
        if (MathF.Abs(u - centre) > half) return (B(0.16f), B(0.18f), B(0.24f), (byte)255);
        float shine = 0.75f + 0.35f * MathF.Exp(-30f * (u - centre + 0.08f) * (u - centre + 0.08f));
        return Px(hair, shine * (0.8f + 0.3f * Noise(x, y * 0.12f, 2, 21, 0)));
    });

    /// <summary>A plain picture of one colour (an icon's ground).</summary>
    public static byte[] Plain(EngineColor c, int size = 16) => Png.Encode(size, size, (_, _) => (c.R8, c.G8, c.B8, (byte)255));
}
