using System.Globalization;

namespace Selvane;

/// <summary>
/// One configuration value: its text and JSON kind. Strings hold their unescaped text, numbers and
/// booleans their JSON literal, arrays their JSON text; "null" of kind Null is the deletion marker.
/// </summary>
public sealed class Property
{
    public const string NullText = "null";

    public Property(string value, JsonObjectType type)
    {
        Value = value ?? NullText;
        Type = value is null ? JsonObjectType.Null : type;
    }

    public static Property Null() => new(NullText, JsonObjectType.Null);

    public string Value { get; private set; }
    public JsonObjectType Type { get; private set; }
    public bool IsNull => Type == JsonObjectType.Null;

    /// <summary>Raised after the value changed, once per change, after a whole patch has been merged.</summary>
    public event Action<Property>? ValueChanged;

    /// <summary>Changes text and kind without notifying; true when either changed.</summary>
    internal bool Assign(string value, JsonObjectType type)
    {
        if (Value == value && Type == type) return false;
        Value = value;
        Type = type;
        return true;
    }

    internal void RaiseValueChanged() => ValueChanged?.Invoke(this);

    public Property Clone() => new(Value, Type);

    public bool TryGetDouble(out double value)
    {
        value = 0;
        return Type == JsonObjectType.Number && double.TryParse(Value, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }

    public bool TryGetBool(out bool value)
    {
        value = false;
        if (Type != JsonObjectType.Boolean) return false;
        value = Value == "true";
        return true;
    }

    public override string ToString() => Value;
}
