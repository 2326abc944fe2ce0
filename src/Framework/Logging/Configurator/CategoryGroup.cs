namespace Selvane.Logging;

/// <summary>A named group of category rules; the two switches are editing aids only.</summary>
public sealed class CategoryGroup
{
    public string name = "";
    public List<CategoryConfig> categories = [];
    public bool disableNameChanges;
    public bool disableCategoriesChanges;
}
