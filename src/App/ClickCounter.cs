using Crumbleworks.Engine;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.App;

/// <summary>Counts the clicks of its button and shows them on a label.</summary>
public sealed class ClickCounter : Component
{
    public TextLabel? Label { get; set; }
    public int Clicks { get; private set; }

    public static string Format(int clicks) => $"Clicks: {clicks} <sprite=0>";

    public void Count()
    {
        Clicks++;
        if (Label is not null) Label.Text = Format(Clicks);
    }
}
