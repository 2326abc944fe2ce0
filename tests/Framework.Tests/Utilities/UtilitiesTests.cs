/*
 * Pins down the helper classes for hashing, system locale, type lookup and cached application
 * paths. Each test calls a static helper directly and compares the result with a fixed value. The
 * base constructor resets the locale provider and caches the paths before every test, so the tests
 * start from known statics and do not depend on their order.
 */
using System.Globalization;
using Crumbleworks.Framework.Tests.Support;
using Selvane.Utilities;

namespace Crumbleworks.Framework.Tests.Utilities;

/// <summary>
/// Found by the lookup test under its present names and under the name in the attribute, so
/// renaming either means changing that test too.
/// </summary>
[FormerTypeName("OldFixtureName")]
public sealed class RenamedFixture;

public class UtilitiesTests : FrameworkTest
{
    /// <summary>
    /// The third hash begins with eight zeros, which catches formatting that drops leading zeros.
    /// The fourth text has Polish letters, whose bytes differ between encodings, so it fails unless
    /// the text is hashed as UTF-8.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("jk8ssl", "0000000018e6137ac2caab16074784a6")]
    [InlineData("zażółć gęślą jaźń", "930b9b78f35b80ccb414cd7486bb4cdb")]
    public void MD5_of_text_is_32_lower_case_hex_digits_of_its_UTF8_bytes(string text, string expected)
    {
        string hash = CryptographyUtility.MD5(text);
        Assert.Equal(expected, hash);
        Assert.Matches("^[0-9a-f]{32}$", hash);
    }

    [Fact]
    public void MD5_of_bytes_uses_the_same_format()
    {
        Assert.Equal("0416dab819887333af831f8c765ac2ae", CryptographyUtility.MD5(new byte[] { 0, 1, 2, 255 }));
    }

    /// <summary>
    /// Underscores become hyphens, and an encoding after the dot or a modifier after the at sign is
    /// cut off: "pl_PL.UTF-8" gives culture "pl-PL" and region "PL".
    /// </summary>
    [Theory]
    [InlineData("pl_PL.UTF-8", "pl-PL", "PL")]
    [InlineData("de-AT", "de-AT", "AT")]
    [InlineData("fr_FR@euro", "fr-FR", "FR")]
    [InlineData("sr_RS", "sr-RS", "RS")]
    public void The_locale_comes_from_the_platform_name(string localeName, string culture, string region)
    {
        SystemLocaleProvider.Initialize(localeName);
        Assert.Equal(culture, SystemLocaleProvider.CultureInfo.Name);
        Assert.Equal(region, SystemLocaleProvider.RegionInfo.TwoLetterISORegionName);
    }

    [Fact]
    public void A_language_without_a_known_country_keeps_the_language_alone()
    {
        SystemLocaleProvider.Initialize("pl_QQ");
        Assert.Equal("pl", SystemLocaleProvider.CultureInfo.Name);
        // With no usable country in the name, the region is that of the machine running the test,
        // so it is compared with CurrentRegion and not with a literal.
        Assert.Equal(RegionInfo.CurrentRegion.Name, SystemLocaleProvider.RegionInfo.Name);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("C")]
    [InlineData("POSIX")]
    [InlineData("12_34")]
    public void An_unreadable_locale_leaves_the_starting_values(string? localeName)
    {
        SystemLocaleProvider.Initialize(localeName);
        // Same checks identity: the provider must still hold the invariant culture object itself,
        // as it did after the reset.
        Assert.Same(CultureInfo.InvariantCulture, SystemLocaleProvider.CultureInfo);
    }

    [Fact]
    public void Type_scans_skip_the_runtime_and_engine_assemblies()
    {
        Assert.True(ReflectionUtilityIgnoredAssemblies.IsIgnored("System.Text.Json"));
        Assert.True(ReflectionUtilityIgnoredAssemblies.IsIgnored("mscorlib"));
        Assert.True(ReflectionUtilityIgnoredAssemblies.IsIgnored("Crumbleworks.Engine"));
        Assert.False(ReflectionUtilityIgnoredAssemblies.IsIgnored("Crumbleworks.Framework"));
        Assert.DoesNotContain(ReflectionUtility.ScannedAssemblies(), a => a.GetName().Name == "System.Private.CoreLib");
    }

    [Fact]
    public void Types_are_found_by_full_simple_and_former_name_but_not_in_ignored_assemblies()
    {
        Assert.Equal(typeof(RenamedFixture), ReflectionUtility.FindType(typeof(RenamedFixture).FullName));
        Assert.Equal(typeof(RenamedFixture), ReflectionUtility.FindType("RenamedFixture"));
        Assert.Equal(typeof(RenamedFixture), ReflectionUtility.FindType("OldFixtureName"));
        // The type is a real one, so null shows that ignored assemblies are left out. The next
        // line shows that naming the assembly explicitly does not get round this.
        Assert.Null(ReflectionUtility.FindType("System.Diagnostics.Process"));
        Assert.Null(ReflectionUtility.FindType("System.Diagnostics.Process, System.Diagnostics.Process"));
        Assert.Null(ReflectionUtility.FindType("NoSuchTypeAnywhere"));
    }

    [Fact]
    public void Cached_paths_are_readable_from_any_thread()
    {
        string? seen = null;
        // The base constructor cached the path on the test's thread; reading it elsewhere must
        // give the same value.
        var t = new Thread(() => seen = Application.PersistentDataPath);
        t.Start();
        t.Join();
        Assert.Equal(DataDir, seen);
    }
}
