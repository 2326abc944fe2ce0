/*
 * Turns the truck JSON into a dictionary of checked models. LoadShipped fetches the text and
 * passes it to Parse, which reads each entry within fixed ranges, limits how high its load may
 * stack and files it under its name. LogisticsTables checks the trucks named by the halls against
 * the result.
 */
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Data;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.Logistics;

/// <summary>Reads "Data/Trucks.json": the truck models by name.</summary>
public static class TruckModelTable
{
    public const string ResourcePath = "Data/Trucks.json";

    public static IReadOnlyDictionary<string, TruckModelData> LoadShipped(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string text = resources.LoadText(ResourcePath) ?? throw new DesignerDataException($"{ResourcePath}: the file is missing from the shipped resources");
        return Parse(text, ResourcePath);
    }

    public static IReadOnlyDictionary<string, TruckModelData> Parse(string json, string file = ResourcePath)
    {
        DataNode root = DataNode.Parse(json, file);
        root.CheckMembers("trucks");
        DataNode list = root["trucks"];
        if (list.Count == 0) throw list.Error("must hold at least one truck");
        // Ordinal comparison makes names case-sensitive.
        var result = new Dictionary<string, TruckModelData>(StringComparer.Ordinal);
        for (int i = 0; i < list.Count; i++)
        {
            DataNode t = list.At(i);
            t.CheckMembers("name", "gold", "cab", "trailer", "trim", "wheel", "rideSpeed", "maxItemsCount", "maxBlockAtWidth", "maxBlockAtHeight", "moneyMultiplier");
            string name = t["name"].String();
            // An absent gold flag means false. The other fallbacks repeat the defaults of
            // TruckModelData, so change both together.
            var model = new TruckModelData
            {
                Name = name,
                Gold = t.Has("gold") && t["gold"].Bool(),
                Cab = t["cab"].Color(),
                Trailer = t["trailer"].Color(),
                Trim = t.Has("trim") ? t["trim"].Color() : new(0.95f, 0.95f, 0.95f),
                Wheel = t.Has("wheel") ? t["wheel"].Color() : new(0.12f, 0.12f, 0.13f),
                RideSpeed = t["rideSpeed"].Float(0.5f, 50f),
                MaxItemsCount = t["maxItemsCount"].Int(2, 500),
                MaxBlockAtWidth = t["maxBlockAtWidth"].Int(1, 12),
                MaxBlockAtHeight = t["maxBlockAtHeight"].Int(1, 6),
                GoldMoneyMultiplier = t.Has("moneyMultiplier") ? t["moneyMultiplier"].Float(1f, 10f) : 1.5f,
            };
            // Division rounded up: 54 items on 6 x 3 cells give 71 / 18 = 3 layers, 55 give 72 /
            // 18 = 4. Both cell counts are at least 1, so the divisor is not zero.
            int layers = (model.MaxItemsCount + model.MaxBlockAtWidth * model.MaxBlockAtHeight - 1) / (model.MaxBlockAtWidth * model.MaxBlockAtHeight);
            if (layers > 8) throw t["maxItemsCount"].Error($"stacks {layers} layers high on a {model.MaxBlockAtWidth} x {model.MaxBlockAtHeight} bed; at most 8 fit");
            // A repeated name stops the load instead of replacing the earlier truck.
            if (!result.TryAdd(name, model)) throw t["name"].Error($"'{name}' is used twice");
        }
        return result;
    }
}
