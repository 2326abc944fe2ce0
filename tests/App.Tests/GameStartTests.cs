/*
 * Runs the game in child processes and checks what it leaves behind: the prefs.json store, the
 * printed summary and a screenshot. Each test passes its own temporary directory as the data
 * directory, so it begins without a save. The first test runs the game twice on one directory and
 * edits the save in between, so the second run has to load it. The helpers unwrap the save in two
 * stages, the outer store and then the record kept as text inside it.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using System.Text.Json.Nodes;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.App.Tests;

/// <summary>The game itself, run as the player runs it, against a fresh data directory.</summary>
public class GameStartTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromSeconds(120);

    /// <summary>
    /// Reads the file anew on each call, so call it after the game has exited. The result is a
    /// detached tree: edits reach the disk only when written back.
    /// </summary>
    static JsonObject StoredValues(string dataDir) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(dataDir, "prefs.json")))!["values"]!.AsObject();

    /// <summary>
    /// The record is JSON held as a string value, hence the second parse.
    /// </summary>
    static JsonNode SaveRecord(string dataDir) => JsonNode.Parse(StoredValues(dataDir)["Data"]!["v"]!.GetValue<string>())!;

    static int ShippedHallCount()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "resources", "Data", "workspaces.json");
        // The default options reject comments and trailing commas, so the table is read with both
        // allowed.
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        return JsonNode.Parse(File.ReadAllText(path), documentOptions: options)!["workspaces"]!.AsArray().Count;
    }

    [Fact]
    public void A_fresh_data_directory_gets_the_first_start_record_and_a_second_start_reads_it_back()
    {
        using var temp = new TempDirectory();
        var env = new Dictionary<string, string?>();
        AppProcess.Result first = AppProcess.Run(["--headless", "--frames", "90", "--data-dir", temp.Path], env, Timeout);
        // Asserted as a condition rather than an equality, so that a failure shows the game's own
        // output.
        Assert.True(first.ExitCode == 0, first.Output + first.Error);

        JsonNode game = SaveRecord(temp.Path)["Game"]!;
        Assert.Equal(5, (int)game["Coins"]!["Value"]!);
        Assert.Equal(1, (int)game["Level"]!["Value"]!);
        Assert.True((bool)game["IsAutoClickButtonFree"]!["Value"]!);
        Assert.True((bool)game["IsX2SpeedButtonFree"]!["Value"]!);
        Assert.True((bool)SaveRecord(temp.Path)["Settings"]!["SoundEnabled"]!["Value"]!);
        Assert.True((bool)SaveRecord(temp.Path)["Settings"]!["VibrationEnabled"]!["Value"]!);
        // The level scene made one record per hall of the shipped table; only the first is open.
        JsonObject halls = game["WorkSpaceTotalData"]!["WorkSpaceData"]!.AsObject();
        Assert.Equal(ShippedHallCount(), halls.Count);
        // Compares two sequences in record order: with three halls the expected one is true,
        // false, false, so a closed first hall or a second open one fails.
        Assert.Equal(halls.Select(h => h.Key == "0"), halls.Select(h => (bool)h.Value!["IsOpen"]!));
        Assert.All(halls, h => Assert.Equal(3, (int)h.Value!["RVToOpen"]!));
        // Nobody answered the privacy popup.
        Assert.False(StoredValues(temp.Path).ContainsKey("consent_status_PrivacyPolicy"));

        // Progress made in between is what the second start carries on with.
        JsonObject values = StoredValues(temp.Path);
        JsonNode record = SaveRecord(temp.Path);
        // 4321 and 3 differ from the first-start values 5 and 1 checked above, so finding them
        // later proves the save was loaded and not made afresh.
        record["Game"]!["Coins"]!["Value"] = 4321;
        record["Game"]!["Level"]!["Value"] = 3;
        JsonNode stored = record["Game"]!["WorkSpaceTotalData"]!["WorkSpaceData"]!["1"]!;
        stored["IsOpen"] = true;
        stored["RVSaw"] = 2;
        stored.AsObject().Remove("RVToOpen");
        // Serialized after the last edit, because the string does not follow later changes to the
        // tree.
        values["Data"]!["v"] = record.ToJsonString();
        // A JSON node can have only one parent and these values already belong to the parsed file,
        // so they are copied through text; adding them directly would throw.
        File.WriteAllText(Path.Combine(temp.Path, "prefs.json"), new JsonObject { ["version"] = 1, ["values"] = JsonNode.Parse(values.ToJsonString()) }.ToJsonString());

        AppProcess.Result second = AppProcess.Run(["--headless", "--frames", "90", "--data-dir", temp.Path], env, Timeout);
        Assert.True(second.ExitCode == 0, second.Output + second.Error);
        JsonNode again = SaveRecord(temp.Path)["Game"]!;
        Assert.Equal(4321, (int)again["Coins"]!["Value"]!);
        Assert.Equal(3, (int)again["Level"]!["Value"]!);
        JsonNode hall = again["WorkSpaceTotalData"]!["WorkSpaceData"]!["1"]!;
        Assert.True((bool)hall["IsOpen"]!);
        Assert.Equal(2, (int)hall["RVSaw"]!);
        Assert.Equal(3, (int)hall["RVToOpen"]!);     // a member the text lacked keeps its default
    }

    [Fact]
    public void Autoplay_from_a_fresh_save_completes_the_first_hall_and_opens_the_next_through_the_buttons()
    {
        using var temp = new TempDirectory();
        AppProcess.Result run = AppProcess.Run(["--headless", "--autoplay", "--minutes", "30", "--data-dir", temp.Path],
            new Dictionary<string, string?>(), TimeSpan.FromMinutes(4));
        Assert.True(run.ExitCode == 0, run.Output + run.Error);

        // Fails on no summary line as well as on two, so the figures below come from one run.
        string summary = Assert.Single(run.Output.Split('\n'), l => l.StartsWith("autoplay ", StringComparison.Ordinal));
        // Groups 1 and 2 are the simulated time, 3 the presses, 4 and 5 the blocks done and in
        // total, 6 the goal. The pattern has no end anchor, so a carriage return left by the split
        // does no harm.
        Match m = Regex.Match(summary, @"^autoplay simulated=(\d+):(\d\d) .* presses=(\d+) hall1: complete at \d+:\d\d \((\d+)/(\d+) blocks, goal (\d+)\), next hall open");
        Assert.True(m.Success, summary);
        // The word "complete" is not enough: 40/40 passes, 39/40 fails.
        Assert.Equal(m.Groups[5].Value, m.Groups[4].Value);
        // Only whole minutes are compared, so 1:00 to 29:59 passes; a hall finished within the
        // first minute fails too.
        Assert.InRange(int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), 1, 29);

        // The save agrees: the building is finished, the second hall bought, and every press went through the bar.
        JsonObject halls = SaveRecord(temp.Path)["Game"]!["WorkSpaceTotalData"]!["WorkSpaceData"]!.AsObject();
        Assert.True((bool)halls["0"]!["IsBuildingFinish"]!);
        Assert.True((bool)halls["1"]!["IsOpen"]!);
        Assert.True(int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) > 20, summary);
    }

    [WindowFact]
    public void On_a_first_start_the_window_shows_the_privacy_popup_over_the_hall()
    {
        using var temp = new TempDirectory();
        using VirtualScreen screen = VirtualScreen.Start();
        string shot = Path.Combine(temp.Path, "first.png");
        var env = new Dictionary<string, string?>();
        // An empty value means the session's own display, so the inherited variables are left as
        // they are.
        if (screen.Display.Length > 0) env["DISPLAY"] = screen.Display;

        AppProcess.Result run = AppProcess.Run(["--frames", "120", "--screenshot", shot, "--data-dir", temp.Path], env, Timeout);
        Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");

        Texture2D image = Texture2D.Decode(File.ReadAllBytes(shot));
        int w = image.Width, h = image.Height;
        // Rows count from the bottom. The panel is near white in the middle; the accept button orange below
        // its middle; around the panel the hall is dimmed.
        Color panel = image.GetPixel(w / 2, h / 2 + h / 5);
        Assert.True(panel.R > 0.9f && panel.G > 0.9f && panel.B > 0.9f, $"no popup panel: {panel}");
        // Scales with the frame: at 540 by 960 this is x = 67 + 6 = 73 and y = 480 - 125 = 355.
        // The multiplication comes first because 125 / 960 is 0 in integers.
        Color accept = image.GetPixel(w / 8 + 6, h / 2 - h * 125 / 960);
        Assert.True(accept.R > 0.8f && accept.G is > 0.4f and < 0.7f && accept.B < 0.3f, $"no accept button: {accept}");
        // Close to the left border, at height 192 of 960, where the popup does not reach.
        Color edge = image.GetPixel(8, h / 5);
        Assert.True(edge.Grayscale < 0.45f, $"the hall around the popup is not dimmed: {edge}");
    }
}
