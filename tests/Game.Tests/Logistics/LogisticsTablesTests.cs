/*
 * Checks the shipped hall, building, truck and camera tables against rules that an edit to the
 * data could break, and tests the code that turns model data into cells, meshes and icons. Tests
 * of shipped data load it afresh through Shipped. Parser tests put part JSON into the Model
 * template, so the expected cells depend on the part alone, and bad data must raise
 * DesignerDataException while it is parsed. No scene or clock is needed.
 */
using System.Numerics;
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Logistics;
using Crumbleworks.Game.Production;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Logistics;

public class LogisticsTablesTests
{
    static ResourceStore Shipped => new(Tables.ResourcesRoot);

    [Fact]
    public void Every_workspace_has_its_own_hall_building_floor_slots_and_textures()
    {
        LogisticsTables t = LogisticsTables.LoadShipped(Shipped);
        List<WorkspaceTable.Entry> workspaces = Tables.Shipped().Workspaces.workspaces;
        Assert.True(workspaces.Count >= 4);
        // The tables may hold more halls than there are workspaces, so the name and uniqueness
        // checks below cover just the first workspaces.Count of them.
        Assert.True(t.Halls.Count >= workspaces.Count);
        Assert.True(MachineSlotTable.LoadShipped(Shipped).Count >= workspaces.Count);
        Assert.True(BlockTextureTable.LoadShipped(Shipped).Count >= workspaces.Count);
        for (int i = 0; i < workspaces.Count; i++)
            Assert.Equal(workspaces[i].modelName, t.Halls[i].BuildingModel);
        // A distinct count equal to the full count means that no two workspaces share a model; the
        // next line does the same for floor colours.
        Assert.Equal(workspaces.Count, t.Halls.Take(workspaces.Count).Select(h => h.BuildingModel).Distinct().Count());
        Assert.Equal(workspaces.Count, t.Halls.Take(workspaces.Count).Select(h => h.FloorColor).Distinct().Count());
    }

    [Fact]
    public void Every_gift_pays_the_next_halls_price_so_nobody_is_stuck_once_production_stops()
    {
        List<WorkspaceTable.Entry> w = Tables.Shipped().Workspaces.workspaces;
        // Stops one short because the last hall has no successor to pay for. A gift exactly equal
        // to the next price is enough.
        for (int i = 0; i + 1 < w.Count; i++)
            Assert.True(w[i].balance.GiftPrice >= w[i + 1].balance.ZoneCost,
                $"{w[i].name}'s gift {w[i].balance.GiftPrice} does not open {w[i + 1].name} for {w[i + 1].balance.ZoneCost}");
    }

    [Fact]
    public void The_cottage_is_about_four_hundred_blocks_and_each_later_building_is_bigger()
    {
        LogisticsTables t = LogisticsTables.LoadShipped(Shipped);
        int[] sizes = t.Halls.Select(h => t.Buildings[h.BuildingModel].Count).ToArray();
        Assert.Equal("Cottage", t.Halls[0].BuildingModel);
        Assert.InRange(sizes[0], 360, 440);
        // Strictly bigger, and over every hall in the table, so a spare hall that reuses an
        // earlier model fails here too.
        for (int i = 1; i < sizes.Length; i++) Assert.True(sizes[i] > sizes[i - 1], $"hall {i}: {sizes[i]} blocks after {sizes[i - 1]}");
        foreach (BuildingModelData m in t.Buildings.Values)
            Assert.True(m.Palette.Count >= 4, $"{m.Name} is drawn in {m.Palette.Count} colours");
    }

    [Fact]
    public void Trucks_hold_fifty_four_blocks_and_the_halls_send_a_gold_truck_as_vip()
    {
        LogisticsTables t = LogisticsTables.LoadShipped(Shipped);
        foreach (HallLayoutData h in t.Halls)
        {
            TruckModelData normal = t.Trucks[h.Truck], gold = t.Trucks[h.GoldTruck];
            Assert.False(normal.Gold);
            Assert.True(gold.Gold);
            Assert.Equal(54, normal.MaxItemsCount);
            // Ties the capacity to the loading grid: for 54 blocks, width times height must be 18.
            // Changing one of these values alone breaks the match.
            Assert.Equal(normal.MaxItemsCount, normal.MaxBlockAtWidth * normal.MaxBlockAtHeight * 3);
            Assert.Equal(1.5f, gold.GoldMoneyMultiplier);
        }
    }

    [Fact]
    public void New_trucks_come_from_left_of_every_stop_so_none_has_to_back_up()
    {
        LogisticsTables t = LogisticsTables.LoadShipped(Shipped);
        IReadOnlyList<IReadOnlyList<MachineSlotGroup>> slots = MachineSlotTable.LoadShipped(Shipped);
        // Halls beyond the slot table use its last entry, the same fallback the factory fixture
        // uses when it builds them.
        for (int i = 0; i < t.Halls.Count; i++)
            foreach (MachineSlotGroup g in slots[Math.Min(i, slots.Count - 1)])
                Assert.True(t.Halls[i].TruckSpawn.X < g.TruckPoint.X, $"hall {i}: a stop at x {g.TruckPoint.X} lies left of the spawn");
    }

    [Fact]
    public void Camera_presets_step_back_as_their_bounds_grow()
    {
        LogisticsTables t = LogisticsTables.LoadShipped(Shipped);
        Assert.True(t.CameraPresets.Count >= 3);
        for (int i = 1; i < t.CameraPresets.Count; i++)
        {
            Assert.True(t.CameraPresets[i].MachineCame > t.CameraPresets[i - 1].MachineCame);
            // Measures the distance from the origin, so a preset may move along any axis as long
            // as it ends up farther out than the one before.
            Assert.True(t.CameraPresets[i].Position.Length() > t.CameraPresets[i - 1].Position.Length());
        }
    }

    /// <summary>
    /// PARTS stands bare inside the array brackets, so its replacement can be one part or several
    /// separated by commas. The palette knows only "a".
    /// </summary>
    const string Model = """{"cell":0.5,"models":[{"name":"M","palette":[{"mat":"a","color":"#FFFFFF"}],"parts":[PARTS]}]}""";

    /// <summary>
    /// The box is 2 × 3 × 4 = 24. The shell keeps a ring of 8 on each of 2 layers, 16. The disc
    /// reaches its corners, at distance 1.41 within radius 1.5, so all 9 cells count. The two
    /// overlapping boxes have 4 cells but share (1, 0, 0), leaving 3.
    /// </summary>
    [Theory]
    [InlineData("""{"shape":"box","mat":"a","from":[0,0,0],"size":[2,3,4]}""", 24)]
    [InlineData("""{"shape":"shell","mat":"a","from":[0,0,0],"size":[3,2,3]}""", 16)]
    [InlineData("""{"shape":"gable","mat":"a","from":[0,0,0],"size":[4,0,4]}""", 20)]
    [InlineData("""{"shape":"hip","mat":"a","from":[0,0,0],"size":[4,0,4]}""", 16)]
    [InlineData("""{"shape":"disc","mat":"a","from":[0,0,0],"size":[0,1,0],"radius":1.5}""", 9)]
    [InlineData("""{"shape":"box","mat":"a","from":[0,0,0],"size":[2,1,1]},{"shape":"box","mat":"a","from":[1,0,0],"size":[2,1,1]}""", 3)]
    public void Parts_make_their_cells_and_shared_cells_count_once(string parts, int cells) =>
        Assert.Equal(cells, BuildingModelTable.Parse(Model.Replace("PARTS", parts))[0].Count);

    [Fact]
    public void Cells_are_built_bottom_up_back_rows_first_then_left_to_right()
    {
        // The box starts at (-1, 2, 5), yet the expected cells start at zero, so parsing also
        // shifts the model by its smallest coordinates. The first expected cell, (0, 0, 1), comes
        // from (-1, 2, 6): lowest layer, highest z, smallest x.
        BuildingModelData m = BuildingModelTable.Parse(Model.Replace("PARTS", """{"shape":"box","mat":"a","from":[-1,2,5],"size":[2,2,2]}"""))[0];
        Assert.Equal(
            [(0, 0, 1), (1, 0, 1), (0, 0, 0), (1, 0, 0), (0, 1, 1), (1, 1, 1), (0, 1, 0), (1, 1, 0)],
            m.Cells.Select(c => (c.X, c.Y, c.Z)));
    }

    /// <summary>
    /// Each case breaks one rule. The 100 × 100 × 1 box asks for 10000 cells against a limit of
    /// 4000, and the last case shows that an unknown member is rejected instead of ignored.
    /// </summary>
    [Theory]
    [InlineData("""{"shape":"tube","mat":"a","from":[0,0,0],"size":[1,1,1]}""", "'tube' is not a shape")]
    [InlineData("""{"shape":"box","mat":"b","from":[0,0,0],"size":[1,1,1]}""", "'b' is not in the palette")]
    [InlineData("""{"shape":"box","mat":"a","from":[0.5,0,0],"size":[1,1,1]}""", "must be whole cells")]
    [InlineData("""{"shape":"box","mat":"a","from":[0,0,0],"size":[1,-1,1]}""", "must lie between 0 and")]
    [InlineData("""{"shape":"box","mat":"a","from":[0,0,0],"size":[100,100,1]}""", "larger than 4000 cells")]
    [InlineData("""{"shape":"box","mat":"a","from":[0,0,0],"size":[1,1,1],"colour":"red"}""", "colour")]
    public void Bad_parts_fail_naming_the_file_and_member(string parts, string expected)
    {
        var e = Assert.Throws<DesignerDataException>(() => BuildingModelTable.Parse(Model.Replace("PARTS", parts)));
        // The message must name the resource as well as the fault, so that whoever edits the data
        // knows which file to open.
        Assert.Contains(BuildingModelTable.ResourcePath, e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void A_hall_naming_a_missing_model_or_a_normal_truck_as_gold_fails_at_load()
    {
        IReadOnlyList<BuildingModelData> models = BuildingModelTable.LoadShipped(Shipped);
        IReadOnlyDictionary<string, TruckModelData> trucks = TruckModelTable.LoadShipped(Shipped);
        string text = Shipped.LoadText(LogisticsTables.ResourcePath)!;
        // Replace returns the text unchanged when it finds no match, and Parse would then not
        // throw. These search strings must therefore match the shipped JSON exactly, spaces
        // included.
        var e = Assert.Throws<DesignerDataException>(() => LogisticsTables.Parse(text.Replace("\"model\": \"Cottage\"", "\"model\": \"Igloo\""), models, trucks));
        Assert.Contains("'Igloo' is not a model", e.Message);
        // The replacement is a truck that exists but is not gold, so the failure comes from the
        // gold check and not from an unknown name.
        e = Assert.Throws<DesignerDataException>(() => LogisticsTables.Parse(text.Replace("\"goldTruck\": \"Gold Hauler\"", "\"goldTruck\": \"Red Hauler\""), models, trucks));
        Assert.Contains("is not a gold truck", e.Message);
        // Lowering this bound from 6 to 2 stops it from exceeding the one before it.
        e = Assert.Throws<DesignerDataException>(() => LogisticsTables.Parse(text.Replace("\"machineCame\": 6,", "\"machineCame\": 2,"), models, trucks));
        Assert.Contains("the bounds must grow", e.Message);
    }

    [Fact]
    public void Merged_block_meshes_leave_out_the_faces_two_cells_share()
    {
        var one = new BlockMeshBuilder("one");
        one.AddCube(Vector3.Zero, 1f, 0, 0, 0);
        // Six faces with four vertices each; corners are not shared between faces.
        Assert.Equal(24, Assert.Single(one.Build()).VertexCount);

        var cells = new HashSet<(int, int, int)> { (0, 0, 0), (1, 0, 0) };
        var two = new BlockMeshBuilder("two");
        // The callback tells the builder whether a neighbouring cell is filled. Each cube drops
        // the one face it shares, leaving 2 × 5 × 4 = 40 vertices.
        two.AddCube(Vector3.Zero, 1f, 0, 0, 0, (x, y, z) => cells.Contains((x, y, z)));
        two.AddCube(Vector3.UnitX, 1f, 1, 0, 0, (x, y, z) => cells.Contains((x, y, z)));
        var mesh = Assert.Single(two.Build());
        Assert.Equal(40, mesh.VertexCount);
        Assert.True(mesh.TryValidate(out string error), error);
        // Every face points away from its cube's centre.
        for (int t = 0; t < mesh.Triangles.Length; t += 3)
        {
            Vector3 a = mesh.Vertices[mesh.Triangles[t]], b = mesh.Vertices[mesh.Triangles[t + 1]], c = mesh.Vertices[mesh.Triangles[t + 2]];
            // The cross product of two edges gives the normal set by the triangle's vertex order,
            // so reversed winding flips its sign.
            Vector3 n = Vector3.Cross(b - a, c - a);
            Vector3 centre = (a + b + c) / 3f;
            // The cubes meet at x = 0.5, where both faces were left out. Triangle centres of the
            // first cube reach at most 1/6 and those of the second start at 5/6, so this test
            // cannot pick the wrong cube.
            Vector3 cube = centre.X > 0.5f ? Vector3.UnitX : Vector3.Zero;
            Assert.True(Vector3.Dot(n, centre - cube) > 0f);
        }
    }

    [Fact]
    public void A_model_past_the_vertex_limit_is_split_into_several_meshes()
    {
        var b = new BlockMeshBuilder("big");
        // Cubes of size 1 stand 2 apart and no neighbour callback is given, so each keeps its 24
        // vertices, 72000 in total.
        for (int i = 0; i < 3000; i++) b.AddCube(new Vector3(i * 2, 0, 0), 1f, i * 2, 0, 0);
        List<Crumbleworks.Engine.Rendering.Mesh> meshes = b.Build();
        Assert.Equal(2, meshes.Count);
        Assert.All(meshes, m => Assert.True(m.VertexCount <= Crumbleworks.Engine.Rendering.Mesh.MaxVertices));
        // The sum shows that no vertices are lost or repeated where the model is split.
        Assert.Equal(3000 * 24, meshes.Sum(m => m.VertexCount));
    }

    [Fact]
    public void The_icon_shows_the_front_of_the_building()
    {
        // Three different dimensions reveal which side is drawn: the icon is 3 cells wide and 2
        // high, and the depth of 5 does not affect its size.
        BuildingModelData m = BuildingModelTable.Parse(Model.Replace("PARTS", """{"shape":"box","mat":"a","from":[0,0,0],"size":[3,2,5]}"""))[0];
        Crumbleworks.Engine.UI.Sprite icon = BuildingIcon.Draw(m);
        Assert.Equal(new Vector2(3 * BuildingIcon.PixelsPerCell, 2 * BuildingIcon.PixelsPerCell), icon.Size);
    }
}
