using Crumbleworks.Engine;
using Crumbleworks.Engine.Raylib;
using RL = Raylib_cs.Raylib;

namespace Crumbleworks.App;

/// <summary>
/// Stands in for the interface in the boxes benchmark: a column of text labels drawn every frame.
/// Their strings are built once, as a label's text is built only when its value changes.
/// </summary>
public sealed class BenchLabelsOverlay(int count) : IOverlayRenderer
{
    readonly string[] labels = Enumerable.Range(1, count).Select(i => $"Machine {i:00}: {i * 37 % 999}K coins").ToArray();

    public void Draw(GameHost host, int screenWidth, int screenHeight)
    {
        int size = Math.Max(10, screenHeight / 60);
        int columns = 2, rows = (labels.Length + columns - 1) / columns;
        for (int i = 0; i < labels.Length; i++)
        {
            int x = 10 + (i / rows) * (screenWidth / columns);
            int y = 10 + (i % rows) * (size + 6);
            RL.DrawText(labels[i], x, y, size, new Raylib_cs.Color(255, 255, 255, 255));
        }
    }
}
