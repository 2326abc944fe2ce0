using System.Numerics;

namespace Crumbleworks.Engine.Rendering;

/// <summary>
/// How a surface looks: a colour ("_BaseColor", also "_Color"), a texture ("_BaseMap", also "_MainTex")
/// with an offset and scale (uv × scale + offset), an emission colour ("_EmissionColor") and an unlit
/// switch. Other named colours, textures and numbers are kept for whoever reads them, but do not change
/// the drawing.
/// </summary>
public sealed class Material
{
    Dictionary<string, Color>? colors;
    Dictionary<string, Texture2D?>? textures;
    Dictionary<string, float>? floats;
    Dictionary<string, Vector4>? textureTransforms;

    public Material() { }

    public Material(Color color) => Color = color;

    /// <summary>A copy of <paramref name="source"/> with all its properties.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Name = source.Name;
        Color = source.Color;
        MainTexture = source.MainTexture;
        MainTextureOffset = source.MainTextureOffset;
        MainTextureScale = source.MainTextureScale;
        EmissionColor = source.EmissionColor;
        Unlit = source.Unlit;
        if (source.colors is not null) colors = new(source.colors);
        if (source.textures is not null) textures = new(source.textures);
        if (source.floats is not null) floats = new(source.floats);
        if (source.textureTransforms is not null) textureTransforms = new(source.textureTransforms);
    }

    public string Name { get; set; } = "Material";

    public Color Color { get; set; } = Color.White;
    public Texture2D? MainTexture { get; set; }
    public Vector2 MainTextureOffset { get; set; }
    public Vector2 MainTextureScale { get; set; } = Vector2.One;
    public Color EmissionColor { get; set; } = Color.Black;

    /// <summary>Drawn in its own colour, without light or shade.</summary>
    public bool Unlit { get; set; }

    /// <summary>Drawn blended over what lies behind when the colour's alpha is below 1.</summary>
    public bool IsTransparent => Color.A < 0.999f;

    static bool IsBaseColor(string name) => name is "_BaseColor" or "_Color";
    static bool IsBaseMap(string name) => name is "_BaseMap" or "_MainTex";

    public void SetColor(string name, Color value)
    {
        if (IsBaseColor(name)) Color = value;
        else if (name == "_EmissionColor") EmissionColor = value;
        else (colors ??= new())[name] = value;
    }

    /// <summary>The named colour, or black when it was never set.</summary>
    public Color GetColor(string name)
    {
        if (IsBaseColor(name)) return Color;
        if (name == "_EmissionColor") return EmissionColor;
        return colors is not null && colors.TryGetValue(name, out Color c) ? c : Color.Black;
    }

    public bool HasColor(string name) =>
        IsBaseColor(name) || name == "_EmissionColor" || (colors?.ContainsKey(name) ?? false);

    public void SetTexture(string name, Texture2D? texture)
    {
        if (IsBaseMap(name)) MainTexture = texture;
        else (textures ??= new())[name] = texture;
    }

    public Texture2D? GetTexture(string name)
    {
        if (IsBaseMap(name)) return MainTexture;
        return textures is not null && textures.TryGetValue(name, out Texture2D? t) ? t : null;
    }

    public void SetTextureOffset(string name, Vector2 offset)
    {
        if (IsBaseMap(name)) { MainTextureOffset = offset; return; }
        Vector4 st = GetTransform(name);
        (textureTransforms ??= new())[name] = new Vector4(st.X, st.Y, offset.X, offset.Y);
    }

    public Vector2 GetTextureOffset(string name)
    {
        if (IsBaseMap(name)) return MainTextureOffset;
        Vector4 st = GetTransform(name);
        return new Vector2(st.Z, st.W);
    }

    public void SetTextureScale(string name, Vector2 scale)
    {
        if (IsBaseMap(name)) { MainTextureScale = scale; return; }
        Vector4 st = GetTransform(name);
        (textureTransforms ??= new())[name] = new Vector4(scale.X, scale.Y, st.Z, st.W);
    }

    public Vector2 GetTextureScale(string name)
    {
        if (IsBaseMap(name)) return MainTextureScale;
        Vector4 st = GetTransform(name);
        return new Vector2(st.X, st.Y);
    }

    Vector4 GetTransform(string name) =>
        textureTransforms is not null && textureTransforms.TryGetValue(name, out Vector4 st) ? st : new Vector4(1, 1, 0, 0);

    public void SetFloat(string name, float value) => (floats ??= new())[name] = value;

    public float GetFloat(string name) => floats is not null && floats.TryGetValue(name, out float f) ? f : 0f;

    /// <summary>Copies every property of <paramref name="other"/> into this material.</summary>
    public void CopyPropertiesFrom(Material other)
    {
        var copy = new Material(other);
        Color = copy.Color;
        MainTexture = copy.MainTexture;
        MainTextureOffset = copy.MainTextureOffset;
        MainTextureScale = copy.MainTextureScale;
        EmissionColor = copy.EmissionColor;
        Unlit = copy.Unlit;
        colors = copy.colors;
        textures = copy.textures;
        floats = copy.floats;
        textureTransforms = copy.textureTransforms;
    }

    public override string ToString() => Name;
}
