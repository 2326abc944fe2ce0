/*
 * Turns the types given to the ordering attributes into full names, keeping their order; null
 * gives an empty array.
 */
namespace Selvane;

static class ServiceNames
{
    public static string[] Of(Type[]? types)
    {
        if (types is null) return [];
        var names = new string[types.Length];
        for (int i = 0; i < types.Length; i++) names[i] = types[i].FullName ?? types[i].Name;
        return names;
    }
}
