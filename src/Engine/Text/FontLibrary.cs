namespace Crumbleworks.Engine.Text;

/// <summary>
/// The game's shipped faces, read from the "Fonts" folder of the resources folder: the main face
/// (Latin, Cyrillic, Arabic) first in the fallback chain, the Simplified Chinese face second.
/// </summary>
public sealed class FontLibrary
{
    public const string FontsFolder = "Fonts";
    public const string MainFaceFile = "DejaVuSans-Bold.ttf";
    public const string ChineseFaceFile = "NotoSansCJKsc-Bold.ttf";

    public FontLibrary(FontFace mainFace, FontFace chineseFace)
    {
        ArgumentNullException.ThrowIfNull(mainFace);
        ArgumentNullException.ThrowIfNull(chineseFace);
        MainFace = mainFace;
        ChineseFace = chineseFace;
        Chain = new FontFallbackChain(mainFace, chineseFace);
    }

    public FontFace MainFace { get; }
    public FontFace ChineseFace { get; }
    public FontFallbackChain Chain { get; }

    /// <summary>Loads both faces from <c>resourcesPath/Fonts</c>; a missing file throws
    /// <see cref="FileNotFoundException"/>, a damaged one <see cref="InvalidDataException"/>.</summary>
    public static FontLibrary Load(string resourcesPath)
    {
        ArgumentException.ThrowIfNullOrEmpty(resourcesPath);
        string folder = Path.Combine(resourcesPath, FontsFolder);
        return new FontLibrary(LoadFace(folder, MainFaceFile), LoadFace(folder, ChineseFaceFile));
    }

    private static FontFace LoadFace(string folder, string file)
    {
        string path = Path.Combine(folder, file);
        if (!File.Exists(path))
            throw new FileNotFoundException($"Shipped font '{file}' is missing from {folder}.", path);
        return FontFace.LoadFile(path);
    }
}
