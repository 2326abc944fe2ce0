/*
 * Checks how ConfigTools.ApplyPatch changes the running configuration and what it keeps for the
 * next start. A persisted patch leaves its text and a counter-patch in files, and its id and the
 * configuration's hash in preferences. A newer patch first undoes the stored one through the
 * counter-patch, then merges itself. Restart plays the next start of the program: it resets Core,
 * while the files and preferences stay.
 */
using Crumbleworks.Framework.Tests.Support;
using Selvane;
using Selvane.Utilities;

namespace Crumbleworks.Framework.Tests.Configuration;

public class ConfigPatchTests : FrameworkTest
{
    /// <summary>
    /// PatchA and PatchB change different keys of the sample node, so a test can tell from the
    /// values which of them is in force.
    /// </summary>
    static readonly string Shipped = Json.Q("{ 'sample': { 'text': 'shipped', 'number': 3, 'inner': { 'label': 'shipped label' } }, 'other': { 'v': 1 } }");
    static readonly string PatchA = Json.Q("{ 'sample': { 'text': 'from A', 'inner': { 'label': 'A label' } }, 'added': { 'k': 1 } }");
    static readonly string PatchB = Json.Q("{ 'sample': { 'number': 30 } }");

    string LastPatchFile => Path.Combine(DataDir, ConfigPatcher.LastPatchFileName);
    string CounterFile => Path.Combine(DataDir, ConfigPatcher.LastCounterPatchFileName);
    /// <summary>
    /// Looked up on each use, so after Restart it reads the newly started configuration. Within one
    /// run the lookup gives the same record, so a value set on it stays visible.
    /// </summary>
    SampleConfigNode Sample => Core.Config!.GetDeserializedPropertyTree<SampleConfigNode>()!;

    /// <summary>
    /// A zero-length config selects Shipped. Passing another hash plays the start of a different
    /// build.
    /// </summary>
    void Restart(string config = "", string? hash = null)
    {
        Core.Reset();
        StartCore(config.Length == 0 ? Shipped : config, hash);
    }

    [Fact]
    public void A_persisted_patch_is_kept_in_files_and_applied_again_at_the_next_start()
    {
        StartCore(Shipped);
        ConfigTools.ApplyPatch(PatchA, persist: true);

        Assert.Equal("from A", Sample.text);
        Assert.Equal(PatchA, File.ReadAllText(LastPatchFile));
        // The counter-patch holds the former value of each key the patch changed, and null for the
        // node it added. number is absent because PatchA does not touch it.
        Assert.Equal(Json.Q("{'added':null,'sample':{'text':'shipped','inner':{'label':'shipped label'}}}"), File.ReadAllText(CounterFile));
        // The id is the MD5 of the patch text as given, so the same JSON with other spacing counts
        // as a different patch.
        Assert.Equal(CryptographyUtility.MD5(PatchA), Prefs.GetString(ConfigPatcher.LastPatchIdKey));
        Assert.Equal(ConfigHash.HashValue, Prefs.GetString(ConfigPatcher.PatchedConfigHashKey));

        Restart();

        Assert.Equal("from A", Sample.text);
        Assert.Equal("A label", Sample.inner.label);
        Assert.Equal(3, Sample.number);
    }

    [Fact]
    public void The_same_patch_twice_changes_nothing_the_second_time()
    {
        StartCore(Shipped);
        ConfigTools.ApplyPatch(PatchA, persist: true);
        string counter = File.ReadAllText(CounterFile);
        // A marker set directly on the record: applying the patch again would overwrite it.
        Sample.text = "changed since";
        ClearLog();

        ConfigTools.ApplyPatch(PatchA, persist: true);

        Assert.Contains("New patch is identical to currently applied one", Infos);
        Assert.Equal("changed since", Sample.text);
        // Were the counter-patch rebuilt from the already patched values, it would hold A's values
        // and the shipped ones could no longer be restored.
        Assert.Equal(counter, File.ReadAllText(CounterFile));
    }

    [Fact]
    public void A_newer_patch_replaces_the_older_one_and_restores_the_keys_only_the_older_one_changed()
    {
        StartCore(Shipped);
        ConfigTools.ApplyPatch(PatchA, persist: true);
        ConfigTools.ApplyPatch(PatchB, persist: true);

        Assert.Equal("shipped", Sample.text);
        Assert.Equal("shipped label", Sample.inner.label);
        Assert.Equal(30, Sample.number);
        // A's new node is set to null, not removed: the counter-patch had nothing else to give back.
        Assert.True(Core.Config!.Root.GetProperty("added")!.IsNull);
        Assert.Equal(PatchB, File.ReadAllText(LastPatchFile));

        Restart();

        Assert.Equal("shipped", Sample.text);
        Assert.Equal(30, Sample.number);
        // The restart applies only B to the shipped configuration, so the node A added is now
        // absent instead of null.
        Assert.Null(Core.Config!.Root.GetProperty("added"));
        Assert.Null(Core.Config!.Root.GetTree("added"));

        // And after the restart, a third patch still restores what B changed.
        ConfigTools.ApplyPatch(Json.Q("{ 'other': { 'v': 2 } }"), persist: true);
        Assert.Equal(3, Sample.number);
        Assert.Equal("2", Core.Config!.Root.GetTree("other")!.GetProperty("v")!.Value);
    }

    [Fact]
    public void A_new_shipped_configuration_drops_the_stored_patch()
    {
        StartCore(Shipped, "hash-of-old-build");
        ConfigTools.ApplyPatch(PatchA, persist: true);
        Assert.True(File.Exists(LastPatchFile));

        // The hash differs from the one stored with the patch, so the patch is dropped instead of
        // applied to values it was not made for.
        Restart(Json.Q("{ 'sample': { 'text': 'new build' } }"), "hash-of-new-build");

        Assert.Equal("new build", Sample.text);
        Assert.False(File.Exists(LastPatchFile));
        Assert.False(File.Exists(CounterFile));
        Assert.Equal("", Prefs.GetString(ConfigPatcher.LastPatchIdKey, "x"));
        Assert.Equal("", Prefs.GetString(ConfigPatcher.PatchedConfigHashKey, "x"));

        // The next patch starts from the new build's values.
        ConfigTools.ApplyPatch(PatchB, persist: true);
        ConfigTools.ApplyPatch(Json.Q("{ 'other': 1 }"), persist: true);
        Assert.Equal("new build", Sample.text);
        // Undoing B returns number to its state in the new build, which does not set it: the class
        // default of 1, not the old build's 3.
        Assert.Equal(1, Sample.number);
    }

    /// <summary>
    /// Null stands for a deleted counter-patch file, the other rows for a file whose content does
    /// not parse.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("{ not json")]
    public void Without_a_readable_counter_patch_a_newer_patch_is_refused_and_nothing_changes(string? counterText)
    {
        StartCore(Shipped);
        ConfigTools.ApplyPatch(PatchA, persist: true);
        if (counterText is null) File.Delete(CounterFile);
        else File.WriteAllText(CounterFile, counterText);
        string id = Prefs.GetString(ConfigPatcher.LastPatchIdKey);

        ConfigTools.ApplyPatch(PatchB, persist: true);

        Assert.Contains("Can't load last patch's counter-patch. To prevent data corruption, merge won't happen!", Errors);
        // Without the counter-patch A cannot be undone, so B is not merged either. Values, patch
        // file and id all stay A's and keep matching one another.
        Assert.Equal(3, Sample.number);
        Assert.Equal("from A", Sample.text);
        Assert.Equal(PatchA, File.ReadAllText(LastPatchFile));
        Assert.Equal(id, Prefs.GetString(ConfigPatcher.LastPatchIdKey));
    }

    [Fact]
    public void A_patch_that_is_not_json_is_refused_and_leaves_no_trace()
    {
        StartCore(Shipped);
        ConfigTools.ApplyPatch("{ 'broken", persist: true);

        Assert.Contains(Errors, e => e.StartsWith("Unable to apply patch. Invalid json format. Details in exception:\n"));
        Assert.False(File.Exists(LastPatchFile));
        // The text is refused before anything is stored, so the next start has no patch to apply.
        Assert.False(Prefs.HasKey(ConfigPatcher.LastPatchIdKey));
        Assert.Equal("shipped", Sample.text);
    }

    [Fact]
    public void A_patch_not_kept_lasts_for_this_run_only()
    {
        StartCore(Shipped);
        ConfigTools.ApplyPatch(PatchB, persist: false);
        Assert.Equal(30, Sample.number);
        Assert.False(File.Exists(LastPatchFile));

        // The patch was merged in memory only, so resetting Core is enough to lose it.
        Restart();
        Assert.Equal(3, Sample.number);
    }

    [Fact]
    public void A_stored_patch_id_that_does_not_match_the_stored_file_does_not_block_that_patch()
    {
        StartCore(Shipped);
        ConfigTools.ApplyPatch(PatchA, persist: true);
        // As after a crash between the preference write and the file write of a later patch.
        Prefs.SetString(ConfigPatcher.LastPatchIdKey, CryptographyUtility.MD5(PatchB));

        // The stored id already equals B's while the file still holds A. Trusting the id alone
        // would skip B as identical.
        ConfigTools.ApplyPatch(PatchB, persist: true);

        Assert.Equal(30, Sample.number);
        Assert.Equal(PatchB, File.ReadAllText(LastPatchFile));
    }

    [Fact]
    public void A_damaged_stored_patch_is_reported_and_the_shipped_configuration_starts()
    {
        StartCore(Shipped);
        ConfigTools.ApplyPatch(PatchA, persist: true);
        // Only the patch file is damaged; the stored hash still matches, so the start does try to
        // read it.
        File.WriteAllText(LastPatchFile, "{ damaged");

        Restart();

        // The failure is logged and not thrown, so a bad file cannot keep the program from
        // starting.
        Assert.True(Core.IsInitialized);
        Assert.Equal("shipped", Sample.text);
        Assert.Contains(Errors, e => e.StartsWith("Unable to apply the stored patch."));
    }

    [Fact]
    public void Without_a_loaded_configuration_a_patch_is_refused()
    {
        // StartCore is not called in this test, so there is no configuration to merge into and
        // nothing is written.
        ConfigTools.ApplyPatch(PatchA, persist: true);
        Assert.Contains("Unable to apply patch: the core configuration is not loaded.", Errors);
        Assert.False(File.Exists(LastPatchFile));
    }
}
