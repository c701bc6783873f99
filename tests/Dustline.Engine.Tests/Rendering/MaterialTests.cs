/*
 * Checks how a renderer's shared material and its own copy relate. Changes made through
 * SharedMaterial reach the other renderers holding the same object, reading Material gives the
 * renderer a copy, and assigning SharedMaterial drops that copy again. The renderer tests restart
 * the engine through RenderFixture.Start before they create anything; the last test compares two
 * Material objects directly and needs no engine.
 */
using System.Numerics;
using Dustline.Engine.Core;
using Dustline.Engine.Rendering;

namespace Dustline.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Shared_material_changes_show_on_every_renderer_that_still_shares_it()
    {
        RenderFixture.Start();
        var shared = new Material("Skin");
        var mesh = MeshBuilder.Box(Vector3.One);
        var a = RenderFixture.Renderer(mesh, shared, Vector3.Zero);
        var b = RenderFixture.Renderer(mesh, shared, Vector3.One);
        var skin = new Texture("Camo", 4, 4);

        a.SharedMaterial!.MainTexture = skin;

        Assert.Same(skin, b.SharedMaterial!.MainTexture);
        Assert.False(a.HasOwnMaterial);
    }

    [Fact]
    public void Reading_the_per_object_material_copies_it_once_and_changes_touch_only_that_object()
    {
        RenderFixture.Start();
        var original = new Texture("Plain", 2, 2);
        var shared = new Material("Skin", Color.White, original);
        var mesh = MeshBuilder.Box(Vector3.One);
        var a = RenderFixture.Renderer(mesh, shared, Vector3.Zero);
        var b = RenderFixture.Renderer(mesh, shared, Vector3.One);

        // The read itself makes the copy and puts it on the renderer, so from here SharedMaterial
        // on this renderer returns the copy too.
        var own = a.Material!;
        own.MainTexture = new Texture("Orange", 2, 2);
        own.Color = Color.Red;

        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        Assert.True(a.HasOwnMaterial);
        Assert.Same(original, shared.MainTexture);
        Assert.Same(shared, b.SharedMaterial);
        Assert.Equal(Color.White, b.SharedMaterial!.Color);
        // a later change of the shared material no longer reaches the copy
        shared.Color = Color.Blue;
        Assert.Equal(Color.Red, a.SharedMaterial!.Color);
    }

    [Fact]
    public void Setting_a_new_shared_material_ends_the_per_object_copy()
    {
        RenderFixture.Start();
        var r = RenderFixture.Renderer(MeshBuilder.Box(Vector3.One), new Material("A"), Vector3.Zero);
        // Read only for its side effect: it gives the renderer a copy, without which the
        // HasOwnMaterial check below would pass for no reason.
        _ = r.Material;
        var other = new Material("B");
        r.SharedMaterial = other;
        Assert.False(r.HasOwnMaterial);
        Assert.NotSame(other, r.Material); // reading again copies the new one
        Assert.Equal("B (Instance)", r.SharedMaterial!.Name);
    }

    [Fact]
    public void A_copy_keeps_every_setting_of_its_source()
    {
        var t = new Texture("T", 1, 1);
        var m = new Material("M", Color.Green, t)
        {
            MainTextureScale = new Vector2(4, 2),
            MainTextureOffset = new Vector2(0.5f, 0),
            Emission = Color.Red,
            Transparent = true,
            Unlit = true,
        };
        var c = new Material(m);
        // The tuples compare member by member, so a setting added to Material is covered only once
        // it stands in both. Id is checked apart because it has to differ.
        Assert.Equal((m.Color, m.MainTexture, m.MainTextureScale, m.MainTextureOffset, m.Emission, m.Transparent, m.Unlit),
            (c.Color, c.MainTexture, c.MainTextureScale, c.MainTextureOffset, c.Emission, c.Transparent, c.Unlit));
        Assert.NotEqual(m.Id, c.Id);
    }
}
