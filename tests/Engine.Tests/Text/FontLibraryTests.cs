/*
 * Checks that FontLibrary loads the two shipped faces from a resources folder and names the file
 * at fault when one is missing or damaged. The failure tests build their own folder under the temp
 * path, which Dispose removes.
 */
using Crumbleworks.Engine.Text;

namespace Crumbleworks.Engine.Tests.Text;

public sealed class FontLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance per test, so each test gets its own folder name. The folder
    /// itself is created only by tests that need it, hence the existence check in Dispose.
    /// </summary>
    private readonly string _resources = Path.Combine(Path.GetTempPath(), "cw-fonts-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_resources))
            Directory.Delete(_resources, recursive: true);
    }

    [Fact]
    public void LoadsTheShippedFacesMainFirst()
    {
        FontLibrary library = FontLibrary.Load(ShippedFonts.ResourcesPath);
        Assert.Equal("DejaVu Sans", library.MainFace.FamilyName);
        Assert.Equal("Noto Sans CJK SC", library.ChineseFace.FamilyName);
        Assert.Equal([library.MainFace, library.ChineseFace], library.Chain.Faces);
    }

    [Fact]
    public void MissingFaceNamesTheFile()
    {
        // Only the main face is copied, so the error must name the Chinese one.
        Directory.CreateDirectory(Path.Combine(_resources, FontLibrary.FontsFolder));
        File.Copy(Path.Combine(ShippedFonts.FontsPath, FontLibrary.MainFaceFile),
            Path.Combine(_resources, FontLibrary.FontsFolder, FontLibrary.MainFaceFile));

        var e = Assert.Throws<FileNotFoundException>(() => FontLibrary.Load(_resources));
        Assert.Contains(FontLibrary.ChineseFaceFile, e.Message);
    }

    [Fact]
    public void DamagedFaceNamesItsPath()
    {
        string fonts = Path.Combine(_resources, FontLibrary.FontsFolder);
        Directory.CreateDirectory(fonts);
        // The first 5000 bytes are kept, and the other face is copied whole, so damage is the only
        // possible cause of failure.
        File.WriteAllBytes(Path.Combine(fonts, FontLibrary.MainFaceFile), ShippedFonts.MainBytes()[..5000]);
        File.Copy(Path.Combine(ShippedFonts.FontsPath, FontLibrary.ChineseFaceFile), Path.Combine(fonts, FontLibrary.ChineseFaceFile));

        var e = Assert.Throws<InvalidDataException>(() => FontLibrary.Load(_resources));
        Assert.Contains(Path.Combine(fonts, FontLibrary.MainFaceFile), e.Message);
    }

    [Fact]
    public void RejectsAnEmptyPath() => Assert.Throws<ArgumentException>(() => FontLibrary.Load(""));
}
