/*
 * Locates the repository by climbing from the test binaries' folder until a directory holds
 * resources/Fonts, then derives the resource and font paths from that root. The root and the
 * loaded library sit in Lazy fields, so the search and the load wait for first use and later
 * callers share the results. The raw font bytes are read from disk again on each call.
 */
using Crumbleworks.Engine.Text;

namespace Crumbleworks.Engine.Tests.Text;

/// <summary>The repository's shipped fonts, found by walking up from the test binaries.</summary>
internal static class ShippedFonts
{
    private static readonly Lazy<string> Root = new(FindRepositoryRoot);
    private static readonly Lazy<FontLibrary> LibraryValue = new(() => FontLibrary.Load(ResourcesPath));

    public static string RepositoryRoot => Root.Value;
    public static string ResourcesPath => Path.Combine(Root.Value, "resources");
    public static string FontsPath => Path.Combine(ResourcesPath, FontLibrary.FontsFolder);
    public static FontLibrary Library => LibraryValue.Value;
    public static FontFace Main => Library.MainFace;
    public static FontFace Chinese => Library.ChineseFace;

    public static byte[] MainBytes() => File.ReadAllBytes(Path.Combine(FontsPath, FontLibrary.MainFaceFile));
    public static byte[] ChineseBytes() => File.ReadAllBytes(Path.Combine(FontsPath, FontLibrary.ChineseFaceFile));

    /// <summary>Every character listed in the CJK character list (comment lines left out).</summary>
    public static IEnumerable<int> ChineseListCodePoints()
    {
        foreach (string line in File.ReadLines(Path.Combine(Root.Value, "tools", "cjk-chars.txt")))
        {
            if (line.StartsWith('#'))
                continue;
            // Runes join surrogate pairs, so a character above U+FFFF comes out as one code point
            // instead of two halves.
            foreach (System.Text.Rune rune in line.EnumerateRunes())
            {
                if (!System.Text.Rune.IsWhiteSpace(rune))
                    yield return rune.Value;
            }
        }
    }

    private static string FindRepositoryRoot()
    {
        // Parent is null at the top of the drive, which ends the climb and leads to the throw.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (Directory.Exists(Path.Combine(dir.FullName, "resources", "Fonts")))
                return dir.FullName;
        }
        throw new DirectoryNotFoundException($"No folder above {AppContext.BaseDirectory} contains resources/Fonts.");
    }
}
