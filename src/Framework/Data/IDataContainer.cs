namespace Selvane.Data;

/// <summary>Named text and number properties. A name holds one kind; setting the other kind replaces it.</summary>
public interface IDataContainer
{
    string Key { get; }
    IReadOnlyCollection<string> PropertyNames { get; }
    /// <summary>Raised with the property's name after its value changed.</summary>
    event Action<string>? PropertyChanged;

    bool HasProperty(string name);
    string GetString(string name, string defaultValue = "");
    void SetString(string name, string value);
    /// <summary>A number; a text property or a missing one gives the default.</summary>
    double GetNumber(string name, double defaultValue = 0);
    /// <summary>Only finite numbers can be stored.</summary>
    void SetNumber(string name, double value);
    bool DeleteProperty(string name);

    StringDataProperty GetStringProperty(string name, string defaultValue = "");
    NumberDataProperty GetNumberProperty(string name, double defaultValue = 0);
}
