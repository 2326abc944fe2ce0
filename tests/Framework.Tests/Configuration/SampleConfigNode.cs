/*
 * Gives tests a config node keyed "sample" whose members cover several kinds of value, including a
 * list and a nested object, each with a known default.
 */
using Selvane;
using Selvane.Consent;

namespace Crumbleworks.Framework.Tests.Configuration;

public sealed class SampleConfigNode : ConfigNode
{
    public override string Key => "sample";

    public string text = "default";
    public int number = 1;
    public bool flag;
    public ConsentType types = ConsentType.None;
    public List<string> names = ["first"];
    public SampleInner inner = new();
    public int Counted { get; set; }
    public int upgrades;

    /// <summary>
    /// Counts its calls and returns false every time.
    /// </summary>
    public override bool UpgradeVersion()
    {
        upgrades++;
        return false;
    }
}

public sealed class SampleInner
{
    public string label = "inner default";
    public double ratio = 0.5;
}
