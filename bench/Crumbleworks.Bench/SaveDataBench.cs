/*
 * Times writing one large save to text and reading it back. Setup fills the save and writes it
 * once, so Read parses text that came from the same writer and data as the Write benchmark.
 */
using BenchmarkDotNet.Attributes;
using Crumbleworks.Game.Flow;

namespace Crumbleworks.Bench;

/// <summary>Writing and reading a late-game save: five halls, twelve machines and 600 block positions each.</summary>
[MemoryDiagnoser]
public class SaveDataBench
{
    SaveLoadData data = null!;
    string text = "";

    [GlobalSetup]
    public void Setup()
    {
        data = new SaveLoadData();
        for (int h = 0; h < 5; h++)
        {
            WorkSpaceData hall = WorkSpaceData.CreateWorkSpaceData(h, h * 1000);
            for (int m = 0; m < 12; m++) hall.MachineData.Add(new MachineSaveData(m % 6 + 1, m == 11 ? "Golden Saw" : null));
            // Blocks 0 to 299 have both flags, 300 to 309 only isWaiting and the rest neither.
            for (int b = 0; b < 600; b++) hall.BuildingData.Add(new BuildingBlockSaveData { isBuilding = b < 300, isWaiting = b < 310, textureID = b % 7 });
            data.Game.WorkSpaceTotalData.WorkSpaceData[h] = hall;
        }
        text = SaveDataJson.Write(data);
    }

    [Benchmark]
    public string Write() => SaveDataJson.Write(data);

    [Benchmark]
    public SaveLoadData Read() => SaveDataJson.Read(text);
}
