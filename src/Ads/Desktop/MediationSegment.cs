namespace Crumbleworks.Ads.Desktop;

/// <summary>A description of the player handed to the mediation SDK: custom entries in the order they were set.</summary>
public sealed class MediationSegment
{
    readonly List<KeyValuePair<string, string>> custom = new();

    public IReadOnlyList<KeyValuePair<string, string>> Custom => custom;

    /// <summary>Sets an entry; a name set twice keeps its first place and takes the newer value.</summary>
    public void SetCustom(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        for (int i = 0; i < custom.Count; i++)
        {
            if (custom[i].Key != name) continue;
            custom[i] = new(name, value);
            return;
        }
        custom.Add(new(name, value));
    }

    public string? GetCustom(string name)
    {
        foreach (KeyValuePair<string, string> pair in custom)
            if (pair.Key == name) return pair.Value;
        return null;
    }

    public override string ToString() => "{" + string.Join(", ", custom.Select(p => p.Key + "=" + p.Value)) + "}";
}
