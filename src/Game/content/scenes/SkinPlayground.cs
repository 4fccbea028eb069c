using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Input;
using Bonkaroo.Engine.Physics;
using Bonkaroo.Game.Content.Characters;
using Bonkaroo.Game.Content.Ui;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Content.Scenes;

/// <summary>
/// Development scene 5: the drag arena's skin screen over the drag arena's room, with three ragdolls standing in the
/// equipped skin and one more dropped in after two seconds (Space drops another), so a skin equipped on the screen
/// shows at once on those already there and on those placed later.
/// </summary>
public static class SkinPlayground
{
    public const int SceneNumber = 5;

    public static void Build()
    {
        ArenaStage.SetSky(Color.FromHex("#F7B267"), Color.FromHex("#FFE8CC"), Color.FromHex("#C9A27E"));
        ArenaStage.BuildCamera(new Vector3(0, 2.4f, -7.5f), new Vector3(0, 1.3f, 0), 50f);
        ArenaStage.BuildSun(new Vector3(45, 25, 0), new Color(1f, 0.93f, 0.85f));
        ArenaStage.BuildGround(new Vector3(8, 1, 12), Color.FromHex("#8D99AE")).AddComponent<BoxCollider>(); // the dropped ragdolls land on it
        ArenaStage.BuildBlock("Back Wall", new Vector3(0f, 3f, 3f), new Vector3(8, 6, 0.4f), Color.FromHex("#E9C46A"));

        for (int i = 0; i < 3; i++)
            Place(RagdollKind.Standing, new Vector3(-1.5f + 1.5f * i, 0f, 0.5f), "Doll " + i);
        new Entity("Dropper").AddComponent<SkinPlaygroundDropper>();

        var canvas = UiBuilder.Canvas("Skin Canvas");
        SkinScreen.Build(canvas.Transform);
        new Entity("Back Key").AddComponent<BackKeyHandler>();
    }

    /// <summary>A dressed ragdoll facing the camera.</summary>
    internal static Ragdoll Place(RagdollKind kind, Vector3 position, string name)
    {
        var doll = RagdollBuilder.Build(kind, position, VectorMath.Euler(0f, 180f, 0f), null, name);
        SkinOutfits.Dress(doll);
        return doll;
    }
}

/// <summary>Drops a limp dressed ragdoll into the playground two seconds in, and another on every Space.</summary>
public sealed class SkinPlaygroundDropper : Component
{
    private int _dropped;

    protected override void Start() => Invoke(nameof(Drop), 2f);

    protected override void Update()
    {
        if (Input.GetKeyDown(Key.Space)) Drop();
    }

    public void Drop()
    {
        float x = (_dropped % 3 - 1) * 1.1f;
        SkinPlayground.Place(RagdollKind.Limp, new Vector3(x, 2.6f, -1.2f), "Dropped " + _dropped++);
    }
}
