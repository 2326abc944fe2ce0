/*
 * Checks how renderers share or copy materials and how property names reach a material's values.
 * Reading a MeshRenderer's Material gives it a copy of its own, which from then on is also its
 * SharedMaterial; assigning SharedMaterial drops that copy. _BaseMap and _MainTex both lead to the
 * main texture, and _BaseColor and _Color to the main colour, while the other names tested keep
 * values of their own.
 */
using System.Numerics;
using Crumbleworks.Engine.Rendering;

namespace Crumbleworks.Engine.Tests.Rendering;

public class MaterialTests : HostFixture
{
    [Fact]
    public void A_renderers_material_instance_changes_that_renderer_alone()
    {
        var shared = new Material(Color.Red) { Name = "Belt" };
        MeshRenderer a = Primitives.Create(PrimitiveType.Cube, "A");
        MeshRenderer b = Primitives.Create(PrimitiveType.Cube, "B");
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        // This read is what creates the copy, so it changes the renderer: a.SharedMaterial returns
        // the copy afterwards, and later reads return the same one.
        Material instance = a.Material;
        instance.Color = Color.Blue;
        instance.MainTextureOffset = new Vector2(0f, 0.25f);

        Assert.NotSame(shared, instance);
        Assert.Same(instance, a.Material);
        Assert.Same(instance, a.SharedMaterial);
        Assert.Equal("Belt (Instance)", instance.Name);
        Assert.Equal(Color.Red, shared.Color);
        Assert.Equal(Vector2.Zero, shared.MainTextureOffset);
        Assert.Same(shared, b.SharedMaterial);
        // Asking b.Material here instead would itself create an instance and spoil the check.
        Assert.False(b.HasMaterialInstance);
    }

    [Fact]
    public void Setting_the_shared_material_drops_the_instance()
    {
        MeshRenderer r = Primitives.Create(PrimitiveType.Cube);
        Material first = r.Material;
        var shared = new Material(Color.Green);
        r.SharedMaterial = shared;
        Assert.Same(shared, r.SharedMaterial);
        // The assignment above discarded the first instance, so this read copies the new shared
        // material and comes out green.
        Material second = r.Material;
        Assert.NotSame(shared, second);
        Assert.NotSame(first, second);
        Assert.Equal(Color.Green, second.Color);
    }

    [Fact]
    public void A_copy_does_not_share_its_named_properties()
    {
        var source = new Material();
        source.SetColor("_Tint", Color.Cyan);
        source.SetFloat("_Smoothness", 0.5f);
        // The copy must own its tables of named values; if it only referred to the source's, the
        // writes below would turn the source's tint magenta and its smoothness 0.9.
        var copy = new Material(source);
        copy.SetColor("_Tint", Color.Magenta);
        copy.SetFloat("_Smoothness", 0.9f);
        Assert.Equal(Color.Cyan, source.GetColor("_Tint"));
        Assert.Equal(0.5f, source.GetFloat("_Smoothness"));
    }

    [Theory]
    [InlineData("_BaseMap")]
    [InlineData("_MainTex")]
    public void The_base_map_names_address_the_main_texture_and_its_offset_and_scale(string name)
    {
        var m = new Material();
        var tex = new Texture2D(2, 2);
        m.SetTexture(name, tex);
        m.SetTextureOffset(name, new Vector2(0.1f, 0.2f));
        m.SetTextureScale(name, new Vector2(3f, 4f));
        Assert.Same(tex, m.MainTexture);
        Assert.Equal(new Vector2(0.1f, 0.2f), m.MainTextureOffset);
        Assert.Equal(new Vector2(3f, 4f), m.MainTextureScale);
        // Whichever name was used for writing, reading by _BaseMap finds the same texture, so both
        // names must resolve to one slot.
        Assert.Same(tex, m.GetTexture("_BaseMap"));
    }

    [Theory]
    [InlineData("_BaseColor")]
    [InlineData("_Color")]
    public void The_base_colour_names_address_the_colour(string name)
    {
        var m = new Material();
        m.SetColor(name, Color.Yellow);
        Assert.Equal(Color.Yellow, m.Color);
        Assert.Equal(Color.Yellow, m.GetColor("_BaseColor"));
    }

    [Fact]
    public void Other_texture_names_keep_their_own_offset()
    {
        var m = new Material();
        m.SetTextureOffset("_DetailMap", new Vector2(0.5f, 0f));
        Assert.Equal(new Vector2(0.5f, 0f), m.GetTextureOffset("_DetailMap"));
        // Only the offset was set, so the scale must read as 1, 1 and the texture as null, with
        // the main offset untouched.
        Assert.Equal(Vector2.One, m.GetTextureScale("_DetailMap"));
        Assert.Equal(Vector2.Zero, m.MainTextureOffset);
        Assert.Null(m.GetTexture("_DetailMap"));
    }

    [Fact]
    public void A_scrolled_offset_moves_the_sampled_texture_by_whole_texels()
    {
        // What a belt does: uv × scale + offset, sampled with repeat, as the GPU samples it.
        var tex = new Texture2D(4, 1) { FilterMode = FilterMode.Point };
        // Red values of 0, 60, 120 and 180 make each texel recognisable from its sample.
        for (int x = 0; x < 4; x++) tex.SetPixel32(x, 0, new Color32((byte)(x * 60), 0, 0));
        var m = new Material { MainTexture = tex, MainTextureScale = new Vector2(2f, 1f) };
        // With point filtering the texel is the whole part of u × 4, so 0.4 gives 1.6 and texel 1,
        // and an offset of 0.25 moves the result by exactly one texel. The wrap mode is not set,
        // so the test relies on repeat being the default.
        Color Sample(float u) => tex.GetPixelBilinear(u * m.MainTextureScale.X + m.MainTextureOffset.X, 0.5f);

        Assert.Equal(tex.GetPixel(1, 0), Sample(0.2f));   // 0.4 → texel 1
        m.MainTextureOffset = new Vector2(0.25f, 0f);
        Assert.Equal(tex.GetPixel(2, 0), Sample(0.2f));   // 0.65 → texel 2
        // -0.75 and 0.25 differ by one whole repeat, so both offsets must pick the same texel.
        m.MainTextureOffset = new Vector2(-0.75f, 0f);
        Assert.Equal(tex.GetPixel(2, 0), Sample(0.2f));   // repeats: -0.35 → 0.65
    }
}
