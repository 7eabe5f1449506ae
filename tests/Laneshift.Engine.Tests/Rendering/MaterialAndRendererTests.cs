/*
 * Checks the state that drawing relies on: what a material keeps and copies, whether a renderer
 * uses shared or own materials, world bounds, texture bytes and hex colours. Tests that need live
 * components build them in a headless host; the others use plain objects. The second class follows
 * one renderer through RenderRegistry, which is static, so its checks expect that renderer alone
 * or nothing at all.
 */
using System.Numerics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Scene;

namespace Laneshift.Engine.Tests.Rendering;

public class MaterialAndRendererTests
{
    [Fact]
    public void EmissionKeywordAndColour_are_kept_and_copied_by_clone()
    {
        var m = new Material("head lights", new Vector4(1, 1, 1, 1));
        // A keyword never enabled reads as off and a colour never set reads as zero; neither
        // throws.
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(Vector4.Zero, m.GetColor("_EmissionColor"));

        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", new Vector4(1, 1, 0, 1));
        // Cloned before the original is changed again, so the checks below show that later edits
        // do not reach the copy.
        var copy = m.Clone();
        m.DisableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", new Vector4(1, 0, 0, 1));

        Assert.True(copy.IsKeywordEnabled("_EMISSION"));
        Assert.Equal(new Vector4(1, 1, 0, 1), copy.GetColor("_EmissionColor"));
        Assert.Equal("head lights", copy.Name);
        Assert.False(m.IsKeywordEnabled("_EMISSION"));
    }

    [Fact]
    public void ColourProperty_is_the_main_colour()
    {
        var m = new Material("body");
        m.SetColor("_Color", new Vector4(0.2f, 0.4f, 0.6f, 1f));
        Assert.Equal(new Vector4(0.2f, 0.4f, 0.6f, 1f), m.Color);
        Assert.Equal(m.Color, m.GetColor("_Color"));
    }

    [Fact]
    public void Materials_gives_own_copies_once_leaving_the_shared_ones_alone()
    {
        var body = new Material("body");
        var lights = new Material("lights");
        MeshRenderer a = null!, b = null!;
        using var host = HeadlessHost.StartScene(_ =>
        {
            a = new SceneObject("car a").AddComponent<MeshRenderer>();
            b = new SceneObject("car b").AddComponent<MeshRenderer>();
            // Both renderers hold the same two material objects, so an edit made through one would
            // show on the other unless it was copied first.
            a.SharedMaterials = new[] { body, lights };
            b.SharedMaterials = new[] { body, lights };
        }, frames: 1);

        Assert.False(a.HasOwnMaterials);
        // Reading Materials is what makes the copies, so this getter changes the renderer. Code
        // that only wants to look should read SharedMaterials.
        var own = a.Materials;
        Assert.NotSame(lights, own[1]);
        Assert.Same(own, a.Materials);           // made once, kept after
        Assert.Same(own[1], a.SharedMaterials[1]); // and drawn from now on
        own[1].EnableKeyword("_EMISSION");

        Assert.False(lights.IsKeywordEnabled("_EMISSION"));
        Assert.Same(lights, b.SharedMaterials[1]);
        Assert.Same(own[0], a.Material);

        // Assigning shared materials drops the renderer's own copies.
        a.SharedMaterials = new[] { body };
        Assert.False(a.HasOwnMaterials);
        Assert.Same(body, a.SharedMaterial);
    }

    [Fact]
    public void RendererBounds_follow_the_object_in_world_space()
    {
        MeshRenderer r = null!;
        using var host = HeadlessHost.StartScene(_ =>
        {
            var o = new SceneObject("crate");
            o.AddComponent<MeshFilter>().Mesh = MeshBuilder.Box(new Vector3(2, 2, 2));
            r = o.AddComponent<MeshRenderer>();
            o.Transform.Position = new Vector3(5, 1, 20);
            o.Transform.LocalScale = new Vector3(1, 3, 1);
        }, frames: 1);
        Assert.Equal(new Vector3(5, 1, 20), r.Bounds.Center);
        // Half of the box's size of 2 is 1 on each axis, and the scale of 3 stretches only y.
        Assert.Equal(new Vector3(1, 3, 1), r.Bounds.Extents);
    }

    [Fact]
    public void Texture_keeps_rgba_rows_from_the_top_and_counts_changes()
    {
        var t = new Texture(4, 2, "rim");
        int v = t.Version;
        t.SetPixel(3, 0, new Vector4(1, 0.5f, 0, 1));
        Assert.True(t.Version > v);
        // Pixel 3 of row 0 starts at byte 3 * 4 = 12. The 0.5 becomes 127.5, stored as 128, which
        // is why it reads back as 128 / 255 and not as 0.5.
        Assert.Equal(new byte[] { 255, 128, 0, 255 }, t.Pixels[12..16]);
        Assert.Equal(new Vector4(1, 128 / 255f, 0, 1), t.GetPixel(3, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => t.SetPixel(4, 0, Vector4.One));
        // The rectangle starts at x 2 and is 3 wide, so it ends at 5, past the texture's width of
        // 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(t, new PixelRect(2, 0, 3, 2)));
    }

    /// <summary>
    /// Each pair of digits is divided by 255: 80 is 128, giving 0.50196, and 33 is 51, giving 0.2.
    /// The leading # may be left out, and without a fourth pair alpha is 1.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 1f, 0.50196f, 0f, 1f)]
    [InlineData("33333380", 0.2f, 0.2f, 0.2f, 0.50196f)]
    public void Rgba_reads_hex_colours(string hex, float r, float g, float b, float a)
    {
        var c = Rgba.FromHex(hex);
        Assert.Equal(r, c.X, 4);
        Assert.Equal(g, c.Y, 4);
        Assert.Equal(b, c.Z, 4);
        Assert.Equal(a, c.W, 4);
    }
}

public class RendererRegistryTests
{
    [Fact]
    public void OnlyLiveRenderers_are_drawn_and_they_find_a_filter_added_after_them()
    {
        MeshRenderer r = null!;
        var box = MeshBuilder.Cube();
        using var host = HeadlessHost.StartScene(_ =>
        {
            var o = new SceneObject("late filter");
            r = o.AddComponent<MeshRenderer>();
            // Added after the renderer, so a mesh looked up only when the renderer was created
            // would be missed.
            o.AddComponent<MeshFilter>().Mesh = box;
        }, frames: 1);
        Assert.Same(box, r.Mesh);
        Assert.Same(r, Assert.Single(RenderRegistry.Renderers));

        r.SceneObject.SetActive(false);
        Assert.Empty(RenderRegistry.Renderers);
        r.SceneObject.SetActive(true);
        // The object is active here and only the component is off; a renderer is listed only while
        // both are on.
        r.Enabled = false;
        Assert.Empty(RenderRegistry.Renderers);
        r.Enabled = true;
        Assert.Same(r, Assert.Single(RenderRegistry.Renderers));

        SceneObject.Destroy(r.SceneObject);
        // The registry is checked after a frame has run, which lets the destruction take effect.
        host.Frame();
        Assert.Empty(RenderRegistry.Renderers);
    }
}
