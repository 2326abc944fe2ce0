using Crumbleworks.Engine;
using Selvane.Logging;

namespace Crumbleworks.Ads.Mechanisms;

/// <summary>The tester overlay switched on remotely; on the desktop it announces itself in the log.</summary>
public class TesterGUI : Component
{
    protected override void Start() => Log.Info("LUMEX :: TesterGUI :: on");
}
