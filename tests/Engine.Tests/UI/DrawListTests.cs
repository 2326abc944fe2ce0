/*
 * Builds the UI draw list from small canvas trees and checks which graphics it holds, in what
 * order and with what final colour. The tests change the tree and build again, without running a
 * frame, since the list shows changes only after a new Build. One list is reused for the builds of
 * a test, so each build must replace the entries of the one before.
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;
using Crumbleworks.Engine.UI;

namespace Crumbleworks.Engine.Tests.UI;

public class DrawListTests : UiFixture
{
    readonly UiDrawList list = new();

    static Image Add(Transform parent, string name) => UiFactory.CreateImage(name, parent, new Vector2(10, 10), Color.White);

    /// <summary>
    /// Rebuilds the list and joins the names of the graphics in drawing order, first drawn first,
    /// so one string compare covers both order and presence.
    /// </summary>
    string Order()
    {
        list.Build();
        var names = new List<string>();
        for (int i = 0; i < list.Count; i++) names.Add(list[i].Graphic.Name);
        return string.Join(" ", names);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_graphics_in_hierarchy_order()
    {
        Canvas top = NewCanvas(order: 2);
        Canvas bottom = NewCanvas(order: 1);
        Image a = Add(top.Transform, "a");
        Add(a.Transform, "a1");
        Add(top.Transform, "b");
        Add(bottom.Transform, "c");
        Canvas nested = UiFactory.CreateCanvas("Nested");
        nested.Transform.SetParent(bottom.Transform, false);
        Add(nested.Transform, "n");
        // A child follows its parent before the next sibling, so a1 comes between a and b. The
        // nested canvas has no sorting of its own yet and draws in its place under the bottom
        // canvas.
        Assert.Equal("c n a a1 b", Order());

        nested.OverrideSorting = true;
        nested.SortingOrder = 5;
        Assert.Equal("c a a1 b n", Order());

        // Moving a takes its child a1 along.
        a.Transform.SetAsLastSibling();
        bottom.Enabled = false; // hides its nested canvas too
        Assert.Equal("b a a1", Order());

        bottom.Enabled = true;
        top.Enabled = false;
        top.Enabled = true; // showing again keeps its place among equal orders
        // Both canvases now have order 1. The top one was created first but shown again last; had
        // that moved it to the back of the queue, c would come before b.
        top.SortingOrder = 1;
        Assert.Equal("b a a1 c n", Order());
    }

    [Fact]
    public void Group_alpha_multiplies_down_the_tree_unless_a_group_ignores_its_parents()
    {
        Canvas canvas = NewCanvas();
        RectTransform outer = UiFactory.CreateRect("outer", canvas.Transform);
        outer.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        RectTransform inner = UiFactory.CreateRect("inner", outer.Transform);
        CanvasGroup innerGroup = inner.GameObject.AddComponent<CanvasGroup>();
        innerGroup.Alpha = 0.5f;
        Image image = Add(inner.Transform, "img");
        image.Color = new Color(1, 1, 1, 0.8f);

        list.Build();
        // 0.8 of the image × 0.5 × 0.5 of the two groups = 0.2. Once the inner group ignores its
        // parents, the outer factor drops out and 0.4 is left.
        Near(0.2f, list[0].Color.A, 1e-5f);

        innerGroup.IgnoreParentGroups = true;
        list.Build();
        Near(0.4f, list[0].Color.A, 1e-5f);

        innerGroup.Alpha = 0f; // nothing under a fully transparent group is drawn
        list.Build();
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void A_button_tint_reaches_the_drawn_colour_of_its_target()
    {
        Canvas canvas = NewCanvas();
        var (button, _) = NewButton(canvas.Transform, Vector2.Zero, new(100, 100));
        button.TargetGraphic!.Color = new Color(1, 0.5f, 0, 1);
        button.Interactable = false;
        list.Build();
        Color disabled = ColorBlock.Default.DisabledColor;
        // The tint multiplies the graphic's own colour channel by channel, so the zero blue stays
        // zero. It applies as soon as Interactable changes, with no frame between.
        Assert.Equal(new Color(disabled.R, 0.5f * disabled.G, 0, disabled.A), list[0].Color);
    }
}
