/*
 * Turns the save tree into JSON text and back. Write walks the tree branch by branch into a buffer
 * and writer kept per thread; Read parses the text, then walks the same shape and fills a new
 * default tree. Both sides spell the member names as literals, so a name changed or added on one
 * side only leaves the default in place after a load. The readers pass a dotted path down with the
 * elements, and a failed shape or type check puts it in the SaveDataFormatException that ends the
 * whole read.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Crumbleworks.Game.Flow;

/// <summary>
/// The text form of the save tree. Written by hand so that member names, order and shapes never drift:
/// a stored value is {"Value": v}, stored lists and int lists are arrays, the workspace dictionary is an
/// object keyed by decimal index. Reading fills a fresh default tree: present members overwrite, absent
/// or null ones keep their defaults, unknown ones are skipped; anything of the wrong shape is an error.
/// </summary>
public static class SaveDataJson
{
    /// <summary>Longest text we agree to parse; far above any real save.</summary>
    public const int MaxTextLength = 8 * 1024 * 1024;

    /// <summary>The tree is eight levels deep; a little headroom, no more.</summary>
    public const int MaxDepth = 16;

    /// <summary>
    /// The parser applies the depth limit to the entire text, unknown members included; going past
    /// it raises a JsonException, which Read converts.
    /// </summary>
    static readonly JsonDocumentOptions readOptions = new() { MaxDepth = MaxDepth };

    /// <summary>
    /// Kept per thread, so two threads can write at once without sharing state. A field initialiser
    /// would run for one thread only, which is why Write creates both on first use.
    /// </summary>
    [ThreadStatic] static ArrayBufferWriter<byte>? buffer;
    [ThreadStatic] static Utf8JsonWriter? writer;

    /// <summary>
    /// Fills the thread's buffer with UTF-8 and decodes it at the end. The returned string is a
    /// copy, so the next call on this thread can overwrite the buffer. A null tree throws, while a
    /// null branch inside it is written as null.
    /// </summary>
    public static string Write(SaveLoadData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        buffer ??= new ArrayBufferWriter<byte>(4096);
        // Rewinds to the start but keeps the grown capacity. Without it each text would be
        // appended to the one before.
        buffer.ResetWrittenCount();
        // Reset also clears the writer's nesting state, so a call that threw halfway through an
        // object does not spoil the next one on this thread.
        if (writer is null) writer = new Utf8JsonWriter(buffer);
        else writer.Reset(buffer);

        Utf8JsonWriter w = writer;
        w.WriteStartObject();
        w.WritePropertyName("Game");
        WriteGame(w, data.Game);
        w.WritePropertyName("Settings");
        WriteSettings(w, data.Settings);
        w.WritePropertyName("DailyData");
        WriteDaily(w, data.DailyData);
        w.WriteEndObject();
        // The writer holds back its last bytes until flushed; WrittenSpan read earlier would lack
        // the end of the text.
        w.Flush();
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    static void WriteGame(Utf8JsonWriter w, GameData? g)
    {
        // Read skips a null branch, so it comes back as defaults and not as null.
        if (g is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        Value(w, "Level", g.Level);
        Value(w, "Coins", g.Coins);
        Value(w, "IncomeUpgradeLevel", g.IncomeUpgradeLevel);
        Value(w, "MergeMachineCount", g.MergeMachineCount);
        Value(w, "IsTutorialFinish", g.IsTutorialFinish);
        Value(w, "TutorialStage", g.TutorialStage);
        Value(w, "IsAutoClickButtonShowed", g.IsAutoClickButtonShowed);
        Value(w, "IsAutoClickButtonFree", g.IsAutoClickButtonFree);
        Value(w, "IsX2SpeedButtonShowed", g.IsX2SpeedButtonShowed);
        Value(w, "IsX2SpeedButtonFree", g.IsX2SpeedButtonFree);
        Value(w, "IsNextZoneWasShowed", g.IsNextZoneWasShowed);
        w.WritePropertyName("WorkSpaceTotalData");
        if (g.WorkSpaceTotalData is null) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            w.WritePropertyName("WorkSpaceData");
            Dictionary<int, WorkSpaceData>? spaces = g.WorkSpaceTotalData.WorkSpaceData;
            if (spaces is null) w.WriteNullValue();
            else
            {
                w.WriteStartObject();
                foreach (KeyValuePair<int, WorkSpaceData> pair in spaces)
                {
                    // Invariant formatting keeps the key independent of the device culture and
                    // matches the invariant parse in ReadWorkSpaceTotal: index 3 becomes the key
                    // "3".
                    w.WritePropertyName(pair.Key.ToString(CultureInfo.InvariantCulture));
                    // A null workspace keeps its key in the text but not through a load, since the
                    // reader adds no entry for a null value.
                    WriteWorkSpace(w, pair.Value);
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
    }

    static void WriteWorkSpace(Utf8JsonWriter w, WorkSpaceData? s)
    {
        if (s is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteNumber("Index", s.Index);
        w.WriteNumber("Cost", s.Cost);
        w.WriteBoolean("IsOpen", s.IsOpen);
        w.WriteBoolean("IsBuildingFinish", s.IsBuildingFinish);
        w.WriteBoolean("IsTotalFinish", s.IsTotalFinish);
        w.WritePropertyName("MachineData");
        if (s.MachineData is null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            foreach (MachineSaveData m in s.MachineData)
            {
                // A null machine still takes its place in the array. It is read back as a default
                // machine, so the entries after it keep their positions.
                if (m is null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                w.WriteNumber("Level", m.Level);
                w.WriteString("SpecialName", m.SpecialName);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WritePropertyName("MachineZoneData");
        if (s.MachineZoneData is null) w.WriteNullValue();
        else
        {
            w.WriteStartObject();
            w.WriteNumber("machineBought", s.MachineZoneData.machineBought);
            w.WriteNumber("machineMerged", s.MachineZoneData.machineMerged);
            w.WriteEndObject();
        }
        w.WritePropertyName("BuildingData");
        if (s.BuildingData is null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            foreach (BuildingBlockSaveData b in s.BuildingData)
            {
                if (b is null) { w.WriteNullValue(); continue; }
                w.WriteStartObject();
                w.WriteBoolean("isBuilded", b.isBuilded);
                w.WriteBoolean("isBuilding", b.isBuilding);
                w.WriteBoolean("isWaiting", b.isWaiting);
                w.WriteNumber("textureID", b.textureID);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        w.WriteNumber("RVSaw", s.RVSaw);
        w.WriteNumber("RVToOpen", s.RVToOpen);
        w.WriteEndObject();
    }

    static void WriteSettings(Utf8JsonWriter w, SettingsData? s)
    {
        if (s is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        Value(w, "SoundEnabled", s.SoundEnabled);
        Value(w, "VibrationEnabled", s.VibrationEnabled);
        w.WriteEndObject();
    }

    static void WriteDaily(Utf8JsonWriter w, DailyData? d)
    {
        if (d is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        Value(w, "FirstLaunchDate", d.FirstLaunchDate);
        Value(w, "LastIncomeDate", d.LastIncomeDate);
        w.WritePropertyName("ReceivedDailyBonuses");
        if (d.ReceivedDailyBonuses is null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            foreach (int day in d.ReceivedDailyBonuses) w.WriteNumberValue(day);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>
    /// Wraps the number in an object, so a Level of 7 gives "Level":{"Value":7}. The reader accepts
    /// only this shape; a bare 7 fails in StoredMember. A null holder is written as null and loads
    /// as the default.
    /// </summary>
    static void Value(Utf8JsonWriter w, string name, StoredValue<int>? v)
    {
        w.WritePropertyName(name);
        if (v is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteNumber("Value", v.Value);
        w.WriteEndObject();
    }

    /// <summary>
    /// The field's type picks the overload, so turning an int field into a bool one changes the
    /// text, and saves that hold a number there then fail in Bool.
    /// </summary>
    static void Value(Utf8JsonWriter w, string name, StoredValue<bool>? v)
    {
        w.WritePropertyName(name);
        if (v is null) { w.WriteNullValue(); return; }
        w.WriteStartObject();
        w.WriteBoolean("Value", v.Value);
        w.WriteEndObject();
    }

    /// <summary>Parses a stored text into a fresh default tree; throws <see cref="SaveDataFormatException"/> when it is unreadable.</summary>
    public static SaveLoadData Read(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        // Length counts UTF-16 characters, and a text of exactly 8,388,608 still passes. Testing
        // before the parse spares the work of parsing an oversized text.
        if (text.Length > MaxTextLength)
            throw new SaveDataFormatException($"the text is {text.Length} characters long, more than the {MaxTextLength} allowed");
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, readOptions);
        }
        catch (JsonException e)
        {
            // Syntax errors leave as the same exception type as shape errors, so one catch covers
            // both; the parser's own exception stays as the inner one.
            throw new SaveDataFormatException($"it is not valid JSON: {e.Message}", e);
        }
        // Elements are valid only until the document is disposed. The tree can outlive it because
        // the readers copy out numbers, flags and strings and keep no JsonElement.
        using (doc)
        {
            // The tree is handed out only by the return below, so an error partway discards it and
            // a caller never receives a half-filled one.
            var data = new SaveLoadData();
            JsonElement root = doc.RootElement;
            Expect(root, JsonValueKind.Object, "the root");
            foreach (JsonProperty p in root.EnumerateObject())
            {
                // Null has to be skipped before the readers run, because their Expect would reject
                // it as a wrong shape.
                if (p.Value.ValueKind == JsonValueKind.Null) continue;
                // Names match exactly, case included, so "game" counts as unknown. A member that
                // occurs twice is read twice into the same branch.
                switch (p.Name)
                {
                    case "Game": ReadGame(p.Value, data.Game); break;
                    case "Settings": ReadSettings(p.Value, data.Settings); break;
                    case "DailyData": ReadDaily(p.Value, data.DailyData); break;
                }
            }
            return data;
        }
    }

    /// <summary>
    /// Takes the members in text order, whatever order Write used; the path literals serve error
    /// messages only. For {"Coins":{"Value":12}}, Coins is loaded with 12 and Level keeps its
    /// default of 1.
    /// </summary>
    static void ReadGame(JsonElement e, GameData g)
    {
        Expect(e, JsonValueKind.Object, "Game");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            JsonElement v = p.Value;
            if (v.ValueKind == JsonValueKind.Null) continue;
            switch (p.Name)
            {
                case "Level": Load(v, g.Level, "Game.Level"); break;
                case "Coins": Load(v, g.Coins, "Game.Coins"); break;
                case "IncomeUpgradeLevel": Load(v, g.IncomeUpgradeLevel, "Game.IncomeUpgradeLevel"); break;
                case "MergeMachineCount": Load(v, g.MergeMachineCount, "Game.MergeMachineCount"); break;
                case "IsTutorialFinish": Load(v, g.IsTutorialFinish, "Game.IsTutorialFinish"); break;
                case "TutorialStage": Load(v, g.TutorialStage, "Game.TutorialStage"); break;
                case "IsAutoClickButtonShowed": Load(v, g.IsAutoClickButtonShowed, "Game.IsAutoClickButtonShowed"); break;
                case "IsAutoClickButtonFree": Load(v, g.IsAutoClickButtonFree, "Game.IsAutoClickButtonFree"); break;
                case "IsX2SpeedButtonShowed": Load(v, g.IsX2SpeedButtonShowed, "Game.IsX2SpeedButtonShowed"); break;
                case "IsX2SpeedButtonFree": Load(v, g.IsX2SpeedButtonFree, "Game.IsX2SpeedButtonFree"); break;
                case "IsNextZoneWasShowed": Load(v, g.IsNextZoneWasShowed, "Game.IsNextZoneWasShowed"); break;
                case "WorkSpaceTotalData": ReadWorkSpaceTotal(v, g.WorkSpaceTotalData); break;
            }
        }
    }

    static void ReadWorkSpaceTotal(JsonElement e, WorkSpaceTotalData total)
    {
        const string where = "Game.WorkSpaceTotalData";
        Expect(e, JsonValueKind.Object, where);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Name != "WorkSpaceData" || p.Value.ValueKind == JsonValueKind.Null) continue;
            Expect(p.Value, JsonValueKind.Object, where + ".WorkSpaceData");
            foreach (JsonProperty entry in p.Value.EnumerateObject())
            {
                string at = where + ".WorkSpaceData." + entry.Name;
                // Accepts "3" and "-1" but refuses "1.0", " 1" and numbers beyond 32 bits. The key
                // is checked before the null test, so a bad key fails the load even when its value
                // is null.
                if (!int.TryParse(entry.Name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int index))
                    throw new SaveDataFormatException($"{at}: a workspace key must be a whole number");
                if (entry.Value.ValueKind == JsonValueKind.Null) continue;
                var space = new WorkSpaceData();
                ReadWorkSpace(entry.Value, space, at);
                // Assigning by index lets a repeated key replace the earlier workspace, where Add
                // would throw. "1" and "01" are the same index.
                total.WorkSpaceData[index] = space;
            }
        }
    }

    /// <summary>
    /// Fills one fresh workspace; members missing from the text keep its defaults. The path in at
    /// carries the dictionary key, so an error can start with
    /// Game.WorkSpaceTotalData.WorkSpaceData.3.Cost.
    /// </summary>
    static void ReadWorkSpace(JsonElement e, WorkSpaceData s, string at)
    {
        Expect(e, JsonValueKind.Object, at);
        foreach (JsonProperty p in e.EnumerateObject())
        {
            JsonElement v = p.Value;
            if (v.ValueKind == JsonValueKind.Null) continue;
            string here = at + "." + p.Name;
            switch (p.Name)
            {
                case "Index": s.Index = Int(v, here); break;
                case "Cost": s.Cost = Int(v, here); break;
                case "IsOpen": s.IsOpen = Bool(v, here); break;
                case "IsBuildingFinish": s.IsBuildingFinish = Bool(v, here); break;
                case "IsTotalFinish": s.IsTotalFinish = Bool(v, here); break;
                case "RVSaw": s.RVSaw = Int(v, here); break;
                case "RVToOpen": s.RVToOpen = Int(v, here); break;
                case "MachineZoneData":
                    Expect(v, JsonValueKind.Object, here);
                    foreach (JsonProperty z in v.EnumerateObject())
                    {
                        if (z.Value.ValueKind == JsonValueKind.Null) continue;
                        if (z.Name == "machineBought") s.MachineZoneData.machineBought = Int(z.Value, here + ".machineBought");
                        else if (z.Name == "machineMerged") s.MachineZoneData.machineMerged = Int(z.Value, here + ".machineMerged");
                    }
                    break;
                case "MachineData":
                    Expect(v, JsonValueKind.Array, here);
                    foreach (JsonElement item in v.EnumerateArray())
                    {
                        var m = new MachineSaveData();
                        // The machine joins the list before its members are read, so a null item
                        // still leaves a default one behind. The reads below fill it through m,
                        // which relies on the list keeping the same reference.
                        s.MachineData.Load(m);
                        if (item.ValueKind == JsonValueKind.Null) continue;
                        Expect(item, JsonValueKind.Object, here + "[]");
                        foreach (JsonProperty f in item.EnumerateObject())
                        {
                            // Level cannot hold null, so a null is passed over, while SpecialName
                            // may be null and takes it as a value.
                            if (f.Name == "Level" && f.Value.ValueKind != JsonValueKind.Null) m.Level = Int(f.Value, here + "[].Level");
                            else if (f.Name == "SpecialName") m.SpecialName = NullableString(f.Value, here + "[].SpecialName");
                        }
                    }
                    break;
                case "BuildingData":
                    Expect(v, JsonValueKind.Array, here);
                    foreach (JsonElement item in v.EnumerateArray())
                    {
                        // A null entry still holds its block position.
                        var b = new BuildingBlockSaveData();
                        // Added first and then filled through b, as with the machines:
                        // {"textureID":4} gives a block with textureID 4 and its three flags
                        // false.
                        s.BuildingData.Load(b);
                        if (item.ValueKind == JsonValueKind.Null) continue;
                        Expect(item, JsonValueKind.Object, here + "[]");
                        foreach (JsonProperty f in item.EnumerateObject())
                        {
                            if (f.Value.ValueKind == JsonValueKind.Null) continue;
                            switch (f.Name)
                            {
                                case "isBuilded": b.isBuilded = Bool(f.Value, here + "[].isBuilded"); break;
                                case "isBuilding": b.isBuilding = Bool(f.Value, here + "[].isBuilding"); break;
                                case "isWaiting": b.isWaiting = Bool(f.Value, here + "[].isWaiting"); break;
                                case "textureID": b.textureID = Int(f.Value, here + "[].textureID"); break;
                            }
                        }
                    }
                    break;
            }
        }
    }

    static void ReadSettings(JsonElement e, SettingsData s)
    {
        Expect(e, JsonValueKind.Object, "Settings");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            if (p.Value.ValueKind == JsonValueKind.Null) continue;
            if (p.Name == "SoundEnabled") Load(p.Value, s.SoundEnabled, "Settings.SoundEnabled");
            else if (p.Name == "VibrationEnabled") Load(p.Value, s.VibrationEnabled, "Settings.VibrationEnabled");
        }
    }

    static void ReadDaily(JsonElement e, DailyData d)
    {
        Expect(e, JsonValueKind.Object, "DailyData");
        foreach (JsonProperty p in e.EnumerateObject())
        {
            JsonElement v = p.Value;
            if (v.ValueKind == JsonValueKind.Null) continue;
            switch (p.Name)
            {
                case "FirstLaunchDate": Load(v, d.FirstLaunchDate, "DailyData.FirstLaunchDate"); break;
                case "LastIncomeDate": Load(v, d.LastIncomeDate, "DailyData.LastIncomeDate"); break;
                case "ReceivedDailyBonuses":
                    Expect(v, JsonValueKind.Array, "DailyData.ReceivedDailyBonuses");
                    // Days are appended to the fresh tree's list, keeping text order and
                    // duplicates. A null element is an error here, unlike a null machine or block,
                    // because Int accepts only numbers.
                    foreach (JsonElement day in v.EnumerateArray()) d.ReceivedDailyBonuses.Add(Int(day, "DailyData.ReceivedDailyBonuses[]"));
                    break;
            }
        }
    }

    /// <summary>
    /// For {} or {"Value":null} StoredMember gives none, so the target is not touched and keeps its
    /// default.
    /// </summary>
    static void Load(JsonElement e, StoredValue<int> target, string at)
    {
        if (StoredMember(e, at) is JsonElement v) target.Load(Int(v, at + ".Value"));
    }

    /// <summary>
    /// Bool takes only JSON true and false, so {"Value":1} is an error and does not count as true.
    /// </summary>
    static void Load(JsonElement e, StoredValue<bool> target, string at)
    {
        if (StoredMember(e, at) is JsonElement v) target.Load(Bool(v, at + ".Value"));
    }

    /// <summary>The "Value" member of a stored value, or none when it is absent or null.</summary>
    static JsonElement? StoredMember(JsonElement e, string at)
    {
        // Must come first: TryGetProperty throws InvalidOperationException on anything but an
        // object, which would bypass the SaveDataFormatException that Read promises.
        Expect(e, JsonValueKind.Object, at);
        return e.TryGetProperty("Value", out JsonElement v) && v.ValueKind != JsonValueKind.Null ? v : null;
    }

    /// <summary>
    /// The kind is tested first because TryGetInt32 throws on a non-number. It returns false for
    /// fractions and values out of range, so 2147483647 is read while 2147483648 and 1.5 are
    /// refused.
    /// </summary>
    static int Int(JsonElement e, string at)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out int n)) return n;
        throw new SaveDataFormatException($"{at}: expected a whole number in 32 bits, found {Describe(e)}");
    }

    static bool Bool(JsonElement e, string at) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new SaveDataFormatException($"{at}: expected true or false, found {Describe(e)}"),
    };

    /// <summary>
    /// Null is a value of its own here, so callers pass it in instead of skipping it as they do for
    /// the other members.
    /// </summary>
    static string? NullableString(JsonElement e, string at) => e.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String => e.GetString(),
        _ => throw new SaveDataFormatException($"{at}: expected a text or null, found {Describe(e)}"),
    };

    /// <summary>
    /// Callers ask only for Object or Array, so two wordings are enough; another kind would be
    /// reported as "an array".
    /// </summary>
    static void Expect(JsonElement e, JsonValueKind kind, string at)
    {
        if (e.ValueKind != kind)
            throw new SaveDataFormatException($"{at}: expected {(kind == JsonValueKind.Object ? "an object" : "an array")}, found {Describe(e)}");
    }

    /// <summary>
    /// Numbers are quoted as raw text, so an out-of-range one shows exactly as stored. Texts,
    /// objects and arrays are named by kind only, which keeps long content out of the message.
    /// </summary>
    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "the number " + e.GetRawText(),
        JsonValueKind.True or JsonValueKind.False => e.GetRawText(),
        _ => "null",
    };
}
