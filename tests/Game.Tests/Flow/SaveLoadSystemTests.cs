/*
 * Exercises the throttled, forced and backed-up saving of the game's data tree. A test usually
 * wakes the save component with AddSaveSystem, changes values in sls.Data or calls SLS.Save, and
 * steps the host's clock to move through the save window. It then counts the writes under the data
 * key and parses the stored text back into a tree. Text that the component should load has to be
 * seeded before AddSaveSystem, because loading happens on wake.
 */
using Crumbleworks.Game.Flow;
using Crumbleworks.Game.Tests.Support;

namespace Crumbleworks.Game.Tests.Flow;

public class SaveLoadSystemTests : GameTestBase
{
    /// <summary>
    /// Counts writes to the main key alone, so a backup written under another key does not show
    /// here. Tests that must prove no write at all look at Prefs.Writes instead.
    /// </summary>
    int DataWrites => Prefs.WritesOf(SaveLoadSystem.DataKey);
    string StoredText => Prefs.GetString(SaveLoadSystem.DataKey);
    /// <summary>
    /// Parses the stored text again on each read, so it gives what a restart would load and not
    /// what the live tree holds. It needs readable text under the key.
    /// </summary>
    int StoredCoins => SaveDataJson.Read(StoredText).Game.Coins.Value;

    [Fact]
    public void First_start_gives_the_default_tree_and_writes_nothing()
    {
        SaveLoadSystem sls = AddSaveSystem();

        GameData g = sls.Data.Game;
        Assert.Equal(5, g.Coins.Value);
        Assert.Equal(1, g.Level.Value);
        Assert.True(g.IsAutoClickButtonFree.Value);
        Assert.True(g.IsX2SpeedButtonFree.Value);
        Assert.True(sls.Data.Settings.SoundEnabled.Value);
        Assert.True(sls.Data.Settings.VibrationEnabled.Value);
        Assert.Empty(g.WorkSpaceTotalData.WorkSpaceData);
        Assert.Empty(Prefs.Writes);
        Assert.Same(sls.Data, SLS.Data);
    }

    [Fact]
    public void New_workspace_records_open_only_the_first_hall()
    {
        WorkSpaceData first = WorkSpaceData.CreateWorkSpaceData(0, 150);
        WorkSpaceData second = WorkSpaceData.CreateWorkSpaceData(1, 600);
        Assert.True(first.IsOpen);
        Assert.False(second.IsOpen);
        // Index and cost come from the arguments; 3 and 0 are starting values the factory method
        // sets by itself.
        Assert.Equal((1, 600, 3, 0), (second.Index, second.Cost, second.RVToOpen, second.RVSaw));
    }

    [Fact]
    public void Stored_text_is_loaded_on_wake_without_writing_back()
    {
        // The text leaves out Settings and most of Game, so loading has to accept a partial tree.
        // Seeding does not count as a write, which is why Prefs.Writes can still be empty at the
        // end.
        Prefs.Seed(SaveLoadSystem.DataKey, """{"Game":{"Coins":{"Value":77},"Level":{"Value":2}}}""");
        SaveLoadSystem sls = AddSaveSystem();
        Assert.Equal(77, sls.Data.Game.Coins.Value);
        Assert.Equal(2, sls.Data.Game.Level.Value);
        Assert.Empty(Prefs.Writes);
    }

    [Fact]
    public void Three_changes_in_one_window_write_once_at_once_and_once_at_the_window_end()
    {
        SaveLoadSystem sls = AddSaveSystem(saveDelay: 1f);
        StoredValue<int> coins = sls.Data.Game.Coins;

        // No window is open yet, so this change is written at once and opens the 1 s window that
        // holds back the next two.
        coins.Value = 10;
        Assert.Equal(1, DataWrites);
        Assert.Equal(10, StoredCoins);

        Host.Step(0.2);
        coins.Value = 11;
        Host.Step(0.2);
        coins.Value = 12;
        Host.Step(0.2);
        // At 0.6 s the live value is 12 but the store still has 10: changes inside the window only
        // leave a save pending.
        Assert.Equal(1, DataWrites);
        Assert.Equal(10, StoredCoins);

        Host.Step(0.3);   // 0.9 s into the window
        Assert.Equal(1, DataWrites);
        Host.Step(0.2);   // the window closes
        // At 1.1 s one write carries the latest state. The value 11 was overtaken by 12 and never
        // reached the store.
        Assert.Equal(2, DataWrites);
        Assert.Equal(12, StoredCoins);

        // The end-of-window write opened a new window; nothing was asked for in it.
        Host.StepFrames(10, 0.2);
        // The 2 s stepped here outlast the 1 s window, so a write that repeated without a new
        // change would have been counted.
        Assert.Equal(2, DataWrites);
    }

    [Fact]
    public void Changes_inside_a_window_opened_earlier_reach_the_store_only_when_it_ends()
    {
        SaveLoadSystem sls = AddSaveSystem(saveDelay: 0.5f);
        // This saves an unchanged tree, yet it writes and opens the 0.5 s window, so all three
        // changes below fall inside it.
        SLS.Save();
        Assert.Equal(1, DataWrites);

        sls.Data.Game.Coins.Value = 20;
        sls.Data.Game.Level.Value = 2;
        sls.Data.Settings.SoundEnabled.Value = false;
        Host.Step(0.25);
        Assert.Equal(1, DataWrites);

        // 0.25 + 0.3 = 0.55 s, just past the window. One write is enough for three changes because
        // the whole tree is written.
        Host.Step(0.3);
        Assert.Equal(2, DataWrites);
        SaveLoadData stored = SaveDataJson.Read(StoredText);
        Assert.Equal((20, 2, false), (stored.Game.Coins.Value, stored.Game.Level.Value, stored.Settings.SoundEnabled.Value));
    }

    [Fact]
    public void Forced_saves_write_at_once_inside_a_window()
    {
        // The clock is not stepped in this test, so the window stays open throughout and writes
        // two to four can only come from forced saves.
        SaveLoadSystem sls = AddSaveSystem(saveDelay: 5f);
        sls.Data.Game.Coins.Value = 1;                                  // opens the window
        var record = WorkSpaceData.CreateWorkSpaceData(0, 0);
        sls.Data.Game.WorkSpaceTotalData.WorkSpaceData[0] = record;

        record.MachineData.Add(new MachineSaveData(1));                 // throttled
        Assert.Equal(1, DataWrites);
        record.MachineData.Add(new MachineSaveData(2), forceSave: true);
        Assert.Equal(2, DataWrites);
        record.MachineZoneData.machineBought = 2;
        // The count goes from 2 to 3 over this line and the one above, so the assignment to
        // machineBought adds no write of its own and SLS.Save ignores the window.
        SLS.Save();
        Assert.Equal(3, DataWrites);
        sls.ForceSave();
        Assert.Equal(4, DataWrites);
        // The first machine was throttled when added, but later forced writes took the whole tree
        // and so included it.
        Assert.Equal(2, SaveDataJson.Read(StoredText).Game.WorkSpaceTotalData[0].MachineData.Count);
    }

    [Fact]
    public void Setting_a_value_to_what_it_holds_neither_saves_nor_notifies()
    {
        SaveLoadSystem sls = AddSaveSystem();
        int fired = 0;
        sls.Data.Game.Coins.OnValueChanged += _ => fired++;
        // A fresh tree holds 5 coins, so this assigns an equal value.
        sls.Data.Game.Coins.Value = 5;
        Assert.Equal(0, fired);
        Assert.Equal(0, DataWrites);
    }

    [Fact]
    public void A_change_is_stored_before_its_listeners_hear_of_it()
    {
        SaveLoadSystem sls = AddSaveSystem();
        int seenInStore = -1;
        // The handler ignores the value passed to it and reads the store, so 33 can only be seen
        // if the write came before the notification.
        sls.Data.Game.Coins.OnValueChanged += v => seenInStore = StoredCoins;
        sls.Data.Game.Coins.Value = 33;
        Assert.Equal(33, seenInStore);
    }

    [Fact]
    public void Collection_changes_save_then_notify_and_a_failed_remove_does_neither()
    {
        // With no delay there is no window to merge changes, so the write count equals the number
        // of saves asked for.
        SaveLoadSystem sls = AddSaveSystem(saveDelay: 0f);
        // The list is not attached to sls.Data, yet its changes still cause writes: a collection
        // asks the loaded save component and does not need to know its place in the tree.
        var list = new StoredCollection<MachineSaveData>();
        var seen = new List<int>();
        list.OnCollectionChanged += items => seen.Add(items.Count);
        var a = new MachineSaveData(1);

        list.Add(a);
        list.AddRange([new MachineSaveData(2), new MachineSaveData(3)], forceSave: false);
        list.SetValue(new MachineSaveData(4), 1, forceSave: true);
        // This record has the same level as the stored one but is another instance, and it is not
        // found: removal goes by identity, not by content.
        Assert.False(list.Remove(new MachineSaveData(1)));
        Assert.True(list.Remove(a));
        list.Clear();

        // The counts follow Add, AddRange, SetValue, Remove and Clear. AddRange notifies once for
        // its two items, and the failed remove adds neither an entry here nor a sixth write.
        Assert.Equal([1, 3, 3, 2, 0], seen);
        Assert.Equal(5, DataWrites);
        Assert.False(list.IsReadOnly);
    }

    [Fact]
    public void A_machine_upgraded_in_place_is_in_the_next_write()
    {
        SaveLoadSystem sls = AddSaveSystem();
        var record = WorkSpaceData.CreateWorkSpaceData(0, 0);
        sls.Data.Game.WorkSpaceTotalData.WorkSpaceData[0] = record;
        var machine = new MachineSaveData(1);
        record.MachineData.Add(machine, forceSave: true);

        machine.Level = 3;    // the machine holds the very record in the list
        SLS.Save();
        Assert.Equal(3, SaveDataJson.Read(StoredText).Game.WorkSpaceTotalData[0].MachineData[0].Level);
    }

    [Fact]
    public void Writing_without_a_tree_does_nothing()
    {
        SaveLoadSystem sls = AddSaveSystem();
        // Both the static and the instance save have to cope with a missing tree, so both are
        // called.
        sls.Data = null!;
        SLS.Save();
        sls.Save();
        Assert.Equal(0, DataWrites);
    }

    [Fact]
    public void An_unreadable_save_is_kept_under_a_backup_key_logged_and_replaced_by_a_fresh_tree()
    {
        // The text breaks off after a complete coin value. Loading is all or nothing: the 9001 is
        // not salvaged, and the fresh tree's 5 is used.
        const string broken = """{"Game":{"Coins":{"Value":9001},"Level":""";
        Prefs.Seed(SaveLoadSystem.DataKey, broken);

        SaveLoadSystem sls = AddSaveSystem();

        Assert.Equal(5, sls.Data.Game.Coins.Value);
        Assert.Equal(broken, Prefs.GetString(SaveLoadSystem.BackupKey));
        Assert.True(Prefs.SaveCalls > 0, "the backup is flushed to disk at once");
        string error = Assert.Single(Errors);
        Assert.Contains(SaveLoadSystem.BackupKey, error);
        // The broken text itself stays until the game's first write replaces it.
        Assert.Equal(broken, Prefs.GetString(SaveLoadSystem.DataKey));
        SLS.Save();
        Assert.Equal(5, StoredCoins);
        // The forced save replaced only the main key, so the player's broken text can still be
        // recovered from the backup.
        Assert.Equal(broken, Prefs.GetString(SaveLoadSystem.BackupKey));
    }

    [Fact]
    public void A_second_different_unreadable_save_does_not_overwrite_the_first_backup()
    {
        Prefs.Seed(SaveLoadSystem.BackupKey, "older broken text");
        Prefs.Seed(SaveLoadSystem.DataKey, "newer broken text");

        AddSaveSystem();

        Assert.Equal("older broken text", Prefs.GetString(SaveLoadSystem.BackupKey));
        // With the backup key taken by a different text, the new one goes under the same key with
        // ".2" added.
        Assert.Equal("newer broken text", Prefs.GetString(SaveLoadSystem.BackupKey + ".2"));
    }

    [Fact]
    public void A_text_of_the_wrong_shape_counts_as_unreadable()
    {
        // This is valid JSON with a string where a number belongs. It takes the same backup path,
        // and the logged error names the path of the value that failed.
        const string wrong = """{"Game":{"Coins":{"Value":"lots"}}}""";
        Prefs.Seed(SaveLoadSystem.DataKey, wrong);
        SaveLoadSystem sls = AddSaveSystem();
        Assert.Equal(5, sls.Data.Game.Coins.Value);
        Assert.Equal(wrong, Prefs.GetString(SaveLoadSystem.BackupKey));
        Assert.Contains("Game.Coins.Value", Assert.Single(Errors));
    }

    [Fact]
    public void Values_changed_with_no_save_component_loaded_just_change()
    {
        // No component is woken here, so the setter finds nobody to ask for a save and must
        // neither throw nor log.
        var data = new SaveLoadData();
        data.Game.Coins.Value = 8;
        Assert.Equal(8, data.Game.Coins.Value);
        Assert.Empty(Prefs.Writes);
        Assert.Empty(Errors);
    }
}
