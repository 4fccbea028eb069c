/*
 * Pins down who owns a material: renderers share one through SharedMaterial until Material or
 * Materials is read, which gives that renderer its own copy to draw with from then on. The tests
 * write to one side and read the other back to show that nothing leaks between renderers, template
 * clones or the default material. Property blocks are checked in the same way, as values copied on
 * the way in and on the way out. The last test covers copying a material itself, including a
 * derived kind.
 */
using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Rendering;

public class MaterialTests
{
    /// <summary>
    /// No test writes this colour to an instance, so reading it back from the shared material or
    /// another renderer shows that a change stayed where it was made.
    /// </summary>
    private static readonly Color Orange = new(1f, 0.5f, 0f);

    /// <summary>
    /// A null material leaves the slot empty, which makes the renderer draw with Material.Default.
    /// </summary>
    private static MeshRenderer Renderer(string name, Material? shared)
    {
        var r = new Entity(name).AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        r.SharedMaterial = shared;
        return r;
    }

    [Fact]
    public void Reading_Material_makes_an_instance_that_leaves_the_shared_one_alone()
    {
        using var t = new TestWorld();
        var shared = new Material(Orange, "Skin") { Smoothness = 0.7f, Texture = Texture2D.CreateChecker(Color.White, Color.Gray) };
        var a = Renderer("a", shared);
        var b = Renderer("b", shared);

        var inst = a.Material;
        Assert.NotSame(shared, inst);
        Assert.Same(inst, a.Material);        // made once
        Assert.Same(inst, a.SharedMaterial);  // and drawn from then on
        Assert.Equal(Orange, inst.Color);
        Assert.Equal(0.7f, inst.Smoothness);
        Assert.Same(shared.Texture, inst.Texture);

        inst.Color = Color.Red;
        Assert.Equal(Orange, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
        // Looked up through GetDrawMaterial because reading b.Material would itself make an
        // instance and hide what b really draws with.
        Assert.Equal(Orange, b.GetDrawMaterial(0).Color);

        // Assigning another material drops the instance; the next read copies the new one.
        var other = new Material(Color.Blue, "Dead");
        a.SharedMaterial = other;
        var second = a.Material;
        Assert.NotSame(other, second);
        Assert.NotSame(inst, second);
        Assert.Equal(Color.Blue, second.Color);
    }

    [Fact]
    public void A_renderer_without_material_instances_a_copy_of_the_default()
    {
        using var t = new TestWorld();
        var r = Renderer("bare", null);
        Assert.Same(Material.Default, r.GetDrawMaterial(0));
        var defaultColor = Material.Default.Color;
        // The default is one object used by renderers without a material, so a write that reached
        // it would recolour the others as well. Its colour is saved beforehand and not assumed.
        r.Material.Color = Color.Green;
        Assert.Equal(defaultColor, Material.Default.Color);
    }

    [Fact]
    public void Every_slot_gets_its_own_instance()
    {
        using var t = new TestWorld();
        var m0 = new Material(Color.Red, "m0");
        var m1 = new Material(Color.Green, "m1");
        var r = Renderer("multi", null);
        r.SharedMaterials = new Material?[] { m0, m1 };
        var inst = r.Materials;
        Assert.Equal(2, inst.Length);
        Assert.Equal(new[] { Color.Red, Color.Green }, inst.Select(m => m.Color));
        Assert.DoesNotContain(inst, m => ReferenceEquals(m, m0) || ReferenceEquals(m, m1));
        // Compares the element and not the array: a second read must give the same instances,
        // whatever array they come in.
        Assert.Same(inst[1], r.Materials[1]);
    }

    [Fact]
    public void Clones_of_a_template_do_not_share_a_material_instance_or_property_block()
    {
        using var t = new TestWorld();
        var shared = new Material(Orange, "Prop");
        // The factory reads r.Material and sets a block on purpose, so that the template owns an
        // instance and a block which its clones could wrongly share.
        Templates.Register("Tests/Rendering/Prop", () =>
        {
            var e = new Entity("Prop");
            var r = e.AddComponent<MeshRenderer>();
            r.Mesh = Mesh.Sphere;
            r.SharedMaterial = shared;
            r.Material.Emission = Color.White; // the template holds its own instance
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", Color.Yellow);
            r.SetPropertyBlock(block);
            return e;
        });
        var template = Templates.Load("Tests/Rendering/Prop")!;
        var templateRenderer = template.GetComponent<MeshRenderer>()!;

        var a = Templates.Instantiate(template).GetComponent<MeshRenderer>()!;
        var b = Templates.Instantiate(template).GetComponent<MeshRenderer>()!;
        Assert.Same(Mesh.Sphere, a.Mesh);
        Assert.Equal(Color.White, a.Material.Emission); // starts as a copy of the template's look

        a.Material.Color = Color.Red;
        Assert.NotSame(a.Material, b.Material);
        Assert.Equal(Orange, b.Material.Color);
        // The template's own instance must stay orange too, or clones made later would start out
        // red.
        Assert.Equal(Orange, templateRenderer.GetDrawMaterial(0).Color);
        Assert.Equal(Orange, shared.Color);

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Blue);
        a.SetPropertyBlock(block);
        var read = new MaterialPropertyBlock();
        // Both clones began with the template's yellow; a was given blue, so b still reading
        // yellow shows that the blocks are separate.
        b.GetPropertyBlock(read);
        Assert.Equal(Color.Yellow, read.GetColor("_Color"));
    }

    [Fact]
    public void Property_blocks_are_copied_in_and_out()
    {
        using var t = new TestWorld();
        var r = Renderer("tinted", new Material(Orange));
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        // Written under one name and read back below as _Smoothness: the two names must reach the
        // same value.
        block.SetFloat("_Glossiness", 0.9f);
        block.SetFloat("_Wobble", 3f);
        r.SetPropertyBlock(block);

        block.SetColor("_Color", Color.Blue); // the caller's block can be reused
        var read = new MaterialPropertyBlock();
        r.GetPropertyBlock(read);
        Assert.Equal(Color.Red, read.GetColor("_Color"));
        Assert.Equal(0.9f, read.GetFloat("_Smoothness"));
        Assert.Equal(3f, read.GetFloat("_Wobble"));
        Assert.Equal(Orange, r.GetDrawMaterial(0).Color);
        // Neither setting a block nor looking up the draw material may create an instance.
        Assert.False(r.HasOwnInstance());

        r.SetPropertyBlock(null);
        Assert.False(r.HasPropertyBlock);
        // The block passed in still holds the red from the earlier read, so reading from a
        // renderer without a block has to clear it.
        r.GetPropertyBlock(read);
        Assert.True(read.IsEmpty);
    }

    [Fact]
    public void Copies_keep_every_setting_and_the_kind_of_material()
    {
        var m = new Material(new Color(0.2f, 0.4f, 0.6f, 0.5f), "Glass")
        {
            Emission = Color.Red, Smoothness = 0.9f, Specular = 0.6f, Unlit = true, DoubleSided = true,
            TextureScale = new Vector2(4, 2), TextureOffset = new Vector2(0.5f, 0.25f), RenderQueue = 3100,
        };
        m.SetFloat("_Cutoff", 0.3f);
        var c = new Material(m);
        // Settings are compared by name here, so a new one on Material needs adding to both
        // tuples, or a copy that loses it will pass.
        Assert.Equal((m.Name, m.Color, m.Emission, m.Smoothness, m.Specular, m.Unlit, m.DoubleSided, m.TextureScale, m.TextureOffset, m.RenderQueue),
            (c.Name, c.Color, c.Emission, c.Smoothness, c.Specular, c.Unlit, c.DoubleSided, c.TextureScale, c.TextureOffset, c.RenderQueue));
        Assert.True(c.Transparent);
        Assert.Equal(0.3f, c.GetFloat("_Cutoff"));
        // Changing the copy afterwards shows that the named floats were duplicated and are not one
        // table held by both materials.
        c.SetFloat("_Cutoff", 0.8f);
        Assert.Equal(0.3f, m.GetFloat("_Cutoff"));

        var sky = new SkyboxMaterial(Color.Blue, Color.White, Color.Gray);
        // Clone has to keep the runtime type; new Material(sky) would give a plain Material
        // without the three sky colours.
        var skyCopy = Assert.IsType<SkyboxMaterial>(sky.Clone());
        Assert.Equal((Color.Blue, Color.White, Color.Gray), (skyCopy.Top, skyCopy.Horizon, skyCopy.Bottom));
    }
}
