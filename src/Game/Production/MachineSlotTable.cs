/*
 * Reads the designed machine slots and truck stops into nested read-only lists, one per workspace,
 * with one record for each loading group. LoadShipped fetches the text and hands it to Parse,
 * which keeps the order of the file at each level and throws when a workspace list, group list or
 * slot list is empty.
 */
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Data;

namespace Crumbleworks.Game.Production;

/// <summary>Reads "Data/MachineSlots.json": per workspace, its loading groups with their slots and truck stop.</summary>
public static class MachineSlotTable
{
    public const string ResourcePath = "Data/MachineSlots.json";

    public static IReadOnlyList<IReadOnlyList<MachineSlotGroup>> LoadShipped(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string text = resources.LoadText(ResourcePath) ?? throw new DesignerDataException($"{ResourcePath}: the file is missing from the shipped resources");
        return Parse(text, ResourcePath);
    }

    public static IReadOnlyList<IReadOnlyList<MachineSlotGroup>> Parse(string json, string file = ResourcePath)
    {
        DataNode root = DataNode.Parse(json, file);
        root.CheckMembers("workspaces");
        DataNode spaces = root["workspaces"];
        if (spaces.Count == 0) throw spaces.Error("must hold at least one workspace");
        var result = new List<IReadOnlyList<MachineSlotGroup>>(spaces.Count);
        for (int w = 0; w < spaces.Count; w++)
        {
            DataNode space = spaces.At(w);
            space.CheckMembers("groups");
            DataNode groups = space["groups"];
            if (groups.Count == 0) throw groups.Error("must hold at least one loading group");
            var list = new List<MachineSlotGroup>(groups.Count);
            for (int g = 0; g < groups.Count; g++)
            {
                DataNode group = groups.At(g);
                group.CheckMembers("isFirstPoint", "slots", "truckPoint");
                DataNode slots = group["slots"];
                // A group without slots could hold no machine, so its truck would have nothing to
                // load it.
                if (slots.Count == 0) throw slots.Error("must hold at least one machine slot");
                var positions = new System.Numerics.Vector3[slots.Count];
                // The order is kept because slots fill from the end: in a group of four, index 3
                // takes the first machine and index 0 the last.
                for (int s = 0; s < slots.Count; s++) positions[s] = slots.At(s).Vector3();
                // isFirstPoint may be left out and then counts as false; Has is asked first so
                // that an absent member isn't read.
                list.Add(new MachineSlotGroup(group.Has("isFirstPoint") && group["isFirstPoint"].Bool(), positions, group["truckPoint"].Vector3()));
            }
            result.Add(list);
        }
        return result;
    }
}
