/*
 * Checks how JSON text becomes a PropertyTree, how Update merges one tree into another, and how
 * ConfigTools.ThreeWayMerge builds a counter patch that can undo such a merge. Inputs and expected
 * strings use a single-quoted shorthand that goes through Json.Q first. Merged trees are mostly
 * compared as ToJson text, which lists a tree's values before its subtrees, so the order inside an
 * expected string matters.
 */
using System.Text.Json;
using Crumbleworks.Framework.Tests.Support;
using Selvane;

namespace Crumbleworks.Framework.Tests.Configuration;

public class PropertyTreeTests : FrameworkTest
{
    static PropertyTree Parse(string json) => PropertyTreeJson.Parse(Json.Q(json));

    [Fact]
    public void Parsing_keeps_text_and_kind_of_every_value_and_writes_them_back()
    {
        var tree = Parse("{ 's': 'text', 'n': 1.50, 'b': true, 'z': null, 'a': [1, {'x': 2}], 'o': { 'inner': 'v' } }");

        Assert.Equal(("text", JsonObjectType.String), (tree.GetProperty("s")!.Value, tree.GetProperty("s")!.Type));
        // The trailing zero shows that a number is kept as its source text; a pass through double
        // would give 1.5.
        Assert.Equal(("1.50", JsonObjectType.Number), (tree.GetProperty("n")!.Value, tree.GetProperty("n")!.Type));
        Assert.Equal(("true", JsonObjectType.Boolean), (tree.GetProperty("b")!.Value, tree.GetProperty("b")!.Type));
        Assert.True(tree.GetProperty("z")!.IsNull);
        Assert.Equal(JsonObjectType.Array, tree.GetProperty("a")!.Type);
        // Only the array counts as a container here; the object 'o' is reached through GetTree
        // instead.
        Assert.Equal(["a"], tree.Containers.Select(c => c.Key));
        Assert.Equal("v", tree.GetTree("o")!.GetProperty("inner")!.Value);

        var again = PropertyTreeJson.Parse(tree.ToJson());
        Assert.Equal(tree.ToJson(), again.ToJson());
        Assert.Equal("1.50", again.GetProperty("n")!.Value);
    }

    [Fact]
    public void A_name_is_a_value_or_a_subtree_and_the_last_of_repeated_names_wins()
    {
        // The object comes second and displaces the number, so the name is found by GetTree and no
        // longer by GetProperty.
        var tree = Parse("{ 'k': 1, 'k': { 'x': 1 } }");
        Assert.Null(tree.GetProperty("k"));
        Assert.NotNull(tree.GetTree("k"));
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("'text'")]
    [InlineData("null")]
    [InlineData("{ 'a': 1, }")]
    [InlineData("{ 'a': 1 } trailing")]
    [InlineData("{ /* comment */ 'a': 1 }")]
    [InlineData("")]
    public void Anything_but_one_well_formed_object_is_refused(string json)
    {
        // Refusal comes back as false plus an error, without an exception. The cases cover a wrong
        // root, a trailing comma, text after the object, a comment and empty input.
        Assert.False(PropertyTreeJson.TryParse(Json.Q(json), out _, out var error));
        Assert.NotNull(error);
    }

    [Fact]
    public void Nesting_deeper_than_the_limit_and_texts_longer_than_it_are_refused()
    {
        // 65 nested objects are too many while 60 still parse. ThrowsAny is needed because the
        // JSON reader may throw a type derived from JsonException.
        string deep = string.Concat(Enumerable.Repeat("{\"a\":", 65)) + "1" + new string('}', 65);
        Assert.ThrowsAny<JsonException>(() => PropertyTreeJson.Parse(deep));
        string fine = string.Concat(Enumerable.Repeat("{\"a\":", 60)) + "1" + new string('}', 60);
        Assert.NotNull(PropertyTreeJson.Parse(fine));

        // The value alone uses up MaxPatchLength, so the eight characters around it push the text
        // over the limit that Parse applies when no length is passed.
        string large = "{\"a\":\"" + new string('x', PropertyTreeJson.MaxPatchLength) + "\"}";
        Assert.ThrowsAny<JsonException>(() => PropertyTreeJson.Parse(large));
    }

    [Fact]
    public void Update_merges_subtrees_sets_values_and_adds_new_names()
    {
        var tree = Parse("{ 'keep': 1, 'node': { 'a': 1, 'b': 2 }, 'v': 'old' }");
        tree.Update(Parse("{ 'node': { 'b': 3, 'c': 4 }, 'v': 'new', 'added': true }"));

        // 'a' and 'keep' survive because the patch does not name them. 'added' stands before
        // 'node', although the patch lists 'node' first, since values are written ahead of
        // subtrees.
        Assert.Equal(Json.Q("{'keep':1,'v':'new','added':true,'node':{'a':1,'b':3,'c':4}}"), tree.ToJson());
    }

    [Fact]
    public void Value_events_wait_for_the_whole_merge_and_come_in_the_order_of_change()
    {
        var tree = Parse("{ 'x': 1, 'y': 2, 'same': 5 }");
        var events = new List<string>();
        foreach (var name in new[] { "x", "y", "same" })
            tree.GetProperty(name)!.ValueChanged += p => events.Add(name + "=" + p.Value + " (y is " + tree.GetProperty("y")!.Value + ")");
        tree.ObjectChanged += _ => events.Add("tree");

        // The patch names y before x, the reverse of the tree, and the events follow the patch.
        // 'same' receives the 5 it already had and stays silent, and ObjectChanged fires once,
        // last.
        tree.Update(Parse("{ 'y': 20, 'x': 10, 'same': 5 }"));

        Assert.Equal(["y=20 (y is 20)", "x=10 (y is 20)", "tree"], events);
    }

    [Fact]
    public void Null_replaces_a_subtree_but_another_value_over_a_subtree_is_refused_with_a_warning()
    {
        var tree = Parse("{ 'gone': { 'a': 1 }, 'stays': { 'a': 1 } }");
        tree.Update(Parse("{ 'gone': null, 'stays': 5 }"));

        Assert.True(tree.GetProperty("gone")!.IsNull);
        Assert.Null(tree.GetTree("gone"));
        Assert.NotNull(tree.GetTree("stays"));
        // Comparing the whole list also proves that replacing 'gone' with null logged nothing.
        Assert.Equal(["The change from PropertyTree to Property is not supported for values other than 'null'!"], Warnings);
    }

    [Fact]
    public void A_subtree_replaces_a_value_and_the_patch_is_not_shared_with_the_tree()
    {
        var tree = Parse("{ 'k': 1 }");
        var patch = Parse("{ 'k': { 'a': 1 } }");
        tree.Update(patch);
        // Edits the patch after the merge. Had the tree taken over the patch's own subtree, 'a'
        // would now read 2 there too.
        patch.GetTree("k")!.SetValue("a", "2", JsonObjectType.Number);

        Assert.Null(tree.GetProperty("k"));
        Assert.Equal("1", tree.GetTree("k")!.GetProperty("a")!.Value);
    }

    [Fact]
    public void The_counter_patch_records_what_was_there_before_and_null_for_new_names()
    {
        var shipped = Parse("{ 'n': { 'a': 1, 'b': 2 }, 'v': 'x' }");
        var patch = Parse("{ 'n': { 'a': 10, 'new': 1 }, 'v': 'y', 'top': { 'z': 1 } }");

        var counter = ConfigTools.ThreeWayMerge(patch, shipped, shipped);

        // 'b' is absent because the patch leaves it alone. 'a' records the old 1, and 'new' and
        // 'top' record null because shipped has neither; 'top' becomes a plain null even though
        // the patch held a subtree.
        Assert.Equal(Json.Q("{'top':null,'v':'x','n':{'a':1,'new':null}}"), counter.ToJson());
    }

    [Fact]
    public void The_counter_patch_prefers_the_primary_tree_and_falls_back_to_the_secondary()
    {
        var primary = Parse("{ 'a': 'from primary' }");
        var secondary = Parse("{ 'a': 'from secondary', 'b': 'only secondary' }");
        var counter = ConfigTools.ThreeWayMerge(Parse("{ 'a': 1, 'b': 1, 'c': 1 }"), primary, secondary);

        Assert.Equal(Json.Q("{'a':'from primary','b':'only secondary','c':null}"), counter.ToJson());
    }

    [Fact]
    public void A_value_patched_over_a_subtree_is_restored_as_that_subtree()
    {
        var live = Parse("{ 'section': { 'a': 1 } }");
        var patch = Parse("{ 'section': null }");
        // The counter patch has to be taken before Update, while live still holds the subtree;
        // afterwards it would record only the null.
        var counter = ConfigTools.ThreeWayMerge(patch, live, live);
        live.Update(patch);
        Assert.True(live.GetProperty("section")!.IsNull);

        live.Update(counter);

        Assert.Equal("1", live.GetTree("section")!.GetProperty("a")!.Value);
    }
}
