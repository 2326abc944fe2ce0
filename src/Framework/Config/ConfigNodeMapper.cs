/*
 * Maps configuration trees onto typed records by reflection. Populate walks the members and hands
 * each to TryAssign, which recurses into Populate for nested records and uses the JSON serializer
 * for other shapes. A failed member is logged and tried once more from the fallback tree.
 * CopyMembers uses the same member list to move values between two records.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;
using Selvane.Logging;

namespace Selvane;

/// <summary>
/// Fills records from configuration trees, one member at a time: a member whose value has the wrong
/// shape keeps its default and is reported, the rest still load.
/// </summary>
public static class ConfigNodeMapper
{
    /// <summary>
    /// Records keep their data in fields, which the serializer skips unless told otherwise. Names
    /// must match in exact letter case, and enums may be written as names or integers.
    /// </summary>
    public static readonly JsonSerializerOptions SerializerOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = PropertyTreeJson.MaxDepth,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    /// <summary>
    /// Copies the tree's values onto the record's public fields and settable properties. A member whose
    /// value does not fit takes the value of <paramref name="fallback"/> (the shipped configuration)
    /// instead, or keeps its default.
    /// </summary>
    public static void Populate(object target, PropertyTree tree, string path, PropertyTree? fallback = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(tree);
        foreach (var member in Members(target.GetType()))
        {
            string name = member.Name;
            if (TryAssign(target, member, tree, fallback, path, out string? problem)) continue;
            Type type = MemberType(member);
            var value = tree.GetProperty(name);
            string shown = value is null ? "(object)" : Shorten(value.Value);
            Log.WarningFormat("Config '{0}': '{1}' expects {2}; the value {3} is ignored. {4}", path, name, type.Name, shown, problem);
            // The retry passes no further fallback, so a second failure leaves the default. If a
            // patch sets an int member to "abc" and the shipped value is 3, the member ends up as
            // 3.
            if (fallback is not null && !ReferenceEquals(fallback, tree)) TryAssign(target, member, fallback, null, path, out _);
        }
    }

    static bool TryAssign(object target, MemberInfo member, PropertyTree tree, PropertyTree? fallback, string path, out string? problem)
    {
        problem = null;
        string name = member.Name;
        Type type = MemberType(member);
        var subtree = tree.GetTree(name);
        var value = tree.GetProperty(name);
        // True means "nothing to report": an absent or null value leaves the member's default
        // untouched.
        if (subtree is null && value is null) return true;
        if (value is not null && value.IsNull) return true;
        try
        {
            if (subtree is not null && IsRecord(type))
            {
                // Filling the existing nested object, not a new one, keeps its defaults for names
                // the subtree lacks.
                object? current = GetValue(member, target);
                current ??= Activator.CreateInstance(type);
                if (current is null) return true;
                Populate(current, subtree, path + "/" + name, fallback?.GetTree(name));
                SetValue(member, target, current);
                // Nested members that failed were already reported by the inner Populate, so the
                // outer member still counts as assigned.
                return true;
            }
            // Lists and other non-record shapes are converted whole, so one bad element makes the
            // entire member fall back.
            object? converted = subtree is not null
                ? JsonSerializer.Deserialize(subtree.ToJson(), type, SerializerOptions)
                : Convert(value!, type);
            if (converted is null && type.IsValueType) return true;
            SetValue(member, target, converted);
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
        {
            // These exceptions mean the value does not fit; they become a message so that the
            // remaining members still load.
            problem = e.Message;
            return false;
        }
    }

    /// <summary>Shallow copy of every mapped member, used to refresh a record that services already hold.</summary>
    public static void CopyMembers(object source, object target)
    {
        // Lists and nested objects end up shared by both records. The source must have the
        // target's members, because the target's type supplies the list.
        foreach (var member in Members(target.GetType()))
            SetValue(member, target, GetValue(member, source));
    }

    static object? Convert(Property value, Type type)
    {
        // Text members take any scalar as its text, so "true" and true both read as "true".
        if (type == typeof(string) && value.Type is JsonObjectType.String or JsonObjectType.Number or JsonObjectType.Boolean)
            return value.Value;
        return JsonSerializer.Deserialize(PropertyTreeJson.ValueToJson(value), type, SerializerOptions);
    }

    /// <summary>
    /// Strings and collections are classes too, but must go to the serializer. A parameterless
    /// constructor is required because TryAssign may have to create the instance.
    /// </summary>
    static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type)
        && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null;

    static IEnumerable<MemberInfo> Members(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            // Read-only and JsonIgnore fields are left out of both filling and copying.
            if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            yield return field;
        }
        foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanRead || !property.CanWrite || property.GetIndexParameters().Length > 0) continue;
            if (property.SetMethod is null || !property.SetMethod.IsPublic || property.IsDefined(typeof(JsonIgnoreAttribute))) continue;
            yield return property;
        }
    }

    static Type MemberType(MemberInfo member) => member is FieldInfo f ? f.FieldType : ((PropertyInfo)member).PropertyType;
    static object? GetValue(MemberInfo member, object target) => member is FieldInfo f ? f.GetValue(target) : ((PropertyInfo)member).GetValue(target);

    static void SetValue(MemberInfo member, object target, object? value)
    {
        if (member is FieldInfo f) f.SetValue(target, value);
        else ((PropertyInfo)member).SetValue(target, value);
    }

    static string Shorten(string text) => text.Length <= 80 ? "'" + text + "'" : "'" + text[..80] + "…'";
}
