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
    public static readonly JsonSerializerOptions SerializerOptions = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        MaxDepth = PropertyTreeJson.MaxDepth,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: true) },
    };

    /// <summary>Copies the tree's values onto the record's public fields and settable properties.</summary>
    public static void Populate(object target, PropertyTree tree, string path)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(tree);
        foreach (var member in Members(target.GetType()))
        {
            string name = member.Name;
            Type type = MemberType(member);
            var subtree = tree.GetTree(name);
            var value = tree.GetProperty(name);
            if (subtree is null && value is null) continue;
            if (value is not null && value.IsNull) continue;
            try
            {
                if (subtree is not null && IsRecord(type))
                {
                    object? current = GetValue(member, target);
                    current ??= Activator.CreateInstance(type);
                    if (current is null) continue;
                    Populate(current, subtree, path + "/" + name);
                    SetValue(member, target, current);
                    continue;
                }
                object? converted = subtree is not null
                    ? JsonSerializer.Deserialize(subtree.ToJson(), type, SerializerOptions)
                    : Convert(value!, type);
                if (converted is null && type.IsValueType) continue;
                SetValue(member, target, converted);
            }
            catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException or FormatException)
            {
                string shown = subtree is not null ? "(object)" : Shorten(value!.Value);
                Log.WarningFormat("Config '{0}': '{1}' expects {2}; the value {3} is ignored. {4}", path, name, type.Name, shown, e.Message);
            }
        }
    }

    /// <summary>Shallow copy of every mapped member, used to refresh a record that services already hold.</summary>
    public static void CopyMembers(object source, object target)
    {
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

    static bool IsRecord(Type type) =>
        type.IsClass && type != typeof(string) && !typeof(IEnumerable).IsAssignableFrom(type)
        && !type.IsAbstract && type.GetConstructor(Type.EmptyTypes) is not null;

    static IEnumerable<MemberInfo> Members(Type type)
    {
        foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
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
