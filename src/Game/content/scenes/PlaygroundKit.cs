using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.RagdollArena;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.RagdollArena;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>What the drag arena's playgrounds (dev scenes 10, 12–15) are made of: their rooms' blocks, camera points, the finger and the line of keys.</summary>
internal static class PlaygroundKit
{
    /// <summary>A camera point at <paramref name="position"/> looking at <paramref name="lookAt"/>.</summary>
    public static Transform Point(string name, Vector3 position, Vector3 lookAt)
    {
        var t = new Entity(name).Transform;
        t.Position = position;
        t.LookAt(lookAt);
        return t;
    }

    /// <summary>A solid, coloured block at a world position.</summary>
    public static Entity Block(string name, Vector3 position, Vector3 size, Color color, Transform? parent = null)
    {
        var e = ArenaStage.BuildBlock(name, position, size, color, parent);
        e.AddComponent<BoxCollider>();
        e.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(color, name) { Smoothness = 0.25f, Specular = 0.2f };
        return e;
    }

    public static Entity Block(Transform parent, string name, Vector3 position, Vector3 size, Color color) =>
        Block(name, position, size, color, parent);

    /// <summary>An unseen solid at a world position, out of the finger's pick: the ray goes through to what is behind.</summary>
    public static void Invisible(string name, Vector3 position, Vector3 size, Transform? parent = null)
    {
        var e = new Entity(name) { Layer = PhysicsLayers.IgnoreRaycast };
        if (parent != null) e.Transform.SetParent(parent, false);
        e.Transform.Position = position;
        e.AddComponent<BoxCollider>().Size = size;
    }

    public static void Invisible(Transform parent, string name, Vector3 position, Vector3 size) => Invisible(name, position, size, parent);

    /// <summary>The drag arena's finger, looking through the older rig's camera until a rig set-up re-points it.</summary>
    public static TouchInputManager Finger(LevelCameraRigs rigs)
    {
        var input = TouchKit.Build(rigs.CameraHolderBaseCamera!);
        input.LineWirth = 0.05f;
        return input;
    }

    /// <summary>The line of keys across the top of the screen, which never takes a touch.</summary>
    public static void Keys(string text, int size)
    {
        var canvas = UiBuilder.Canvas("Playground UI");
        var help = UiBuilder.Label(UiBuilder.Rect("Keys", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(1040, 120), new Vector2(0, -90)),
            text, size, Color.White);
        help.OutlineColor = Color.FromHex("#1B1B2F");
        help.OutlineWidth = 3f;
        help.RaycastTarget = false;
    }
}
