/*
 * Assembles a truck from primitive shapes and wires the parts into its Truck component. Template
 * wraps Build in a delegate for a pooled template, and Build does the work. It adds the component
 * first, because later steps hand it the grid, wheels, body, trailer and particle. The measures
 * follow from the block size and the model's cell counts: the bed is centred on the root, and the
 * cab, axles and trigger are placed from its length, so a longer bed moves them along with it.
 */
using System.Numerics;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Physics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>
/// Builds truck templates: a cab and chassis (the body), a trailer bed with rails, three axles of wheels and
/// a trigger over the bed that reaches out to the delivery belts' ends. The nose points along +Z; at its
/// loading point the truck turns to face +X, so its left side (−X) faces the machines.
/// </summary>
public static class TruckFactory
{
    public const int TruckLayer = 13;

    /// <summary>Height of the trailer's floor above the road.</summary>
    public const float BedHeight = 0.75f;

    /// <summary>
    /// Serves as the height of the wheel pivots and, doubled, as the tyre's size, so the tyres stay
    /// on the road at y 0 when it changes.
    /// </summary>
    public const float WheelRadius = 0.36f;

    /// <summary>
    /// The model is checked here so that a null fails at this call and not later inside the
    /// delegate. The delegate captures its arguments, so trucks built from one template share the
    /// same textures and upgrade particle.
    /// </summary>
    public static PooledTemplate<Truck> Template(TruckModelData model, float blockSize, TextureHolder? textures = null, PooledTemplate<ParticleSystem>? upgradeParticle = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        return new PooledTemplate<Truck>(model.Name, () => Build(model, blockSize, textures, upgradeParticle));
    }

    public static Truck Build(TruckModelData model, float blockSize, TextureHolder? textures, PooledTemplate<ParticleSystem>? upgradeParticle)
    {
        var go = new GameObject(model.Name) { Layer = TruckLayer };
        Truck truck;
        // GoldTruck is handled as a Truck from here on, so only its extra fields are set in this
        // branch. A plain truck does not take over GoldMoneyMultiplier.
        if (model.Gold)
        {
            GoldTruck gold = go.AddComponent<GoldTruck>();
            gold.textureHolder = textures;
            // Without textures the index is 0, and a negative result from IndexOf is also raised
            // to 0.
            gold.textureIDToGet = textures is null ? 0 : Math.Max(0, textures.IndexOf("gold"));
            gold.moneyMultiplayer = model.GoldMoneyMultiplier;
            gold.upgradeParticle = upgradeParticle;
            truck = gold;
        }
        else
        {
            truck = go.AddComponent<Truck>();
        }
        truck.rideSpeed = model.RideSpeed;
        truck.maxItemsCount = model.MaxItemsCount;
        truck.maxBlockAtWidth = model.MaxBlockAtWidth;
        truck.maxBlockAtHeight = model.MaxBlockAtHeight;
        // One stacking cell is one block; the grid's layer height is fixed, so the grid is scaled to the block.
        truck.blockScale = Truck.LayerHeight;
        // A block twice as large as LayerHeight gives a scale of 2, an equal one gives 1.
        float gridScale = blockSize / Truck.LayerHeight;

        // MaxBlockAtWidth counts cells along the bed and MaxBlockAtHeight counts them across. With
        // 6 by 3 cells of 0.5 the bed is 6 * 0.5 + 0.3 = 3.3 long and 3 * 0.5 + 0.25 = 1.75 wide.
        float bedLength = model.MaxBlockAtWidth * blockSize + 0.3f;
        float bedWidth = model.MaxBlockAtHeight * blockSize + 0.25f;
        float cabLength = 1.5f;
        // Cab, chassis and wheels use this width, the bed keeps its own. A single 0.5 cell across
        // gives a 0.75 bed behind a 1.6 cab.
        float width = MathF.Max(bedWidth, 1.6f);
        float bedBack = -bedLength * 0.5f;
        // For a 3.3 bed, which runs from -1.65 to 1.65, the front is 1.65 + 0.15 + 1.5 = 3.3; the
        // 0.15 is the gap between bed and cab.
        float cabFront = bedBack + bedLength + 0.15f + cabLength;

        Material cab = ProductionArt.Shared(model.Cab);
        Material trailerPaint = ProductionArt.Shared(model.Trailer);
        Material trim = ProductionArt.Shared(model.Trim);
        Material dark = ProductionArt.Shared(new Color(0.16f, 0.17f, 0.19f));
        Material glass = ProductionArt.Shared(new Color(0.55f, 0.78f, 0.92f));

        Transform body = ProductionArt.Empty(go.Transform, "Body", Vector3.Zero);
        float cabZ = cabFront - cabLength * 0.5f;
        ProductionArt.Part(body, "Chassis", PrimitiveShape.Cube, new Vector3(0f, 0.5f, (bedBack + cabFront) * 0.5f), new Vector3(width * 0.8f, 0.22f, cabFront - bedBack), Vector3.Zero, dark);
        ProductionArt.Part(body, "Cab", PrimitiveShape.Cube, new Vector3(0f, 1.25f, cabZ), new Vector3(width, 1.3f, cabLength), Vector3.Zero, cab);
        ProductionArt.Part(body, "Roof", PrimitiveShape.Cube, new Vector3(0f, 1.95f, cabZ - 0.1f), new Vector3(width * 0.9f, 0.12f, cabLength * 0.8f), Vector3.Zero, trim);
        // Sits slightly proud of the cab's front, as the side windows do at its sides, because
        // faces in the same plane would flicker.
        ProductionArt.Part(body, "Windscreen", PrimitiveShape.Cube, new Vector3(0f, 1.5f, cabFront + 0.005f), new Vector3(width * 0.8f, 0.5f, 0.02f), Vector3.Zero, glass);
        ProductionArt.Part(body, "Window L", PrimitiveShape.Cube, new Vector3(-width * 0.5f - 0.005f, 1.5f, cabZ + 0.25f), new Vector3(0.02f, 0.45f, 0.6f), Vector3.Zero, glass);
        ProductionArt.Part(body, "Window R", PrimitiveShape.Cube, new Vector3(width * 0.5f + 0.005f, 1.5f, cabZ + 0.25f), new Vector3(0.02f, 0.45f, 0.6f), Vector3.Zero, glass);
        ProductionArt.Part(body, "Bumper", PrimitiveShape.Cube, new Vector3(0f, 0.62f, cabFront + 0.06f), new Vector3(width * 1.02f, 0.2f, 0.14f), Vector3.Zero, trim);
        ProductionArt.Part(body, "Light L", PrimitiveShape.Cube, new Vector3(-width * 0.36f, 0.95f, cabFront + 0.01f), new Vector3(0.22f, 0.14f, 0.04f), Vector3.Zero, ProductionArt.Shared(new Color(1f, 0.95f, 0.7f)));
        ProductionArt.Part(body, "Light R", PrimitiveShape.Cube, new Vector3(width * 0.36f, 0.95f, cabFront + 0.01f), new Vector3(0.22f, 0.14f, 0.04f), Vector3.Zero, ProductionArt.Shared(new Color(1f, 0.95f, 0.7f)));
        ProductionArt.Part(body, "Stripe", PrimitiveShape.Cube, new Vector3(0f, 0.95f, cabZ), new Vector3(width + 0.01f, 0.1f, cabLength + 0.01f), Vector3.Zero, trim);

        Transform trailer = ProductionArt.Empty(go.Transform, "Trailer", new Vector3(0f, 0f, bedBack + bedLength * 0.5f));
        // The slab is 0.16 thick and centred 0.08 below BedHeight, so its top lies exactly where
        // the block grid starts.
        ProductionArt.Part(trailer, "Bed", PrimitiveShape.Cube, new Vector3(0f, BedHeight - 0.08f, 0f), new Vector3(bedWidth, 0.16f, bedLength), Vector3.Zero, trailerPaint);
        ProductionArt.Part(trailer, "Rail L", PrimitiveShape.Cube, new Vector3(-bedWidth * 0.5f, BedHeight + 0.12f, 0f), new Vector3(0.08f, 0.3f, bedLength), Vector3.Zero, trim);
        ProductionArt.Part(trailer, "Rail R", PrimitiveShape.Cube, new Vector3(bedWidth * 0.5f, BedHeight + 0.12f, 0f), new Vector3(0.08f, 0.3f, bedLength), Vector3.Zero, trim);
        ProductionArt.Part(trailer, "Tailboard", PrimitiveShape.Cube, new Vector3(0f, BedHeight + 0.12f, -bedLength * 0.5f), new Vector3(bedWidth, 0.3f, 0.08f), Vector3.Zero, trailerPaint);
        ProductionArt.Part(trailer, "Headboard", PrimitiveShape.Cube, new Vector3(0f, BedHeight + 0.3f, bedLength * 0.5f), new Vector3(bedWidth, 0.66f, 0.08f), Vector3.Zero, trailerPaint);

        // The grid's cells run across the bed on local x (1 … maxBlockAtHeight) and along it on z.
        float cell = blockSize;
        // Cells count from 1, so the origin lies one cell before the first. With 3 cells of 0.5 it
        // is at x -1, which puts them at -0.5, 0 and 0.5, centred on the bed. The 0.15 on z is
        // half of the 0.3 added to the bed length.
        Transform grid = ProductionArt.Empty(trailer, "Blocks",
            new Vector3(-(model.MaxBlockAtHeight + 1) * 0.5f * cell, BedHeight, -bedLength * 0.5f + 0.15f));
        grid.LocalScale = new Vector3(gridScale);
        truck.starGenBlock = grid;

        var wheels = new List<Transform>();
        // One axle under the middle of the cab and two at the rear, 0.8 apart, which leaves 0.08
        // between tyres of 0.72 diameter.
        float[] axles = [cabZ, bedBack + 1.35f, bedBack + 0.55f];
        foreach (float z in axles)
        {
            foreach (float side in new[] { -1f, 1f })
            {
                // The pivot sits at the wheel's centre, so turning it spins tyre and hub about the
                // axle.
                Transform pivot = ProductionArt.Empty(go.Transform, "Wheel", new Vector3(side * (width * 0.5f - 0.05f), WheelRadius, z));
                ProductionArt.Part(pivot, "Tyre", PrimitiveShape.Cylinder, Vector3.Zero, new Vector3(WheelRadius * 2f, 0.3f, WheelRadius * 2f), new Vector3(0f, 0f, 90f), ProductionArt.Shared(model.Wheel));
                ProductionArt.Part(pivot, "Hub", PrimitiveShape.Cube, new Vector3(side * 0.16f, 0f, 0f), new Vector3(0.04f, 0.3f, 0.3f), Vector3.Zero, trim);
                wheels.Add(pivot);
            }
        }
        truck.wheels = wheels.ToArray();
        truck.body = body;
        truck.trailer = trailer;

        Rigidbody rb = go.AddComponent<Rigidbody>();
        // A kinematic body without gravity is not moved by forces, which leaves the position to
        // the code that drives the truck.
        rb.IsKinematic = true;
        rb.UseGravity = false;
        BoxCollider trigger = go.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        // Over the bed, and out on the machines' side far enough to meet the ends of the delivery belts.
        // Its bottom stays above a block lying on the road, which the kill zone clears away instead.
        trigger.Center = new Vector3(-0.45f, 1.2f, 0f);
        // Relative to the bed this reaches 1.15 past the left edge but only 0.25 past the right,
        // and 1.2 past each end. In height it spans 0.55 to 1.85.
        trigger.Size = new Vector3(bedWidth + 1.4f, 1.3f, bedLength + 2.4f);

        ParticleSystem full = MachineBuilder.Sparkle(go.Transform, new Color(1f, 0.85f, 0.25f), 40);
        full.Transform.LocalPosition = new Vector3(0f, 2.6f, 0f);
        truck.fullTextParticle = full;
        return truck;
    }
}
