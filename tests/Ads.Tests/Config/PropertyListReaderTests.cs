/*
 * Checks that property list text becomes a dictionary of .NET values, and that text which cannot
 * be one is refused. TryParseDictionary answers null for malformed input or a root of another
 * kind, while Parse is used to see the exception itself. The remaining tests cover external
 * entities and nesting depth.
 */
using Crumbleworks.Ads.Config;

namespace Crumbleworks.Ads.Tests.Config;

public class PropertyListReaderTests
{
    /// <summary>
    /// Holds one entry for each value kind, plus a comment between entries and line breaks inside
    /// the data element, which the reader must skip over.
    /// </summary>
    const string Sample = """
        <?xml version="1.0" encoding="UTF-8"?>
        <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
        <plist version="1.0">
        <dict>
          <key>appId</key><string>game-1</string>
          <!-- comments are ignored -->
          <key>deeplink_wait_time</key><real>2.5</real>
          <key>count</key><integer>-7</integer>
          <key>on</key><true/>
          <key>off</key><false/>
          <key>empty</key><string/>
          <key>list</key><array><string>a</string><integer>1</integer><dict/></array>
          <key>blob</key><data>
            AQID
          </data>
          <key>escaped</key><string>a &amp; b &lt;c&gt;</string>
        </dict>
        </plist>
        """;

    [Fact]
    public void Reads_every_value_kind_of_a_dictionary_root()
    {
        Dictionary<string, object?> d = PropertyListReader.TryParseDictionary(Sample)!;
        Assert.Equal("game-1", d["appId"]);
        Assert.Equal(2.5, d["deeplink_wait_time"]);
        // Values are compared as objects, so the type matters as well: integers must arrive as
        // long and reals as double. An int of -7 would fail here.
        Assert.Equal(-7L, d["count"]);
        Assert.Equal(true, d["on"]);
        Assert.Equal(false, d["off"]);
        // An empty string element gives an empty string, not null.
        Assert.Equal("", d["empty"]);
        var list = Assert.IsType<List<object?>>(d["list"]);
        Assert.Equal(3, list.Count);
        Assert.IsType<Dictionary<string, object?>>(list[2]);
        Assert.Equal(new byte[] { 1, 2, 3 }, d["blob"]);
        Assert.Equal("a & b <c>", d["escaped"]);
        // ToText must give the number with a decimal point.
        Assert.Equal("2.5", PropertyListReader.ToText(d["deeplink_wait_time"]));
    }

    /// <summary>
    /// Besides broken markup, the cases include well-formed XML that breaks the format: a value
    /// without its key, an integer with a fraction, and a different root element. Each gives null
    /// and no exception, so callers need only a null check.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not xml at all")]
    [InlineData("<plist><array><string>x</string></array></plist>")] // root is not a dictionary
    [InlineData("<plist><dict><string>no key</string></dict></plist>")]
    [InlineData("<plist><dict><key>a</key><integer>1.5</integer></dict></plist>")]
    [InlineData("<plist><dict><key>a</key><string>open</dict></plist>")]
    [InlineData("<html><body/></html>")]
    public void Malformed_or_non_dictionary_text_gives_no_configuration(string xml)
    {
        Assert.Null(PropertyListReader.TryParseDictionary(xml));
    }

    [Fact]
    public void External_entities_are_not_resolved()
    {
        const string xxe = """
            <?xml version="1.0"?>
            <!DOCTYPE plist [ <!ENTITY secret SYSTEM "file:///etc/passwd"> ]>
            <plist><dict><key>a</key><string>&secret;</string></dict></plist>
            """;
        Dictionary<string, object?>? d = PropertyListReader.TryParseDictionary(xxe);
        // Two outcomes are accepted: the document is refused, or it is read without the content of
        // the referenced file.
        Assert.True(d is null || !((string?)d["a"] ?? "").Contains("root:"));
    }

    [Fact]
    public void Deep_nesting_is_refused()
    {
        // All 200 arrays are closed properly, so depth is the only reason to refuse the text.
        string deep = "<plist>" + string.Concat(Enumerable.Repeat("<array>", 200)) + string.Concat(Enumerable.Repeat("</array>", 200)) + "</plist>";
        Assert.Throws<FormatException>(() => PropertyListReader.Parse(deep));
    }
}
