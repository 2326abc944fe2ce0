using Crumbleworks.Game.Economy;

namespace Crumbleworks.Game.Data;

/// <summary>"Data/workspaces.json": the factory halls in order, with their price tables.</summary>
public sealed class WorkspaceTable
{
    public List<Entry> workspaces = new();

    public sealed class Entry
    {
        /// <summary>The hall's object name; analytics reports zones by it.</summary>
        public string name = "";

        /// <summary>The name of the hall's building model.</summary>
        public string modelName = "";

        public BalanceSystemData balance = new();
    }
}
