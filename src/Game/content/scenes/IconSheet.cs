using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Ui;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// A dev scene (<c>--scene 6</c>) showing the thirteen menu pictures (<see cref="WeaponIcons"/>) in a grid, three a
/// row in menu order, each on a quad textured with its render texture, over a plain menu-like background, so they
/// can be judged side by side at about the size the menu shows them.
/// </summary>
public static class IconSheet
{
    private const int Columns = 3;

    public static void Build()
    {
        var world = World.Current;
        WeaponIcons.Prepare();
        using (world.DeferCallbacks())
        {
            int rows = (WeaponIcons.Count + Columns - 1) / Columns;
            var camEntity = new Entity("Main Camera") { Tag = Camera.MainCameraTag };
            camEntity.Transform.Position = new Vector3(0f, 0f, -10f);
            var cam = camEntity.AddComponent<Camera>();
            cam.Orthographic = true;
            float aspect = world.Screen.Width / (float)Math.Max(1, world.Screen.Height);
            cam.OrthographicSize = MathF.Max(rows * 0.5f, Columns * 0.5f / Math.Max(aspect, 0.1f)) + 0.1f;
            cam.ClearFlags = CameraClearFlags.SolidColor;
            cam.ClearColor = Color.FromHex("#2B3A67");

            for (int i = 0; i < WeaponIcons.Count; i++)
            {
                int row = i / Columns, col = i % Columns;
                var quad = new Entity("Icon " + WeaponIcons.Names[i]);
                quad.Transform.Position = new Vector3(col - (Columns - 1) * 0.5f, (rows - 1) * 0.5f - row, 0f);
                quad.Transform.LocalScale = new Vector3(0.96f);
                var r = quad.AddComponent<MeshRenderer>();
                r.Mesh = Mesh.Quad;
                r.ShadowCasting = false;
                r.SharedMaterial = new Material(Color.White, "Icon " + WeaponIcons.Names[i])
                {
                    Texture = WeaponIcons.For(i), Unlit = true, DoubleSided = true, RenderQueue = 3000,
                };
            }
        }
    }
}
