using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Logistics;

namespace Crumbleworks.Game.Scenes;

/// <summary>
/// The shell around the factory's working parts: the sky, concrete tiles on the hall floor, and per hall a
/// back wall with a row of windows and a loading door, a partition to the next hall, pillars and hazard
/// stripes along the walls. The front stays open toward the camera and there is no roof, so the view
/// looks into the hall. Hall-local coordinates: the machines' row runs along x at z = 0, the back wall
/// stands at +z, behind the building.
/// </summary>
public static class FactoryHallBuilder
{
    /// <summary>Half the width of a hall: neighbours stand <see cref="LevelSceneBuilder.HallSpacing"/> apart.</summary>
    public const float HalfWidth = LevelSceneBuilder.HallSpacing * 0.5f;
    public const float FloorFront = -24f, BackWallZ = 22f;
    public const float WallHeight = 7f;

    /// <summary>Units one tile of the floor covers each way.</summary>
    public const float FloorTile = 4f;

    static readonly Color Panel = Color.FromHex("#E4DFD3");
    static readonly Color Beam = Color.FromHex("#3C4656");
    static readonly Color Glass = Color.FromHex("#A9CDEB");

    /// <summary>One accent per hall, for skirting and pillars, so each hall reads as its own room.</summary>
    static readonly Color[] Accents =
    [
        Color.FromHex("#4F6D9A"), Color.FromHex("#3E8A84"), Color.FromHex("#7A5C93"),
        Color.FromHex("#8A8A3E"), Color.FromHex("#A45F45"),
    ];

    static Texture2D? concrete, panels, windows, hazard, rollerDoor;

    /// <summary>Builds the shell of every hall of the scene; the factory's floor (coloured per hall) gets its tiles.</summary>
    public static void Build(Transform level, SceneController controller)
    {
        ArgumentNullException.ThrowIfNull(level);
        ArgumentNullException.ThrowIfNull(controller);
        BuildSky();
        if (controller.environmentController?.floorRenderer is { } floor) TileFloor(floor);
        List<WorkSpaceManager> halls = controller.workSpaceManagers;
        for (int i = 0; i < halls.Count; i++)
            BuildShell(halls[i].Transform, Accents[i % Accents.Length], closeRight: i == halls.Count - 1);
    }

    public static void BuildSky()
    {
        RenderSettings.SkyColor = Color.FromHex("#6FA6DD");
        RenderSettings.HorizonColor = Color.FromHex("#E6F0F7");
        RenderSettings.AmbientLight = new Color(0.44f, 0.46f, 0.52f);
        RenderSettings.Fog = true;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogColor = Color.FromHex("#E6F0F7");
        RenderSettings.FogStartDistance = 70f;
        RenderSettings.FogEndDistance = 190f;
    }

    /// <summary>Concrete tiles over the whole floor; its colour (the hall's floor colour) stays its owner's.</summary>
    public static void TileFloor(MeshRenderer floor)
    {
        ArgumentNullException.ThrowIfNull(floor);
        Vector3 size = floor.Transform.LossyScale;
        floor.Material.MainTexture = concrete ??= ConcreteTiles(64);
        // The texture holds two tiles each way.
        floor.Material.MainTextureScale = new Vector2(size.X / (2f * FloorTile), size.Z / (2f * FloorTile));
    }

    /// <summary>The back wall, left partition (and the right one for the last hall), pillars, door and stripes of one hall.</summary>
    public static void BuildShell(Transform hall, Color accent, bool closeRight)
    {
        float depth = BackWallZ - FloorFront;
        float midZ = (BackWallZ + FloorFront) * 0.5f;

        BuildWall(hall, "Back wall", new Vector3(0f, 0f, BackWallZ + 0.3f), alongX: true, 2f * HalfWidth + 0.6f, accent);
        BuildWall(hall, "Left wall", new Vector3(-HalfWidth, 0f, midZ + 0.3f), alongX: false, depth + 0.6f, accent);
        if (closeRight) BuildWall(hall, "Right wall", new Vector3(HalfWidth, 0f, midZ + 0.3f), alongX: false, depth + 0.6f, accent);

        // Hazard stripes on the floor along the back wall and both sides.
        Texture2D stripes = hazard ??= HazardStripes(32);
        MeshRenderer back = Part(hall, "Stripe back", new Vector3(0f, 0.01f, BackWallZ - 0.6f), new Vector3(2f * HalfWidth - 1.2f, 0.02f, 0.7f), Color.White);
        back.Material.MainTexture = stripes;
        back.Material.MainTextureScale = new Vector2((2f * HalfWidth - 1.2f) / 1.4f, 1f);
        for (int side = -1; side <= 1; side += 2)
        {
            MeshRenderer s = Part(hall, "Stripe side", new Vector3(side * (HalfWidth - 0.6f), 0.01f, midZ - 0.35f), new Vector3(0.7f, 0.02f, depth - 0.7f), Color.White);
            s.Material.MainTexture = stripes;
            s.Material.MainTextureScale = new Vector2(1f, (depth - 0.7f) / 1.4f);
        }

        // Steel pillars along the back wall, each on a yellow foot, two of them framing the loading door.
        for (int i = 0; i < PillarX.Length; i++)
        {
            float x = PillarX[i];
            Part(hall, "Pillar", new Vector3(x, WallHeight * 0.5f + 0.3f, BackWallZ - 0.3f), new Vector3(0.8f, WallHeight + 0.6f, 0.6f), accent);
            Part(hall, "Pillar foot", new Vector3(x, 0.35f, BackWallZ - 0.45f), new Vector3(1.1f, 0.7f, 0.9f), Color.FromHex("#F2C230"));
        }
        BuildDoor(hall);
    }

    static readonly float[] PillarX = [-15f, -5f, 5f, 15f];

    /// <summary>A closed roller door in the middle of the back wall, under a lamp.</summary>
    static void BuildDoor(Transform hall)
    {
        const float width = 8f, height = 3.9f;
        MeshRenderer door = Part(hall, "Loading door", new Vector3(0f, height * 0.5f, BackWallZ - 0.05f), new Vector3(width, height, 0.2f), Color.FromHex("#8E97A3"));
        door.Material.MainTexture = rollerDoor ??= RollerSlats(32);
        door.Material.MainTextureScale = new Vector2(1f, 5f);
        Part(hall, "Door frame", new Vector3(0f, height + 0.2f, BackWallZ - 0.15f), new Vector3(width + 0.6f, 0.4f, 0.4f), Beam);
        MeshRenderer lamp = Part(hall, "Door lamp", new Vector3(0f, height + 0.65f, BackWallZ - 0.35f), new Vector3(1.6f, 0.3f, 0.5f), Color.FromHex("#FFF1C9"));
        lamp.Material.EmissionColor = new Color(0.55f, 0.50f, 0.35f);
        // The door's apron, kept clear with diagonal stripes.
        MeshRenderer apron = Part(hall, "Door apron", new Vector3(0f, 0.012f, BackWallZ - 1.6f), new Vector3(width, 0.02f, 1.4f), Color.White);
        apron.Material.MainTexture = hazard ??= HazardStripes(32);
        apron.Material.MainTextureScale = new Vector2(width / 1.4f, 1f);
    }

    /// <summary>A wall in layers: an accent skirting, light panels, a row of windows and a dark top beam.</summary>
    static void BuildWall(Transform hall, string name, Vector3 foot, bool alongX, float length, Color accent)
    {
        const float thickness = 0.6f, skirting = 1.0f, glass = 2.2f, beam = 0.5f;
        float panel = WallHeight - skirting - glass - beam;
        Vector3 Size(float h, float t) => alongX ? new Vector3(length, h, t) : new Vector3(t, h, length);
        Vector2 Tiles(float along, float up) => new(length / along, up);

        float y = 0f;
        Part(hall, name + " skirting", foot + new Vector3(0f, y + skirting * 0.5f, 0f), Size(skirting, thickness + 0.1f), accent);
        y += skirting;
        MeshRenderer panels = Part(hall, name + " panels", foot + new Vector3(0f, y + panel * 0.5f, 0f), Size(panel, thickness), Panel);
        panels.Material.MainTexture = FactoryHallBuilder.panels ??= CorrugatedPanels(64);
        panels.Material.MainTextureScale = Tiles(2f, 1f);
        y += panel;
        MeshRenderer window = Part(hall, name + " windows", foot + new Vector3(0f, y + glass * 0.5f, 0f), Size(glass, thickness - 0.1f), Color.White);
        window.Material.MainTexture = windows ??= WindowRow(64);
        window.Material.MainTextureScale = Tiles(3f, 1f);
        window.Material.EmissionColor = new Color(0.10f, 0.13f, 0.16f);
        y += glass;
        Part(hall, name + " beam", foot + new Vector3(0f, y + beam * 0.5f, 0f), Size(beam, thickness + 0.2f), Beam);
    }

    static MeshRenderer Part(Transform parent, string name, Vector3 localPosition, Vector3 size, Color color)
    {
        MeshRenderer r = Primitives.Create(PrimitiveType.Cube, name, Vector3.Zero, size);
        r.Transform.SetParent(parent, worldPositionStays: false);
        r.Transform.LocalPosition = localPosition;
        r.Material.Color = color;
        r.Material.Name = name;
        return r;
    }

    // A steady pseudo-random value in 0..1 for a pixel, so the textures come out the same every run.
    static float Noise(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 144665);
        h = (h ^ (h >> 13)) * 1274126177u;
        return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
    }

    /// <summary>Concrete tiles: a faint mottle and grout lines along two edges, so tiles repeat seamlessly.</summary>
    static Texture2D ConcreteTiles(int size)
    {
        var t = new Texture2D(size, size) { Name = "Concrete", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float n = 0.94f + 0.06f * (0.6f * Noise(x, y, 1) + 0.4f * Noise(x / 4, y / 4, 2));
                // Two tiles each way per texture, a shade apart, so the floor shows depth.
                bool lighter = (x < size / 2) == (y < size / 2);
                bool grout = x % (size / 2) == 0 || y % (size / 2) == 0;
                float v = grout ? 0.80f : lighter ? n : n * 0.955f;
                t.SetPixel32(x, y, new Color(v, v, v * 0.99f));
            }
        t.Apply();
        return t;
    }

    /// <summary>Vertical ribs of sheet metal: light faces and a shaded groove every eighth of the tile.</summary>
    static Texture2D CorrugatedPanels(int size)
    {
        var t = new Texture2D(size, size) { Name = "Panels", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float phase = x % 8 / 8f;
                float rib = 0.90f + 0.10f * MathF.Cos(phase * MathF.Tau);
                if (x == 0) rib = 0.72f; // the seam between two sheets
                if (y == size - 1) rib *= 0.85f;
                t.SetPixel32(x, y, new Color(rib, rib, rib));
            }
        t.Apply();
        return t;
    }

    /// <summary>One window: a dark frame, mullions in a cross and panes with a sky reflection brighter at the top.</summary>
    static Texture2D WindowRow(int size)
    {
        var t = new Texture2D(size, size) { Name = "Windows", WrapMode = TextureWrapMode.Repeat };
        Color frame = Beam, pane = Glass, shine = Color.FromHex("#EAF4FC");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool border = x < 4 || x >= size - 4 || y < 5 || y >= size - 5;
                bool mullion = Math.Abs(x - size / 2) < 2 || Math.Abs(y - size / 2) < 2;
                Color c = border || mullion ? frame : Color.Lerp(pane, shine, y / (float)size * 0.8f);
                // A diagonal glint across the panes.
                if (!border && !mullion && Math.Abs(x - y - 6) < 3) c = Color.Lerp(c, Color.White, 0.35f);
                t.SetPixel32(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>Horizontal slats of a roller door: a lit top and a shaded groove each.</summary>
    static Texture2D RollerSlats(int size)
    {
        var t = new Texture2D(size, size) { Name = "Slats", WrapMode = TextureWrapMode.Repeat };
        for (int y = 0; y < size; y++)
        {
            float v = y < 3 ? 0.70f : 0.88f + 0.12f * (y / (float)size);
            for (int x = 0; x < size; x++) t.SetPixel32(x, y, new Color(v, v, v));
        }
        t.Apply();
        return t;
    }

    /// <summary>Yellow and black diagonal bands.</summary>
    static Texture2D HazardStripes(int size)
    {
        var t = new Texture2D(size, size) { Name = "Hazard", WrapMode = TextureWrapMode.Repeat };
        Color yellow = Color.FromHex("#F2C230"), black = Color.FromHex("#2B2B2B");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel32(x, y, (x + y) % size < size / 2 ? yellow : black);
        t.Apply();
        return t;
    }
}
