/*
 * Exercises DataService and its containers of named text and number properties, which are stored
 * as text in the preferences. Each test goes through Start, which brings up a core holding only
 * this service, then works on a container obtained from GetContainer. Prefs outlives Core.Reset,
 * so a test can save, reset, start again and read back what was stored.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.Data;

namespace Crumbleworks.Framework.Tests.Modules;

public class DataServiceTests : FrameworkTest
{
    /// <summary>
    /// The default configuration names 'local' as the default container; a test passes its own JSON
    /// when it needs a different key.
    /// </summary>
    IDataService Start(string config = "{ \"data\": { \"defaultLocalContainerKey\": \"local\" } }")
    {
        StartCore(config, typeof(DataService));
        return Core.GetService<IDataService>()!;
    }

    [Fact]
    public void Text_and_number_properties_of_the_default_container_survive_a_restart()
    {
        var data = Start();
        var container = data.GetContainer(data.DefaultLocalContainerKey)!;
        container.SetString("localeLang", "Polish");
        container.GetNumberProperty("volume").Value = 0.75;
        Assert.True(Await(data.SaveContainerAsync("local")));
        // Two properties were set but the preferences were saved once, so setting a value does not
        // save by itself.
        Assert.Equal(1, Prefs.SaveCount);

        // Discards the running core, so the container read below has to be rebuilt from the
        // preferences.
        Core.Reset();
        var again = Start();
        var reopened = again.GetContainer("local")!;

        Assert.Equal("Polish", reopened.GetStringProperty("localeLang", "English").Value);
        Assert.Equal(0.75, reopened.GetNumber("volume"));
        Assert.Equal(["localeLang", "volume"], reopened.PropertyNames);
    }

    [Fact]
    public void A_property_reads_its_default_until_set_and_one_name_holds_one_kind()
    {
        var container = Start().GetContainer("local")!;
        var language = container.GetStringProperty("localeLang", "English");
        Assert.Equal("English", language.Value);
        Assert.False(language.HasValue);

        // Storing a number under a name that was requested as text changes the kind held there.
        // The existing text property then finds no text and falls back to its default, 'English',
        // instead of converting 3.
        container.SetNumber("localeLang", 3);

        Assert.Equal("English", language.Value);
        Assert.Equal(3, container.GetNumber("localeLang"));
        Assert.True(container.DeleteProperty("localeLang"));
        Assert.False(container.HasProperty("localeLang"));
    }

    [Fact]
    public void Containers_announce_their_loading_and_report_changes()
    {
        var data = Start();
        var loaded = new List<string>();
        // Subscribed after Start, when 'local' is already loaded, so the list below holds only
        // 'other'.
        data.ContainerInitialized += loaded.Add;
        Assert.True(data.IsContainerInitialized("local"));
        Assert.False(data.IsContainerInitialized("other"));

        var other = data.GetContainer("other")!;
        var changed = new List<string>();
        other.PropertyChanged += changed.Add;
        other.SetString("a", "1");
        // Setting the same value again must not raise PropertyChanged, so 'a' is reported once for
        // the two calls.
        other.SetString("a", "1");

        Assert.Equal(["other"], loaded);
        Assert.Equal(["a"], changed);
        Assert.Null(data.GetContainer(""));
    }

    [Fact]
    public void A_number_that_cannot_be_stored_is_reported_as_a_programming_error()
    {
        var container = Start().GetContainer("local")!;
        // The exception has to come before anything is stored; otherwise HasProperty would find
        // 'x' afterwards.
        Assert.Throws<ArgumentOutOfRangeException>(() => container.SetNumber("x", double.NaN));
        Assert.False(container.HasProperty("x"));
    }

    /// <summary>
    /// The first text is not valid JSON; the other two are valid, but an array and a string instead
    /// of an object. All three count as damaged.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public void A_damaged_stored_container_starts_empty_and_its_text_is_kept_aside(string stored)
    {
        // Must be written before Start, because the default container is loaded while the service
        // starts.
        Prefs.SetString(LocalDataContainer.PreferenceKeyPrefix + "local", stored);

        var container = Start().GetContainer("local")!;

        Assert.Empty(container.PropertyNames);
        Assert.Contains(Errors, e => e.StartsWith("Data container 'local' could not be read"));
        // The unreadable text is kept unchanged under the same key with '_damaged' appended, so
        // starting empty does not lose it.
        Assert.Equal(stored, Prefs.GetString(LocalDataContainer.PreferenceKeyPrefix + "local_damaged"));
    }

    [Fact]
    public void Without_a_default_container_key_the_module_warns_and_has_no_default_container()
    {
        var data = Start("{ \"data\": { \"defaultLocalContainerKey\": \"\" } }");
        Assert.Equal("", data.DefaultLocalContainerKey);
        Assert.Contains(Warnings, w => w.Contains("defaultLocalContainerKey"));
        // With no default key, saving under the empty name reports false through its result
        // instead of throwing.
        Assert.False(Await(data.SaveContainerAsync("")));
    }
}
