namespace Crumbleworks.Game.Production;

/// <summary>
/// A workspace's block textures. The last <see cref="ReservedCount"/> entries belong to the gold truck
/// and the building and are never handed out at random.
/// </summary>
public sealed class TextureHolder
{
    public List<TextureData> TotalTextureData = new();

    /// <summary>How many entries at the end are reserved; the press uses it as its random-texture offset.</summary>
    public int ReservedCount;

    /// <summary>The draw for random textures; tests seed it.</summary>
    public Random Random { get; set; } = Random.Shared;

    /// <summary>The entry at <paramref name="id"/>, clamped to the table.</summary>
    public TextureData GetTextureWithID(int id)
    {
        if (TotalTextureData.Count == 0) throw new InvalidOperationException("The texture table is empty.");
        return TotalTextureData[Math.Clamp(id, 0, TotalTextureData.Count - 1)];
    }

    /// <summary>An entry drawn uniformly from all but the last <paramref name="offset"/> entries.</summary>
    public TextureData GetRandomTexture(int offset)
    {
        int count = TotalTextureData.Count - Math.Max(0, offset);
        // A table that is all reserved still has to give something: its first entry.
        if (count <= 0) return GetTextureWithID(0);
        return TotalTextureData[Random.Next(count)];
    }

    /// <summary>The index of the entry with that name, or −1.</summary>
    public int IndexOf(string name)
    {
        for (int i = 0; i < TotalTextureData.Count; i++)
            if (TotalTextureData[i].Name == name) return i;
        return -1;
    }
}
