/*
 * Builds a small animated diorama from primitives and textures painted in code. Register adds the
 * scene definition, and Build, run on load, places everything relative to the belt constants, so
 * changing those moves the rails, machine, bin and crate path together. Two private components
 * then animate it each frame: BeltScroller shifts the belt's texture and Rider moves the crate,
 * both at BeltSpeed, which keeps the crate still against the stripes. The particle systems run by
 * themselves once played, and ShowcaseUi adds the button last.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.App;

/// <summary>
/// The start scene until the game's own scenes exist: a lit crate riding a scrolling belt out of a
/// machine into a bin, with chips flying and dust rising, under a sky, seen from a camera above the belt.
/// </summary>
public static class ShowcaseScene
{
    /// <summary>Belt length (along +Z), width and top height; the belt starts at z = <see cref="BeltStart"/>.</summary>
    public const float BeltLength = 10f, BeltWidth = 1.6f, BeltTop = 0.3f, BeltStart = -2f;

    /// <summary>Surface speed of the belt and of the crate on it, in units a second.</summary>
    public const float BeltSpeed = 1.5f;

    public static readonly Vector3 CameraPosition = new(2.2f, 10.5f, -10f);
    public static readonly Vector3 CameraTarget = new(0f, 0.4f, 2.8f);

    public static readonly Color CrateColor = Color.FromHex("#F08A24");
    public static readonly Color BeltColor = Color.FromHex("#3A3F47");

    public static void Register(GameHost host)
    {
        host.Scenes.BuildList.Add(new SceneDefinition("Showcase", Build));
    }

    static void Build(Scene scene)
    {
        // Held until Build returns, so Track, From, To, Distance and the particle settings are all
        // assigned while the deferral is still in force.
        using var _ = GameHost.RequireCurrent().DeferAwake();

        RenderSettings.AmbientLight = new Color(0.46f, 0.48f, 0.55f);
        RenderSettings.SkyColor = Color.FromHex("#6FA8DC");
        RenderSettings.HorizonColor = Color.FromHex("#DCE9F5");
        RenderSettings.Fog = true;
        RenderSettings.FogColor = Color.FromHex("#DCE9F5");
        RenderSettings.FogStartDistance = 14f;
        RenderSettings.FogEndDistance = 40f;

        var cameraObject = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        Camera camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 50f;
        cameraObject.Transform.Position = CameraPosition;
        cameraObject.Transform.LookAt(CameraTarget);

        var sun = new GameObject("Sun");
        Light light = sun.AddComponent<Light>();
        light.Color = Color.FromHex("#FFF4E0");
        light.Intensity = 0.85f;
        sun.Transform.EulerAngles = new Vector3(55f, -35f, 0f);

        Material floor = Primitives.Create(PrimitiveType.Plane, "Floor", new Vector3(0f, 0f, 3f), new Vector3(3f, 1f, 3f)).Material;
        floor.MainTexture = Tiles(64, Color.FromHex("#B8BEC6"), Color.FromHex("#A9B0B9"));
        // One copy of the texture holds two by two tiles, so 12 repeats give 24 tiles along each
        // side of the floor.
        floor.MainTextureScale = new Vector2(12f, 12f);

        // Cubes are placed by their centre: the belt runs from z = -2 to 8, so its centre is at 3.
        float centreZ = BeltStart + BeltLength * 0.5f;
        MeshRenderer belt = Primitives.Create(PrimitiveType.Cube, "Belt", new Vector3(0f, BeltTop * 0.5f, centreZ), new Vector3(BeltWidth, BeltTop, BeltLength));
        Material track = belt.Material;
        track.MainTexture = BeltStripes(32, 32);
        // One stripe period per 1 unit of belt.
        track.MainTextureScale = new Vector2(1f, BeltLength);
        belt.GameObject.AddComponent<BeltScroller>().Track = track;

        Color rail = Color.FromHex("#F2C230");
        // Takes the values -1 and 1 only. Each rail's centre is 0.88 from the middle and the rail
        // is 0.16 wide, so its inner face meets the belt's edge at 0.8.
        for (int side = -1; side <= 1; side += 2)
            Primitives.Create(PrimitiveType.Cube, "Rail", new Vector3(side * (BeltWidth * 0.5f + 0.08f), BeltTop + 0.05f, centreZ), new Vector3(0.16f, 0.22f, BeltLength)).Material.Color = rail;

        // The machine the crates come out of, and the bin they drop into.
        MeshRenderer machine = Primitives.Create(PrimitiveType.Cube, "Machine", new Vector3(0f, 1.1f, BeltStart - 0.6f), new Vector3(2.6f, 2.2f, 1.6f));
        machine.Material.Color = Color.FromHex("#2F6FB3");
        Primitives.Create(PrimitiveType.Cube, "Hopper", new Vector3(0f, 2.5f, BeltStart - 0.6f), new Vector3(1.6f, 0.6f, 1.2f)).Material.Color = Color.FromHex("#24588F");
        MeshRenderer lamp = Primitives.Create(PrimitiveType.Sphere, "Lamp", new Vector3(0.9f, 2.35f, BeltStart - 1.2f), new Vector3(0.3f, 0.3f, 0.3f));
        lamp.Material.Color = Color.FromHex("#7CFF6B");
        lamp.Material.EmissionColor = new Color(0.2f, 0.6f, 0.15f);
        Primitives.Create(PrimitiveType.Cylinder, "Chimney", new Vector3(-0.8f, 2.8f, BeltStart - 0.9f), new Vector3(0.35f, 0.5f, 0.35f)).Material.Color = Color.FromHex("#5B6573");

        float endZ = BeltStart + BeltLength;
        MeshRenderer bin = Primitives.Create(PrimitiveType.Cube, "Bin", new Vector3(0f, 0.35f, endZ + 0.9f), new Vector3(2.2f, 0.7f, 1.4f));
        bin.Material.Color = Color.FromHex("#4E9F5B");

        MeshRenderer crate = Primitives.Create(PrimitiveType.Cube, "Crate", Vector3.Zero, new Vector3(0.8f, 0.8f, 0.8f));
        crate.Material.Color = CrateColor;
        crate.Material.MainTexture = CrateFace(32);
        Rider rider = crate.GameObject.AddComponent<Rider>();
        // Start a third of the way along, clear of the machine.
        rider.Distance = BeltLength / 3f;
        // The crate is 0.8 high, so a centre 0.4 above BeltTop rests it on the belt. The path runs
        // from z = -1.8 to 7.7, which is 9.5 units, or about 6.3 seconds a trip.
        rider.From = new Vector3(0f, BeltTop + 0.4f, BeltStart + 0.2f);
        rider.To = new Vector3(0f, BeltTop + 0.4f, endZ - 0.3f);

        var chipsObject = new GameObject("Chips");
        chipsObject.Transform.Position = new Vector3(0f, 2.9f, BeltStart - 0.6f);
        chipsObject.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        ParticleSystem chips = chipsObject.AddComponent<ParticleSystem>();
        chips.RenderMode = ParticleRenderMode.Cube;
        chips.StartColor = Color.FromHex("#8E8A83");
        chips.EndColor = Color.FromHex("#5A5650");
        chips.StartSize = new FloatRange(0.08f, 0.16f);
        chips.StartSpeed = new FloatRange(2.5f, 4f);
        chips.StartLifetime = new FloatRange(0.8f, 1.3f);
        chips.GravityModifier = 1f;
        chips.ShapeAngle = 30f;
        // With lifetimes of at most 1.3 seconds, 14 chips a second keeps about 18 alive at once.
        chips.EmissionRate = 14f;
        chips.SimulationSpace = ParticleSimulationSpace.World;
        // A fixed seed gives the chips the same random sequence on each run.
        chips.SetRandomSeed(7);
        chips.Play();

        var dustObject = new GameObject("Dust");
        dustObject.Transform.Position = new Vector3(0f, 0.8f, endZ + 0.9f);
        dustObject.Transform.EulerAngles = new Vector3(-90f, 0f, 0f);
        ParticleSystem dust = dustObject.AddComponent<ParticleSystem>();
        dust.StartColor = new Color(1f, 1f, 1f, 0.55f);
        // Same white as the start colour but with zero alpha, so a puff fades out as it grows
        // instead of vanishing at full strength.
        dust.EndColor = new Color(1f, 1f, 1f, 0f);
        dust.StartSize = new FloatRange(0.25f, 0.45f);
        dust.EndSizeFactor = 2.2f;
        dust.StartSpeed = new FloatRange(0.4f, 0.9f);
        dust.StartLifetime = new FloatRange(1.2f, 2f);
        dust.ShapeRadius = 0.6f;
        dust.EmissionRate = 10f;
        dust.SetRandomSeed(11);
        dust.Play();

        ShowcaseUi.Build();
    }

    /// <summary>Scrolls the belt texture at the belt's surface speed.</summary>
    sealed class BeltScroller : Component
    {
        public Material? Track;

        protected override void Update()
        {
            if (Track is null) return;
            // Texture v runs along +Z; moving the pattern towards +Z means lowering the offset.
            Vector2 offset = Track.MainTextureOffset;
            // The belt shows one texture repeat per unit of length, so an offset change of 1
            // equals one unit of travel; a different texture scale would break the match with the
            // crate. The remainder keeps the value small without a visible jump, since whole
            // repeats look alike: -0.99 less 0.025 is -1.015, which becomes -0.015.
            offset.Y = (offset.Y - BeltSpeed * Time.DeltaTime) % 1f;
            Track.MainTextureOffset = offset;
        }
    }

    /// <summary>Carries the crate along the belt and starts it again at the machine.</summary>
    sealed class Rider : Component
    {
        public Vector3 From, To;
        public float Distance;

        /// <summary>
        /// The crate is created at the origin, so this puts it at its starting Distance before the
        /// first Update moves it.
        /// </summary>
        protected override void Start() => Place();

        protected override void Update()
        {
            Distance += BeltSpeed * Time.DeltaTime;
            Place();
        }

        /// <summary>
        /// Distance is the only state; the position is derived from it. Taking the remainder
        /// instead of resetting to zero carries the overshoot into the next trip: 9.51 on a 9.5
        /// path becomes 0.01. From and To must differ, because a zero length would make the
        /// position NaN.
        /// </summary>
        void Place()
        {
            float length = Vector3.Distance(From, To);
            Distance %= length;
            Transform.Position = Vector3.Lerp(From, To, Distance / length);
        }
    }

    static Texture2D BeltStripes(int width, int height)
    {
        var t = new Texture2D(width, height) { Name = "Belt" };
        Color32 dark = BeltColor, light = Color.FromHex("#5D6470"), edge = Color.FromHex("#23272D");
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // One cleat per repeat: with a height of 32, rows 0 to 7 are light and the other
                // 24 dark. The two-pixel border wins over both, so the edge lines run unbroken
                // along the belt.
                bool cleat = y < height / 4;
                bool border = x < 2 || x >= width - 2;
                t.SetPixel32(x, y, border ? edge : cleat ? light : dark);
            }
        t.Apply();
        return t;
    }

    static Texture2D CrateFace(int size)
    {
        var t = new Texture2D(size, size) { Name = "Crate" };
        // White and greys only, leaving the hue to the material's CrateColor.
        Color32 wood = Color.White, plank = new Color(0.82f, 0.82f, 0.82f), frame = new Color(0.55f, 0.55f, 0.55f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                bool border = x < 3 || y < 3 || x >= size - 3 || y >= size - 3;
                bool diagonal = Math.Abs(x - y) < 2;
                // The frame colour covers the border and a diagonal brace three pixels wide;
                // elsewhere the planks alternate every six rows, so rows 0 to 5 are wood and 6 to
                // 11 plank.
                t.SetPixel32(x, y, border || diagonal ? frame : (y / 6) % 2 == 0 ? wood : plank);
            }
        t.FilterMode = FilterMode.Point;
        t.Apply();
        return t;
    }

    static Texture2D Tiles(int size, Color a, Color b)
    {
        var t = new Texture2D(size, size) { Name = "Tiles" };
        Color32 ca = a, cb = b, grout = Color.Lerp(b, Color.Black, 0.25f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Grout is drawn only on the low side of each tile, at 0 and 32 for size 64, so
                // repeated copies meet in a single line rather than a double one. The size must be
                // at least 2, or the half size is zero and the remainder throws.
                bool line = x % (size / 2) == 0 || y % (size / 2) == 0;
                // The parity of the tile's column plus row picks the colour: pixel (40, 10) is in
                // tile (1, 0), the sum is odd, and it gets the second colour.
                bool checker = ((x / (size / 2)) + (y / (size / 2))) % 2 == 0;
                t.SetPixel32(x, y, line ? grout : checker ? ca : cb);
            }
        t.Apply();
        return t;
    }
}
