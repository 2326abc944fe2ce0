namespace Crumbleworks.Game.Logistics;

/// <summary>The cell sets of the building parts: boxes, walls, roofs and round towers.</summary>
public static class BuildingShapes
{
    public static void Box((int X, int Y, int Z) f, (int W, int H, int D) s, Action<int, int, int> put)
    {
        for (int y = 0; y < s.H; y++)
            for (int z = 0; z < s.D; z++)
                for (int x = 0; x < s.W; x++) put(f.X + x, f.Y + y, f.Z + z);
    }

    /// <summary>Four walls without floor or ceiling.</summary>
    public static void Shell((int X, int Y, int Z) f, (int W, int H, int D) s, Action<int, int, int> put)
    {
        for (int y = 0; y < s.H; y++)
            for (int z = 0; z < s.D; z++)
                for (int x = 0; x < s.W; x++)
                    if (x == 0 || z == 0 || x == s.W - 1 || z == s.D - 1) put(f.X + x, f.Y + y, f.Z + z);
    }

    /// <summary>A pitched roof running along x: each layer is a row narrower at front and back; the gable ends are filled.</summary>
    public static void Gable((int X, int Y, int Z) f, (int W, int H, int D) s, Action<int, int, int> put)
    {
        for (int k = 0; 2 * k < s.D; k++)
        {
            int z0 = k, z1 = s.D - 1 - k;
            for (int z = z0; z <= z1; z++)
                for (int x = 0; x < s.W; x++)
                    if (z == z0 || z == z1 || x == 0 || x == s.W - 1 || z1 - z0 <= 1) put(f.X + x, f.Y + k, f.Z + z);
        }
    }

    /// <summary>A roof narrowing on all four sides: each layer is the rim of a smaller rectangle, the top is filled.</summary>
    public static void Hip((int X, int Y, int Z) f, (int W, int H, int D) s, Action<int, int, int> put)
    {
        for (int k = 0; 2 * k < s.W && 2 * k < s.D; k++)
        {
            int x0 = k, x1 = s.W - 1 - k, z0 = k, z1 = s.D - 1 - k;
            bool top = x1 - x0 <= 1 || z1 - z0 <= 1;
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    if (top || x == x0 || x == x1 || z == z0 || z == z1) put(f.X + x, f.Y + k, f.Z + z);
        }
    }

    /// <summary>A round wall (or a filled disc) centred on cell <paramref name="c"/>, <paramref name="height"/> layers tall.</summary>
    public static void Ring((int X, int Y, int Z) c, int height, float radius, bool hollow, Action<int, int, int> put)
    {
        int r = (int)MathF.Ceiling(radius);
        for (int y = 0; y < Math.Max(1, height); y++)
            for (int z = -r; z <= r; z++)
                for (int x = -r; x <= r; x++)
                {
                    float d = MathF.Sqrt(x * x + z * z);
                    if (d < radius && (!hollow || d >= radius - 1f)) put(c.X + x, c.Y + y, c.Z + z);
                }
    }

    /// <summary>Filled discs shrinking from <paramref name="radius"/> to a point over <paramref name="height"/> layers.</summary>
    public static void Cone((int X, int Y, int Z) c, int height, float radius, Action<int, int, int> put)
    {
        int layers = Math.Max(1, height);
        for (int y = 0; y < layers; y++)
        {
            float r = MathF.Max(0.75f, radius * (layers - y) / layers);
            Ring((c.X, c.Y + y, c.Z), 1, r, hollow: y < layers - 1, put);
        }
    }
}
