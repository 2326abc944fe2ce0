/*
 * Checks how a JSON node becomes a typed SampleConfigNode record and how that record follows later
 * patches. A Config is built from parsed JSON, GetDeserializedPropertyTree maps the node to a
 * record and keeps it, and Update merges a patch and refreshes the kept record. Values that cannot
 * be converted are skipped with a warning instead of failing the load.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.Consent;

namespace Crumbleworks.Framework.Tests.Configuration;

public class ConfigNodeMapperTests : FrameworkTest
{
    /// <summary>
    /// Builds a new Config on each call, so no record is shared between reads. The JSON must
    /// contain the sample node, or the result is null.
    /// </summary>
    static SampleConfigNode Read(string json) =>
        new Selvane.Config(PropertyTreeJson.Parse(Json.Q(json))).GetDeserializedPropertyTree<SampleConfigNode>()!;

    [Fact]
    public void Fields_and_settable_properties_are_read_and_missing_ones_keep_their_defaults()
    {
        var node = Read("{ 'sample': { 'text': 'set', 'types': 'PrivacyPolicy, Analytics', 'names': ['a', 'b'], 'inner': { 'ratio': 2 }, 'Counted': 4 } }");

        Assert.Equal("set", node.text);
        Assert.Equal(1, node.number);
        Assert.Equal(ConsentType.PrivacyPolicy | ConsentType.Analytics, node.types);
        Assert.Equal(["a", "b"], node.names);
        // A nested record is filled member by member: giving only ratio leaves label at its
        // default.
        Assert.Equal("inner default", node.inner.label);
        Assert.Equal(2.0, node.inner.ratio);
        Assert.Equal(4, node.Counted);
        Assert.Equal(1, node.upgrades);
    }

    /// <summary>
    /// Each row has one bad value followed by a good text, which shows that reading goes on after
    /// the failure. 99999999999 is numeric but exceeds a 32-bit integer, and is treated like the
    /// others.
    /// </summary>
    [Theory]
    [InlineData("{ 'sample': { 'number': 'seven', 'text': 'still read' } }", "number")]
    [InlineData("{ 'sample': { 'flag': 'yes', 'text': 'still read' } }", "flag")]
    [InlineData("{ 'sample': { 'names': 'not a list', 'text': 'still read' } }", "names")]
    [InlineData("{ 'sample': { 'inner': { 'ratio': 'wide' }, 'text': 'still read' } }", "ratio")]
    [InlineData("{ 'sample': { 'number': 99999999999, 'text': 'still read' } }", "number")]
    [InlineData("{ 'sample': { 'types': 'NoSuchType', 'text': 'still read' } }", "types")]
    [InlineData("{ 'sample': { 'number': { 'deep': 1 }, 'text': 'still read' } }", "number")]
    public void A_value_of_the_wrong_type_keeps_its_default_with_a_warning_and_the_rest_loads(string json, string member)
    {
        var node = Read(json);

        Assert.Equal("still read", node.text);
        Assert.Equal(1, node.number);
        Assert.False(node.flag);
        Assert.Equal(["first"], node.names);
        Assert.Equal(0.5, node.inner.ratio);
        Assert.Equal(ConsentType.None, node.types);
        // The warning names the innermost member, so a bad inner.ratio is reported as ratio.
        Assert.Contains(Warnings, w => w.Contains("'" + member + "'"));
    }

    [Fact]
    public void Scalars_read_as_text_and_null_keeps_the_default()
    {
        var node = Read("{ 'sample': { 'text': true, 'number': null } }");
        Assert.Equal("true", node.text);
        Assert.Equal(1, node.number);
    }

    [Fact]
    public void A_missing_node_reads_as_null_or_as_a_default_record()
    {
        var config = new Selvane.Config(PropertyTreeJson.Parse("{}"));
        Assert.Null(config.GetDeserializedPropertyTree<SampleConfigNode>());
        var fallback = config.GetDeserializedPropertyTreeOrDefault<SampleConfigNode>();
        Assert.Equal("default", fallback.text);
        // The default record is kept too, so repeated calls share one instance.
        Assert.Same(fallback, config.GetDeserializedPropertyTreeOrDefault<SampleConfigNode>());
    }

    [Fact]
    public void A_record_is_refreshed_in_place_by_a_patch_of_its_node()
    {
        var config = new Selvane.Config(PropertyTreeJson.Parse(Json.Q("{ 'sample': { 'text': 'shipped', 'number': 3 } }")));
        var held = config.GetDeserializedPropertyTree<SampleConfigNode>()!;
        int updated = 0;
        held.Updated += _ => updated++;

        config.Update(PropertyTreeJson.Parse(Json.Q("{ 'sample': { 'text': 'patched', 'number': null } }")));

        Assert.Same(held, config.GetDeserializedPropertyTree<SampleConfigNode>());
        Assert.Equal("patched", held.text);
        // Null in a patch clears the shipped 3, so the member returns to the class default of 1.
        Assert.Equal(1, held.number);
        Assert.Equal(1, updated);

        config.Update(PropertyTreeJson.Parse(Json.Q("{ 'other': { 'x': 1 } }")));
        // Updated is raised only when the record's own node is patched.
        Assert.Equal(1, updated);
        Assert.Contains(Warnings, w => w.Contains("'other'"));
    }

    [Fact]
    public void A_patched_value_of_the_wrong_type_falls_back_to_the_shipped_value()
    {
        var config = new Selvane.Config(PropertyTreeJson.Parse(Json.Q("{ 'sample': { 'number': 3, 'inner': { 'ratio': 0.25 } } }")));
        var held = config.GetDeserializedPropertyTree<SampleConfigNode>()!;

        config.Update(PropertyTreeJson.Parse(Json.Q("{ 'sample': { 'number': 'many', 'inner': { 'ratio': 'wide' }, 'text': 'applied' } }")));

        // Unlike null, an unusable patch value leaves the shipped 3 and 0.25 in force, not the
        // class defaults of 1 and 0.5.
        Assert.Equal(3, held.number);
        Assert.Equal(0.25, held.inner.ratio);
        Assert.Equal("applied", held.text);
        Assert.Equal(2, Warnings.Count(w => w.Contains("is ignored")));
    }
}
