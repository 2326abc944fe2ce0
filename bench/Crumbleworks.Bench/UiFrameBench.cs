/*
 * Times one UI frame in which nothing changes: the draw list build, a read of each label's layout
 * and one raycast. Setup creates a canvas with 60 labelled buttons and runs the frame once, so the
 * timed frames find that first work done. The font computes its metrics from the size alone, which
 * keeps font loading and glyph lookup out of the result.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Crumbleworks.Engine;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Bench;

/// <summary>
/// What the UI costs a frame with nothing changing: the draw list walk (layout sync included), every
/// label's cached layout and one pointer raycast over 60 labelled buttons. Must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBench
{
    sealed class MonoFont : ITextFont
    {
        public int ResolveIndex(int codePoint) => 0;
        public bool HasGlyph(int codePoint) => true;
        public float GetAdvance(int codePoint, float fontSize) => fontSize * 0.55f;
        public float LineHeight(float fontSize) => fontSize * 1.2f;
        public float Ascent(float fontSize) => fontSize * 0.9f;
        public float Descent(float fontSize) => fontSize * 0.25f;
    }

    GameHost host = null!;
    readonly UiDrawList drawList = new();
    readonly List<TextLabel> labels = new();

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new ManualClock());
        TextLabel.DefaultFont = new MonoFont();
        Canvas canvas = UiFactory.CreateCanvas("Canvas");
        for (int i = 0; i < 60; i++)
        {
            Button b = UiFactory.CreateButton($"B{i}", canvas.Transform, new Vector2(300, 90), Color.White);
            // Three columns 320 apart and twenty rows 95 apart: i = 4 lands at x = 0, y = (1 - 10)
            // * 95 = -855. Buttons of 300 by 90 therefore do not overlap.
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2((i % 3 - 1) * 320, (i / 3 - 10) * 95);
            labels.Add(UiFactory.CreateLabel("L", b.Transform, $"Buy {i * 25}<sprite=0>", 40, Color.White));
        }
        Frame();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public int Frame()
    {
        drawList.Build(host);
        int glyphs = 0;
        for (int i = 0; i < labels.Count; i++) glyphs += labels[i].Layout.Glyphs.Length;
        // The hit is folded into the returned number so that the raycast, like the layouts, has a
        // used result.
        return glyphs + (UiRaycaster.RaycastTop(new Vector2(540, 960)) is null ? 0 : 1);
    }
}
