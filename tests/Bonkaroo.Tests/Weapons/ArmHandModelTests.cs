using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;
using Bonkaroo.Game.Content.Weapons;
using Xunit;

namespace Bonkaroo.Tests.Weapons;

/// <summary>Every weapon is held by the same hand: the cuff and sleeve (and the white glove, where it shows) are the cannon arm's own materials.</summary>
public class ArmHandModelTests
{
    private static readonly Dictionary<string, Func<Entity>> Arms = new()
    {
        ["banana"] = () => BananaArmModel.Build(null, Vector3.Zero).Root,
        ["bee"] = () => BeeArmModel.Build(null, Vector3.Zero).Root,
        ["bomb"] = () => BombArmModel.Build(null, Vector3.Zero).Root,
        ["music"] = () => MusicArmModel.Build(null, Vector3.Zero).Root,
        ["paint ball"] = () => PaintBallArmModel.Build(null, Vector3.Zero).Root,
        ["throwing star"] = () => ThrowingStarArmModel.Build(null, Vector3.Zero).Root,
        ["bow"] = () => BowArmModel.Build(null, Vector3.Zero).Root,
        ["punch"] = () => PunchArmModel.Build(null, Vector3.Zero).Root,
        ["web hand"] = () => WebHandArmModel.Build(null, Vector3.Zero).Root,
        ["whip"] = () => WhipArmModel.Build(null, Vector3.Zero).Root,
        ["snake"] = () => SnakeArmModel.Build(null, Vector3.Zero).Root,
    };

    public static TheoryData<string> ArmNames => new(Arms.Keys);

    private static Material? MaterialOf(Entity root, string part) =>
        root.GetComponentsInChildren<MeshRenderer>(true).FirstOrDefault(r => r.Entity.Name == part)?.SharedMaterial;

    [Theory]
    [MemberData(nameof(ArmNames))]
    public void TheHandIsTheCannonArmsHand(string arm)
    {
        var world = new World(3);
        world.MakeCurrent();
        var cannon = CannonArmModel.Build(null, Vector3.Zero).Root;
        var root = Arms[arm]();

        foreach (var part in new[] { "Cuff", "Sleeve" })
        {
            var mine = MaterialOf(root, part);
            Assert.NotNull(mine);
            Assert.Same(MaterialOf(cannon, part), mine);
        }
        // The punch's hand is inside a red boxing glove (no "Glove" part); every other glove is the cannon's white one.
        var glove = MaterialOf(root, "Glove");
        if (glove != null) Assert.Same(MaterialOf(cannon, "Glove"), glove);
    }
}
