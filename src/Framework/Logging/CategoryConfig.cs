namespace Selvane.Logging;

/// <summary>One filter rule of an output: what a dotted category may show.</summary>
public sealed class CategoryConfig
{
    public string category = "";
    public Severity logTypeFilter = Severity.All;
    public uint minimumPriority;
    /// <summary>Editing aid only; the logger ignores it.</summary>
    public bool readOnlyCategory;

    public CategoryConfig() { }

    public CategoryConfig(string category, Severity logTypeFilter = Severity.All, uint minimumPriority = 0)
    {
        this.category = category;
        this.logTypeFilter = logTypeFilter;
        this.minimumPriority = minimumPriority;
    }

    public static Severity EvaluateSeverityFilter(bool info, bool warning, bool error)
    {
        var mask = Severity.None;
        if (info) mask |= Severity.Info;
        if (warning) mask |= Severity.Warning;
        if (error) mask |= Severity.Error;
        return mask;
    }

    /// <summary>The three switches in the order info, warning, error; missing entries count as off.</summary>
    public static Severity EvaluateSeverityFilter(bool[] switches)
    {
        ArgumentNullException.ThrowIfNull(switches);
        return EvaluateSeverityFilter(
            switches.Length > 0 && switches[0],
            switches.Length > 1 && switches[1],
            switches.Length > 2 && switches[2]);
    }
}
