/*
 * Assembles a complete machine from the layout data and wires its parts together. Template wraps
 * Build in a factory for the pool; Build makes the root, the hopper, the belts, the shredder and
 * the press in turn and stores each on the Machine component. The Machine reads these references
 * and the parts' local positions on its first spawn, so everything must be assigned and standing
 * at its rest place when Build returns. Price labels are the exception to the hierarchy: they live
 * on the canvas and are reached through the press's UI component.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.Tweening;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Game.Production;

/// <summary>
/// Builds the machine template from its layout: the hopper, the belts, the shredder with one model per
/// level, the press with its moving head and price label. Everything is made of primitives.
/// </summary>
public static class MachineBuilder
{
    static readonly Color RailColour = new(0.22f, 0.24f, 0.27f);
    static readonly Color LegColour = new(0.3f, 0.32f, 0.35f);

    /// <summary>A pool template of machines; <paramref name="labels"/> is the canvas their price labels go on (none: no labels).</summary>
    public static PooledTemplate<Machine> Template(ProductionTemplates templates, Canvas? labels, bool special = false) =>
        new(special ? "gold machine" : "machine", () => Build(templates, labels, special));

    /// <summary>
    /// Makes one machine with its parts at rest. No level is applied here; that happens later, in
    /// Machine.Init. With no canvas the machine is built without a price label.
    /// </summary>
    public static Machine Build(ProductionTemplates templates, Canvas? labels, bool special = false)
    {
        MachineTemplateData d = templates.Layout;
        var go = new GameObject(special ? "Gold machine" : "Machine") { Layer = ProductionLayers.Machine };
        Transform root = go.Transform;
        var tap = go.AddComponent<BoxCollider>();
        tap.Center = d.TapBoxCenter;
        tap.Size = d.TapBoxSize;
        // A trigger detects the tap without pushing the blocks and scrap that move through the
        // same space.
        tap.IsTrigger = true;
        // Both kinds are handled as Machine from here on, so they share one layout and differ in
        // this method only by component, name and trim colour.
        Machine machine = special ? go.AddComponent<SpecialMachine>() : go.AddComponent<Machine>();
        Color trim = special ? new Color(0.95f, 0.76f, 0.2f) : new Color(0.35f, 0.38f, 0.42f);

        // Hopper: four walls over the first belt, open at the bottom.
        Transform spawnerT = ProductionArt.Empty(root, "Spawner", d.SpawnerPosition);
        ObjectSpawner spawner = spawnerT.GameObject.AddComponent<ObjectSpawner>();
        spawner.wholeObjectTemplate = templates.WholeObjects;
        spawner.spawnOffset = d.SpawnOffset;
        Transform hopper = ProductionArt.Empty(spawnerT, "Hopper", Vector3.Zero);
        Material hopperMat = ProductionArt.Shared(trim);
        // The left and right walls lean 12 degrees in opposite directions, mirroring each other;
        // the front and back walls stand upright.
        ProductionArt.Part(hopper, "Wall L", PrimitiveShape.Cube, new Vector3(-0.5f, 0.2f, 0f), new Vector3(0.08f, 0.5f, 0.9f), new Vector3(0f, 0f, -12f), hopperMat);
        ProductionArt.Part(hopper, "Wall R", PrimitiveShape.Cube, new Vector3(0.5f, 0.2f, 0f), new Vector3(0.08f, 0.5f, 0.9f), new Vector3(0f, 0f, 12f), hopperMat);
        ProductionArt.Part(hopper, "Wall B", PrimitiveShape.Cube, new Vector3(0f, 0.2f, 0.45f), new Vector3(1.0f, 0.5f, 0.08f), Vector3.Zero, hopperMat);
        ProductionArt.Part(hopper, "Wall F", PrimitiveShape.Cube, new Vector3(0f, 0.2f, -0.45f), new Vector3(1.0f, 0.5f, 0.08f), Vector3.Zero, hopperMat);
        ProductionArt.Part(hopper, "Post", PrimitiveShape.Cube, new Vector3(0.58f, -1.0f, 0.4f), new Vector3(0.1f, 2.2f, 0.1f), Vector3.Zero, ProductionArt.Shared(LegColour));

        // The layout's order becomes the order of the conveyors list, and Machine treats the last
        // entry as the delivery belt, which it leaves out of speed changes. The delivery belt must
        // therefore come last in the layout.
        for (int i = 0; i < d.Belts.Count; i++) machine.conveyors.Add(BuildBelt(root, d, i));

        machine.objectSpawner = spawner;
        machine.objectDestructor = BuildShredder(root, templates);
        machine.objectCompressor = BuildPress(root, templates, labels, special);
        machine.upgradeParticle = templates.UpgradeParticle;

        FeedbackPlayer bounce = go.AddComponent<FeedbackPlayer>();
        ObjectDestructor shredder = machine.objectDestructor;
        // The model is looked up on every bounce, not captured once, because the shredder has one
        // model per level and the current one can change. Before a model is chosen only the hopper
        // bounces.
        bounce.Bounce = () =>
        {
            if (shredder.currentModel is { } model) Punch(model.Transform);
            Punch(hopper);
        };
        machine.bounceFeel = bounce;
        return machine;
    }

    static void Punch(Transform t)
    {
        // Completing the running punch first puts the scale back at rest. Without it, quick taps
        // would start each punch from a half-scaled pose and the part could stay misshapen.
        t.DOKill(complete: true);
        t.DOPunchScale(new Vector3(0.12f, 0.12f, 0.12f), 0.25f, 6, 0.6f);
    }

    /// <summary>
    /// Builds one belt as a parent holding the conveyor, its rails and its legs, so that all of
    /// them move and scale together in the animations.
    /// </summary>
    static Conveyor BuildBelt(Transform root, MachineTemplateData d, int index)
    {
        MachineTemplateData.Belt b = d.Belts[index];
        // The parent is what the appear and merge animations move and scale.
        Transform parent = ProductionArt.Empty(root, "Belt " + index, b.Position);
        var beltGo = new GameObject("Conveyor") { Layer = ProductionLayers.Belt };
        // The belt needs this parent of its own: Machine.BeltParent animates whatever the conveyor
        // hangs under, and directly under the root that would collapse the whole machine.
        beltGo.Transform.SetParent(parent, worldPositionStays: false);
        beltGo.AddComponent<BoxCollider>().Size = b.Size;
        Conveyor belt = beltGo.AddComponent<Conveyor>();
        belt.direction = b.Direction;
        belt.TrackSpeed = d.TrackSpeed;
        // Both the current and the base speed start from the layout. Machine.UpgradeToLevel
        // replaces the speed on every belt but the last, so for the delivery belt the layout's
        // value is the one that counts.
        belt.speed = belt.mainSpeed = b.Speed;

        GameObject track = ProductionArt.Part(beltGo.Transform, "Track", PrimitiveShape.Cube, Vector3.Zero, b.Size, Color.White);
        MeshRenderer renderer = track.GetComponent<MeshRenderer>()!;
        // Each belt has a material of its own because the tiling depends on its length: the
        // texture repeats about once per 1.2 units. A belt 3.6 long gets 3 repeats; one 0.5 long
        // rounds to 0 and is raised to 1.
        renderer.SharedMaterial = new Material(Color.White)
        {
            Name = "Belt",
            MainTexture = ProductionArt.BeltTexture,
            MainTextureScale = new Vector2(1f, MathF.Max(1f, MathF.Round(b.Size.Z / 1.2f))),
        };
        belt.Track = renderer;

        // Rails keep the load on the belt; they are plain static colliders.
        float railH = 0.22f;
        for (int side = -1; side <= 1; side += 2)
        {
            // Half the width plus 0.04, half the rail's thickness, puts the inner face flush with
            // the belt's edge. In height the rail runs from 0.1 below the belt's surface to 0.22
            // above it, leaving no gap for scrap to slip under.
            var rail = ProductionArt.Part(parent, side < 0 ? "Rail L" : "Rail R", PrimitiveShape.Cube,
                new Vector3(side * (b.Size.X * 0.5f + 0.04f), b.Size.Y * 0.5f + railH * 0.5f - 0.05f, 0f), new Vector3(0.08f, railH + 0.1f, b.Size.Z), RailColour);
            // The cube is already scaled to the rail's measurements, so a box of size one covers
            // it exactly.
            rail.AddComponent<BoxCollider>().Size = Vector3.One;
        }
        // The leg length is the distance from the belt's underside to the machine's base at height
        // 0. A belt 0.2 thick at height 1 gets legs of 0.9, centred 0.55 below it; a belt within
        // 0.05 of the base gets none.
        float legH = b.Position.Y - b.Size.Y * 0.5f;
        if (legH > 0.05f)
        {
            // One leg near each end, with its centre 0.2 in from the edge.
            for (int end = -1; end <= 1; end += 2)
                ProductionArt.Part(parent, "Leg", PrimitiveShape.Cube, new Vector3(0f, -b.Size.Y * 0.5f - legH * 0.5f, end * (b.Size.Z * 0.5f - 0.2f)),
                    new Vector3(b.Size.X * 0.7f, legH, 0.12f), LegColour);
        }
        return belt;
    }

    /// <summary>
    /// Builds the shredder with its trigger, spawn and ratio settings copied from the layout, and
    /// one model per entry in the layout's list.
    /// </summary>
    static ObjectDestructor BuildShredder(Transform root, ProductionTemplates templates)
    {
        MachineTemplateData d = templates.Layout;
        Transform t = ProductionArt.Empty(root, "Shredder", d.ShredderPosition);
        ObjectDestructor shredder = t.GameObject.AddComponent<ObjectDestructor>();
        shredder.destructObjectTemplate = templates.FallbackScrap;
        shredder.triggerOffset = d.ShredderTriggerOffset;
        shredder.triggerSize = d.ShredderTriggerSize;
        shredder.spawnOffset = d.ShredderSpawnOffset;
        shredder.spawnXOffset = d.ShredderSpawnXOffset;
        shredder.DestructRatio = d.DestructRatio;
        shredder.spawnRate = d.SpawnRate;
        shredder.upgradeParticle = Sparkle(t, new Color(1f, 0.9f, 0.4f), 24);
        // The burst sits at the centre of the trigger, where objects are taken in.
        shredder.upgradeParticle.Transform.LocalPosition = d.ShredderTriggerOffset;

        var models = new ObjectDestructorModel[d.ShredderModels.Count];
        for (int i = 0; i < models.Length; i++)
        {
            models[i] = BuildShredderModel(t, d, d.ShredderModels[i], i);
            // The models all stand at the same spot, so they start hidden; left active they would
            // be drawn through each other.
            models[i].GameObject.SetActive(false);
        }
        shredder.destructorModels = models;
        return shredder;
    }

    static ObjectDestructorModel BuildShredderModel(Transform parent, MachineTemplateData d, MachineTemplateData.ShredderModel look, int index)
    {
        Transform t = ProductionArt.Empty(parent, "Model " + (index + 1), Vector3.Zero);
        ObjectDestructorModel model = t.GameObject.AddComponent<ObjectDestructorModel>();
        // Only the depth follows the trigger offset; the height is fixed at 0.05. The housing and
        // the rollers are placed from this point, so they shift together when the layout moves the
        // trigger.
        Vector3 mouth = new(0f, 0.05f, d.ShredderTriggerOffset.Z);
        Material housing = ProductionArt.Shared(look.Housing);
        Material dark = ProductionArt.Shared(Color.Lerp(look.Housing, Color.Black, 0.35f));
        // An open box around the rollers; the front wall stands lower so the bite shows.
        ProductionArt.Part(t, "Side L", PrimitiveShape.Cube, mouth + new Vector3(-0.6f, -0.15f, 0f), new Vector3(0.1f, 0.8f, 0.95f), Vector3.Zero, housing);
        ProductionArt.Part(t, "Side R", PrimitiveShape.Cube, mouth + new Vector3(0.6f, -0.15f, 0f), new Vector3(0.1f, 0.8f, 0.95f), Vector3.Zero, housing);
        ProductionArt.Part(t, "Back", PrimitiveShape.Cube, mouth + new Vector3(0f, -0.05f, 0.47f), new Vector3(1.3f, 0.6f, 0.08f), Vector3.Zero, housing);
        // The front ends 0.095 below the mouth's centre, while the sides and the back reach 0.25
        // above it.
        ProductionArt.Part(t, "Front", PrimitiveShape.Cube, mouth + new Vector3(0f, -0.32f, -0.47f), new Vector3(1.3f, 0.45f, 0.08f), Vector3.Zero, dark);
        ProductionArt.Part(t, "Base", PrimitiveShape.Cube, mouth + new Vector3(0f, -0.6f, 0f), new Vector3(1.3f, 0.12f, 0.95f), Vector3.Zero, dark);
        // The rollers' axes are 0.38 apart, 0.19 each side of the middle. A tooth's outer corner
        // reaches about 0.188 from its axis, so the teeth of the two rollers clear each other at
        // any angle. Thicker teeth or a closer spacing would make them cut into one another.
        model.rotateCylinder1 = Roller(t, "Roller 1", mouth + new Vector3(0f, 0f, 0.19f), look);
        model.rotateCylinder2 = Roller(t, "Roller 2", mouth + new Vector3(0f, 0f, -0.19f), look);
        return model;
    }

    static Transform Roller(Transform parent, string name, Vector3 position, MachineTemplateData.ShredderModel look)
    {
        // The pivot itself stays unrotated and carries the drum and the teeth, so turning it about
        // its own X axis spins the whole roller.
        Transform pivot = ProductionArt.Empty(parent, name, position);
        Material steel = ProductionArt.Shared(look.Rollers);
        Material teeth = ProductionArt.Shared(Color.Lerp(look.Rollers, Color.Black, 0.45f));
        // The quarter turn about Z lays the cylinder, whose length is along Y, across the machine
        // along X.
        ProductionArt.Part(pivot, "Drum", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(0.26f, 1.05f, 0.26f), new Vector3(0f, 0f, 90f), steel);
        for (int k = 0; k < look.Teeth; k++)
        {
            // Spreads the teeth evenly around the drum. With 4 teeth, k = 1 gives 90 degrees and a
            // place straight above the axis, at Y 0.15. With a count of 0 the loop is skipped and
            // the drum stays smooth.
            float a = k * MathF.Tau / look.Teeth;
            var at = new Vector3(0f, MathF.Sin(a) * 0.15f, MathF.Cos(a) * 0.15f);
            // The angle runs from +Z up to +Y, the opposite way to a positive turn about X, so its
            // sign is flipped to keep each tooth facing outward.
            ProductionArt.Part(pivot, "Tooth", PrimitiveShape.Cube, at, new Vector3(1.0f, 0.07f, 0.07f), new Vector3(-a * 180f / MathF.PI, 0f, 0f), teeth);
        }
        return pivot;
    }

    /// <summary>
    /// Builds the press: its settings, the fixed frame, the moving head, the burst for a new block
    /// and the price label's anchor.
    /// </summary>
    static ObjectCompressor BuildPress(Transform root, ProductionTemplates templates, Canvas? labels, bool special)
    {
        MachineTemplateData d = templates.Layout;
        Transform t = ProductionArt.Empty(root, "Press", d.PressPosition);
        ObjectCompressor press = t.GameObject.AddComponent<ObjectCompressor>();
        press.compressedObjectTemplate = templates.Block;
        press.textureHolder = templates.Textures;
        // The offset limit comes from the same texture holder as the line above, so the two must
        // be changed together.
        press.maxTextureOffset = templates.Textures.ReservedCount;
        press.triggerOffset = d.PressTriggerOffset;
        press.triggerSize = d.PressTriggerSize;
        press.spawnOffset = d.PressSpawnOffset;
        press.compressionRatio = d.CompressionRatio;

        // The frame and the head take their place from the rest position that ObjectCompressor
        // defines, so the pillars, the beam and the piston stay in line with the head if that
        // value changes.
        Vector3 head = ObjectCompressor.HeadRestPosition;
        Material frame = ProductionArt.Shared(special ? new Color(0.85f, 0.66f, 0.12f) : d.PressFrame);
        ProductionArt.Part(t, "Pillar L", PrimitiveShape.Cube, new Vector3(-0.68f, 1.25f, head.Z), new Vector3(0.16f, 2.5f, 0.3f), Vector3.Zero, frame);
        ProductionArt.Part(t, "Pillar R", PrimitiveShape.Cube, new Vector3(0.68f, 1.25f, head.Z), new Vector3(0.16f, 2.5f, 0.3f), Vector3.Zero, frame);
        ProductionArt.Part(t, "Beam", PrimitiveShape.Cube, new Vector3(0f, 2.55f, head.Z), new Vector3(1.55f, 0.22f, 0.4f), Vector3.Zero, frame);
        ProductionArt.Part(t, "Piston", PrimitiveShape.Cylinder, new Vector3(0f, 2.3f, head.Z), new Vector3(0.16f, 0.5f, 0.16f), Color.Lerp(d.PressFrame, Color.White, 0.4f));

        // The plate and the rod hang under this empty object, so moving it alone moves the whole
        // head while the frame stands still.
        Transform presser = ProductionArt.Empty(t, "Head", head);
        ProductionArt.Part(presser, "Plate", PrimitiveShape.Cube, new Vector3(0f, -0.05f, 0f), new Vector3(0.95f, 0.22f, 0.75f), Vector3.Zero, ProductionArt.Shared(d.PressHead));
        ProductionArt.Part(presser, "Rod", PrimitiveShape.Cylinder, new Vector3(0f, 0.3f, 0f), new Vector3(0.1f, 0.5f, 0.1f), Color.Lerp(d.PressFrame, Color.White, 0.6f));
        press.movePresser = presser;

        press.onSpawnedBlock = Sparkle(t, new Color(0.9f, 0.9f, 0.85f), 12);
        press.onSpawnedBlock.Transform.LocalPosition = d.PressSpawnOffset;

        // The anchor is at 3.05, above the beam, whose top is at 2.66, so the label does not cover
        // the press.
        Transform anchor = ProductionArt.Empty(t, "Label anchor", new Vector3(0f, 3.05f, head.Z));
        ObjectCompressorUI ui = t.GameObject.AddComponent<ObjectCompressorUI>();
        ui.worldAnchor = anchor;
        // Without a canvas itemCost and onTextUpdateFeel both stay unset, since PriceLabel is what
        // fills in the second.
        if (labels is not null) ui.itemCost = PriceLabel(labels, ui);
        press.UIController = ui;
        return press;
    }

    /// <summary>
    /// Creates the label under the canvas, not under the machine, so the machine's own movement and
    /// scaling do not carry it along. It also hands the UI the bounce to play when the text
    /// changes.
    /// </summary>
    static TextLabel PriceLabel(Canvas canvas, ObjectCompressorUI ui)
    {
        var go = new GameObject("Price label");
        go.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        TextLabel label = go.AddComponent<TextLabel>();
        // The label takes no part in hit tests, so a tap on the price reaches what lies behind it.
        label.RaycastTarget = false;
        label.FontSize = 28f;
        label.Alignment = TextAlignment.MiddleCenter;
        label.WrapText = false;
        label.Color = new Engine.Rendering.Color(1f, 0.96f, 0.8f, 1f);
        RectTransform rect = label.RectTransform;
        // The pivot (0.5, 0) is the middle of the lower edge, so the text stands centred above the
        // point it is placed at.
        rect.Set(Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(220f, 48f));
        var feel = go.AddComponent<FeedbackPlayer>();
        Transform lt = go.Transform;
        feel.Bounce = () =>
        {
            // As in Punch, the running bounce is finished first, so price changes in quick
            // succession do not add up to a wrong scale.
            lt.DOKill(complete: true);
            lt.DOPunchScale(new Vector3(0.25f), 0.3f, 6, 0.5f);
        };
        ui.onTextUpdateFeel = feel;
        return label;
    }

    /// <summary>A one-shot burst of bright particles.</summary>
    internal static ParticleSystem Sparkle(Transform? parent, Color color, int count)
    {
        var go = new GameObject("Sparkle");
        // With a parent the burst starts at the parent's origin, and callers then move it; with
        // null it is left at the top of the scene.
        if (parent is not null) go.Transform.SetParent(parent, worldPositionStays: false);
        ParticleSystem ps = go.AddComponent<ParticleSystem>();
        // Room for two bursts at once: with a count of 24 the limit is 48, so a second burst
        // shortly after the first is not cut short.
        ps.MaxParticles = count * 2;
        ps.Looping = false;
        ps.Duration = 0.5f;
        // A rate of zero leaves the single burst at time 0 as the only source of particles, so one
        // Play gives one puff.
        ps.EmissionRate = 0f;
        ps.Bursts.Add(new ParticleBurst(0f, count));
        ps.StartLifetime = new FloatRange(0.4f, 0.8f);
        ps.StartSpeed = new FloatRange(1.5f, 3.5f);
        ps.StartSize = new FloatRange(0.06f, 0.14f);
        ps.StartColor = color;
        ps.EndColor = color.WithAlpha(0f);
        ps.GravityModifier = 0.3f;
        ps.Shape = ParticleShape.Sphere;
        ps.ShapeRadius = 0.3f;
        // In world space, particles already released stay where they are when the part that
        // carries the emitter moves.
        ps.SimulationSpace = ParticleSimulationSpace.World;
        return ps;
    }
}
