/*
 * Turns the designers' JSON into painted textures, one holder per workspace in file order.
 * LoadShipped fetches the text and hands it to Parse, which walks the workspaces and calls Add
 * twice for each, first for the drawn textures and then for the reserved ones. Add reads each
 * recipe through ReadRecipe and has BlockTexturePainter paint it. The first bad value throws a
 * DesignerDataException, so a caller gets the whole table or nothing.
 */
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Data;

namespace Crumbleworks.Game.Production;

/// <summary>
/// Reads "Data/BlockTextures.json": per workspace, the block textures drawn at random and, after them,
/// the reserved ones (the gold truck's and the building's), and paints them into <see cref="TextureHolder"/>s.
/// </summary>
public static class BlockTextureTable
{
    public const string ResourcePath = "Data/BlockTextures.json";

    public static IReadOnlyList<TextureHolder> LoadShipped(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string text = resources.LoadText(ResourcePath) ?? throw new DesignerDataException($"{ResourcePath}: the file is missing from the shipped resources");
        return Parse(text, ResourcePath);
    }

    public static IReadOnlyList<TextureHolder> Parse(string json, string file = ResourcePath)
    {
        DataNode root = DataNode.Parse(json, file);
        root.CheckMembers("size", "workspaces");
        // The same limits as BlockTexturePainter.Paint, checked here so that the error names the
        // field.
        int size = root["size"].Int(8, 512);
        DataNode spaces = root["workspaces"];
        if (spaces.Count == 0) throw spaces.Error("must hold at least one workspace");
        var holders = new List<TextureHolder>(spaces.Count);
        for (int w = 0; w < spaces.Count; w++)
        {
            DataNode space = spaces.At(w);
            space.CheckMembers("textures", "reserved");
            DataNode drawn = space["textures"];
            DataNode reserved = space["reserved"];
            if (drawn.Count == 0) throw drawn.Error("must hold at least one texture to draw blocks from");
            // The count marks the tail of the list: with 6 drawn and 2 reserved textures, entries
            // 6 and 7 are the reserved ones. The list may be empty but must be present.
            var holder = new TextureHolder { ReservedCount = reserved.Count };
            // Shared by both Add calls, so a reserved texture cannot reuse a drawn one's name;
            // case counts.
            var names = new HashSet<string>(StringComparer.Ordinal);
            Add(holder, drawn, size, names);
            Add(holder, reserved, size, names);
            holders.Add(holder);
        }
        return holders;
    }

    /// <summary>
    /// The ID is the entry's index in the holder, so it runs on from the drawn textures into the
    /// reserved ones.
    /// </summary>
    static void Add(TextureHolder holder, DataNode list, int size, HashSet<string> names)
    {
        for (int i = 0; i < list.Count; i++)
        {
            BlockTextureRecipe recipe = ReadRecipe(list.At(i));
            if (!names.Add(recipe.Name)) throw list.At(i)["name"].Error($"repeats \"{recipe.Name}\" in this workspace");
            holder.TotalTextureData.Add(new TextureData
            {
                TextureID = holder.TotalTextureData.Count,
                Name = recipe.Name,
                Texture = BlockTexturePainter.Paint(recipe, size),
            });
        }
    }

    internal static BlockTextureRecipe ReadRecipe(DataNode node)
    {
        node.CheckMembers("name", "pattern", "base", "accent", "seed");
        string name = node["name"].String();
        if (name.Length == 0) throw node["name"].Error("must not be empty");
        string pattern = node["pattern"].String();
        // Enum.TryParse also takes digits, so "2" would pass as Tiles without the int.TryParse
        // test.
        if (!Enum.TryParse(pattern, ignoreCase: true, out BlockPattern p) || !Enum.IsDefined(p) || int.TryParse(pattern, out _))
            throw node["pattern"].Error($"must be one of {string.Join(", ", Enum.GetNames<BlockPattern>()).ToLowerInvariant()}, not \"{pattern}\"");
        return new BlockTextureRecipe(name, p, node["base"].Color(), node["accent"].Color(), node.Has("seed") ? node["seed"].Int() : 0);
    }
}
