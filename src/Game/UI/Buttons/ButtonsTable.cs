/*
 * Carries the bottom bar's placements, prices and cost steps, with defaults in the field
 * initialisers. LoadShipped fetches the JSON text and hands it to Parse, or returns the defaults
 * when there is no text. Parse starts from a fresh table and overlays the sections present, so an
 * absent section keeps its defaults. Inside a present section the rule differs: addMachine and
 * merge are replaced whole, while the others keep the default of a missing member.
 */
using Crumbleworks.Engine.Platform;
using Crumbleworks.Game.Production;

namespace Crumbleworks.Game.UI.Buttons;

/// <summary>The bottom bar's editor values from "Data/Buttons.json".</summary>
public sealed class ButtonsTable
{
    public const string ResourcePath = "Data/Buttons.json";

    public sealed class Priced
    {
        public string placement = "";
        public int price;
        public string failText = "";
    }

    /// <summary>
    /// Defaults for a missing section. No failText is set here, so it stays the empty string from
    /// Priced.
    /// </summary>
    public Priced addMachine = new() { placement = "AddMachine", price = 5 };
    public Priced merge = new() { placement = "MergeMachines", price = 10 };
    public Priced income = new() { placement = "UpgradeIncome", price = 25 };
    public int incomeCostStep = 5;
    public int incomeCostStepMultiplier = 10;
    public float incomeMultiplierPercent = 0.02f;
    public string goldPlacement = "GoldMachine";
    /// <summary>
    /// Filled from the member "machine" of the "goldMachine" section; that section's "placement"
    /// goes to goldPlacement instead.
    /// </summary>
    public string goldMachine = "GoldMachine";
    public string hallPanelPlacement = "OpenWorkSpace";
    public string vipPlacement = "VipCargo";
    public string giftPlacement = "GiftX3";

    public static ButtonsTable LoadShipped(ResourceStore resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string? text = resources.LoadText(ResourcePath);
        // Null text means defaults; an empty text is not null and still goes to Parse.
        return text is null ? new ButtonsTable() : Parse(text);
    }

    public static ButtonsTable Parse(string json, string file = ResourcePath)
    {
        DataNode root = DataNode.Parse(json, file);
        // Lists the seven sections read below. A new section needs its name here as well as its
        // own block.
        root.CheckMembers("addMachine", "merge", "income", "goldMachine", "hallPanel", "vipPanel", "giftPanel");
        var t = new ButtonsTable();
        // ReadPriced knows nothing of the defaults, so a section holding just a placement ends
        // with price 0, not 5.
        if (root.Has("addMachine")) t.addMachine = ReadPriced(root["addMachine"]);
        if (root.Has("merge")) t.merge = ReadPriced(root["merge"]);
        if (root.Has("income"))
        {
            DataNode n = root["income"];
            n.CheckMembers("placement", "price", "costStep", "costStepMultiplier", "incomeMultiplierPercent");
            // The right-hand side reads the old t.income before the assignment replaces it, so
            // {"price": 30} keeps the placement "UpgradeIncome". No failText is read for this
            // button.
            t.income = new Priced
            {
                placement = n.Has("placement") ? n["placement"].String() : t.income.placement,
                price = n.Has("price") ? n["price"].Int(0) : t.income.price,
            };
            if (n.Has("costStep")) t.incomeCostStep = n["costStep"].Int();
            if (n.Has("costStepMultiplier")) t.incomeCostStepMultiplier = n["costStepMultiplier"].Int();
            if (n.Has("incomeMultiplierPercent")) t.incomeMultiplierPercent = n["incomeMultiplierPercent"].Float(0f, 10f);
        }
        if (root.Has("goldMachine"))
        {
            DataNode n = root["goldMachine"];
            n.CheckMembers("placement", "machine");
            if (n.Has("placement")) t.goldPlacement = n["placement"].String();
            if (n.Has("machine")) t.goldMachine = n["machine"].String();
        }
        if (root.Has("hallPanel"))
        {
            DataNode n = root["hallPanel"];
            n.CheckMembers("placement");
            if (n.Has("placement")) t.hallPanelPlacement = n["placement"].String();
        }
        if (root.Has("vipPanel"))
        {
            DataNode n = root["vipPanel"];
            n.CheckMembers("placement");
            if (n.Has("placement")) t.vipPlacement = n["placement"].String();
        }
        if (root.Has("giftPanel"))
        {
            DataNode n = root["giftPanel"];
            n.CheckMembers("placement");
            if (n.Has("placement")) t.giftPlacement = n["placement"].String();
        }
        return t;
    }

    /// <summary>
    /// Builds a new entry from one section; a missing member becomes an empty string or 0.
    /// </summary>
    static Priced ReadPriced(DataNode n)
    {
        n.CheckMembers("placement", "price", "failText");
        return new Priced
        {
            placement = n.Has("placement") ? n["placement"].String() : "",
            price = n.Has("price") ? n["price"].Int(0) : 0,
            failText = n.Has("failText") ? n["failText"].String() : "",
        };
    }
}
