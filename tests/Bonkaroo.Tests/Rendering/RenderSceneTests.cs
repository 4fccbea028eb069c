/*
 * Checks that a world's RenderScene lists exactly the renderers that can be drawn, through
 * disabling, deactivating, destroying, scene loads and template instantiation. Tests build
 * entities with Make inside a TestWorld, change them, then compare the sorted names from Listed.
 * Entities are given no world explicitly yet turn up in the test's one, so the TestWorld has to be
 * created before the first entity.
 */
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Tests.Core;
using Xunit;

namespace Bonkaroo.Tests.Rendering;

public class RenderSceneTests
{
    private static MeshRenderer Make(string name, Transform? parent = null)
    {
        var e = new Entity(name);
        if (parent != null) e.Transform.SetParent(parent, false);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = Mesh.Box;
        return r;
    }

    /// <summary>
    /// Sorting by name keeps the tests independent of the list's own order, which they make no
    /// claim about.
    /// </summary>
    private static string[] Listed(World w) => RenderScene.Of(w).Renderers.Select(r => r.Name).OrderBy(n => n).ToArray();

    /// <summary>
    /// The destroying cases step one frame before the list is read, while disabling and
    /// deactivating must show at once. Cases that reach for the parent rely on the target having
    /// one.
    /// </summary>
    public static TheoryData<string, Action<MeshRenderer, TestWorld>> Hidings => new()
    {
        { "component disabled", (r, _) => r.Enabled = false },
        { "entity inactive", (r, _) => r.Entity.SetActive(false) },
        { "parent inactive", (r, _) => r.Transform.Parent!.Entity.SetActive(false) },
        { "entity destroyed", (r, t) => { t.World.Destroy(r.Entity); t.Frames(1); } },
        { "parent destroyed", (r, t) => { t.World.Destroy(r.Transform.Parent!.Entity); t.Frames(1); } },
        { "component destroyed", (r, t) => { t.World.Destroy(r); t.Frames(1); } },
    };

    [Theory]
    [MemberData(nameof(Hidings))]
    public void Only_live_renderers_are_listed(string why, Action<MeshRenderer, TestWorld> hide)
    {
        using var t = new TestWorld();
        var parent = new Entity("Parent");
        var others = Enumerable.Range(0, 4).Select(i => Make("r" + i)).ToList();
        var target = Make("target", parent.Transform);
        // A renderer added after the target puts the removal in the middle of the list, where
        // losing or skipping a neighbour would show.
        var after = Make("z-after");
        Assert.Equal(6, RenderScene.Of(t.World).Renderers.Count);

        hide(target, t);
        Assert.Equal(new[] { "r0", "r1", "r2", "r3", "z-after" }, Listed(t.World));
        Assert.False(target.Visible, why);
        // A further frame must not bring the hidden renderer back: six were made, five remain.
        t.Frames(1);
        Assert.Equal(5, RenderScene.Of(t.World).Renderers.Count);
    }

    [Fact]
    public void Re_enabling_lists_a_renderer_once_and_removal_keeps_the_rest()
    {
        using var t = new TestWorld();
        var rs = Enumerable.Range(0, 6).Select(i => Make("r" + i)).ToList();
        rs[1].Enabled = false;
        rs[4].Entity.SetActive(false);
        rs[1].Enabled = true;
        // Enabling what is already enabled must not add a second entry. By the end r1 and r4 are
        // back and only r0 is out.
        rs[1].Enabled = true;
        rs[0].Enabled = false;
        rs[4].Entity.SetActive(true);
        Assert.Equal(new[] { "r1", "r2", "r3", "r4", "r5" }, Listed(t.World));
        var list = RenderScene.Of(t.World).Renderers;
        Assert.Equal(list.Count, list.Distinct().Count());
    }

    [Fact]
    public void Scenes_fill_and_empty_the_list_and_templates_stay_out_until_instantiated()
    {
        using var t = new TestWorld();
        Templates.Register("Tests/Rendering/Crate", () =>
        {
            var e = new Entity("Crate");
            e.AddComponent<MeshRenderer>().Mesh = Mesh.Box;
            return e;
        });
        t.World.Scenes.Register(0, "A", () =>
        {
            Make("ground");
            new Entity("Cam").AddComponent<Camera>();
            new Entity("Sun").AddComponent<Light>();
        });
        t.World.Scenes.Register(1, "B", () => Make("other"));
        t.World.Scenes.LoadNow(0);
        // Loading the template builds a Crate with a renderer, yet only the scene's ground may be
        // listed.
        var template = Templates.Load("Tests/Rendering/Crate")!;
        Assert.Equal(new[] { "ground" }, Listed(t.World));
        Assert.NotNull(Camera.Main);
        Assert.NotNull(RenderScene.Of(t.World).Sun);

        Templates.Instantiate(template);
        Assert.Equal(new[] { "Crate(Clone)", "ground" }, Listed(t.World));

        // Loading scene B has to clear out all of A, including the crate instantiated after A was
        // loaded, its camera and its light.
        t.World.Scenes.LoadNow(1);
        Assert.Equal(new[] { "other" }, Listed(t.World));
        Assert.Null(Camera.Main);
        Assert.Empty(RenderScene.Of(t.World).Lights);
    }
}
