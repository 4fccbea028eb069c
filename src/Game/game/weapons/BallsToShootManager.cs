using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Storage;
using Bonkaroo.Game.Flow;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// The cannon's balls: a pool made once when the arena starts and handed out in turn, and the charged shots
/// that fire one big ball or a spread of three or five. A spread takes consecutive slots, wrapping at the end.
/// </summary>
public sealed class BallsToShootManager : Component
{
    /// <summary>Ball templates; the pool is made of one of them, picked at random.</summary>
    public List<Entity> TemplatesToPoolFrom = new();


    public BallsToShootChargedData BallChargedData = new();

    /// <summary>The balls, children of this entity, made at start and handed out in turn.</summary>
    public CyclicPool Pool = new() { Size = 12 };

    public int MaxBallsToUsePoolSize { get => Pool.Size; set => Pool.Size = value; }

    /// <summary>The balls, in slot order.</summary>
    public List<Entity> BallsToUsePool => Pool.Items;

    /// <summary>The slot used last.</summary>
    public int BallsToUsePoolIndex { get => Pool.Index; set => Pool.Index = value; }

    /// <summary>Gravity of the shot being set up.</summary>
    public bool IsUsingGravity;

    protected override void Start()
    {
        IniBallTypeInUse();
        MakePool();
    }

    /// <summary>The saved charged-shot choice; three in a line on the first run.</summary>
    public void IniBallTypeInUse()
    {
        string key = StringsScript_Bonkaroo.PlayerPref_BallTypeInUse;
        if (PlayerPrefs.GetInt(key, -1) == -1) PlayerPrefs.SetInt(key, (int)BallsToShootChargedType.Inc3InLine);
        BallChargedData.OnBallCharged = (BallsToShootChargedType)PlayerPrefs.GetInt(key, (int)BallsToShootChargedType.Inc3InLine);
        PlayerPrefs.SetInt(key, (int)BallChargedData.OnBallCharged);
    }

    public void MakePool() => Pool.Fill(CyclicPool.PickTemplate(TemplatesToPoolFrom), Transform, ParticlePools.Prewarm);

    /// <summary>
    /// Every ball back in the pool at once, its pending return cancelled and its cannon forgotten, and the turn back
    /// to the first slot: the pool as made, for an arena reload that keeps it (<see cref="BonkarooArena.ArenaReload"/>).
    /// </summary>
    public void RecallAll()
    {
        Pool.RecallAll();
        foreach (var ball in BallsToUsePool)
            if (ball is { IsDestroyed: false } && ball.GetComponent<BallDetector>() is { } detector) detector.cannonAnimHelper = null;
        IsUsingGravity = false;
    }

    /// <summary>The slot after <paramref name="ObjectPoolIndexX"/>, wrapping at the pool's end; stored as the slot used last.</summary>
    public int NextIndexInPool(int ObjectPoolIndexX) => Pool.Next(ObjectPoolIndexX);

    public void NewBallTypeChoiceMade(BallsToShootChargedType NewBallType)
    {
        BallChargedData.OnBallCharged = NewBallType;
        SaveBallTypeInUse(NewBallType);
    }

    public void SaveBallTypeInUse(BallsToShootChargedType NewBallType) =>
        PlayerPrefs.SetInt(StringsScript_Bonkaroo.PlayerPref_BallTypeInUse, (int)NewBallType);

    /// <summary>Switches the charged shot for a test button, without saving it.</summary>
    public void TESTING_CHANGING_BALLMODE(int BallType) => BallChargedData.OnBallCharged = (BallsToShootChargedType)BallType;

    public void UsePool(Transform BallStartPos, CannonAnimHelper cannonAnimHelper, BallsToShootType BallType, bool IsCharged) =>
        SetAndUsePoolObject(BallsToUsePoolIndex, BallStartPos, cannonAnimHelper, BallType, IsCharged);

    /// <summary>Fires one shot from the slot after <paramref name="PoolIndex"/>: a plain ball, a big one, or a spread.</summary>
    public void SetAndUsePoolObject(int PoolIndex, Transform BallStartPos, CannonAnimHelper cannonAnimHelper, BallsToShootType BallType, bool IsCharged)
    {
        if (BallsToUsePool.Count == 0) return;
        IsUsingGravity = true;
        int s = NextIndexInPool(PoolIndex);
        var ball = Ball(s);
        if (ball == null) return;
        ball.Transform.SetPositionAndRotation(BallStartPos.Position, BallStartPos.Rotation);
        var data = BallChargedData;
        if (IsCharged)
        {
            switch (data.OnBallCharged)
            {
                case BallsToShootChargedType.ScaleUpBall:
                    ball.Transform.LocalScale = data.ChargedBallScale;
                    IsUsingGravity = data.ChargedBallScaleCanUseGravity;
                    break;
                case BallsToShootChargedType.Inc3InLine:
                    SetExtraChargedBallData(data.ChargedBall3LineOffset, 3, s, BallStartPos, cannonAnimHelper, BallType, IsCharged);
                    break;
                case BallsToShootChargedType.Inc3InTri:
                    SetExtraChargedBallData(data.ChargedBall3TriOffset, 3, s, BallStartPos, cannonAnimHelper, BallType, IsCharged);
                    break;
                case BallsToShootChargedType.Inc5InLine:
                    SetExtraChargedBallData(data.ChargedBall5LineOffset, 5, s, BallStartPos, cannonAnimHelper, BallType, IsCharged);
                    break;
            }
        }
        else
        {
            ball.Transform.LocalScale = data.NormalBallScale;
            IsUsingGravity = data.NormalBallCanUseGravity;
        }
        Setup(ball, cannonAnimHelper, IsCharged, data.OnBallCharged, BallType, IsUsingGravity, true);
        ball.SetActive(true);
    }

    /// <summary>
    /// Places a spread: the first ball (slot <paramref name="s"/>) is only placed, to be set up and fired by the caller;
    /// the others take the next slots and are fired here.
    /// </summary>
    public void SetExtraChargedBallData(BallsToShootChargedInfo info, int N, int s, Transform BallStartPos, CannonAnimHelper cannonAnimHelper,
        BallsToShootType BallType, bool IsCharged) =>
        PlaceSpread(info, N, s, BallStartPos, cannonAnimHelper, BallType, IsCharged, BallChargedData.OnBallCharged, true);

    /// <summary>As <see cref="SetExtraChargedBallData"/> for a multiplied shot: the charged type is the spread's own and no trails.</summary>
    public void SetExtraChargedBallDataMultipler(BallsToShootChargedInfo info, int N, int s, Transform BallStartPos, CannonAnimHelper cannonAnimHelper,
        BallsToShootType BallType, BallsToShootChargedType chargedType) =>
        PlaceSpread(info, N, s, BallStartPos, cannonAnimHelper, BallType, true, chargedType, false);

    public void UsePoolMultipler(Transform BallStartPos, CannonAnimHelper cannonAnimHelper, BallsToShootType BallType, MultiplierPortalType PortalTypeIs) =>
        SetAndUsePoolObjectMultipler(BallsToUsePoolIndex, BallStartPos, cannonAnimHelper, BallType, PortalTypeIs);

    /// <summary>A multiplied shot of three or five balls in a line; the saved charged choice plays no part.</summary>
    public void SetAndUsePoolObjectMultipler(int PoolIndex, Transform BallStartPos, CannonAnimHelper cannonAnimHelper, BallsToShootType BallType,
        MultiplierPortalType PortalTypeIs)
    {
        if (BallsToUsePool.Count == 0) return;
        IsUsingGravity = true;
        int s = NextIndexInPool(PoolIndex);
        var ball = Ball(s);
        if (ball == null) return;
        ball.Transform.SetPositionAndRotation(BallStartPos.Position, BallStartPos.Rotation);
        var data = BallChargedData;
        var (info, n, type) = PortalTypeIs == MultiplierPortalType.Multi5x
            ? (data.ChargedBall5LineOffset, 5, BallsToShootChargedType.Inc5InLine)
            : (data.ChargedBall3LineOffset, 3, BallsToShootChargedType.Inc3InLine);
        SetExtraChargedBallDataMultipler(info, n, s, BallStartPos, cannonAnimHelper, BallType, type);
        Setup(ball, cannonAnimHelper, true, type, BallType, IsUsingGravity, false);
        ball.SetActive(true);
    }

    private void PlaceSpread(BallsToShootChargedInfo info, int n, int s, Transform start, CannonAnimHelper helper, BallsToShootType ballType,
        bool isCharged, BallsToShootChargedType chargedType, bool showTrail)
    {
        IsUsingGravity = info.CanUseGravity;
        var first = Ball(s);
        if (first != null) Place(first, info, 0, start);
        int slot = s;
        for (int k = 1; k < n; k++)
        {
            slot = NextIndexInPool(slot);
            var ball = Ball(slot);
            if (ball == null) continue;
            Place(ball, info, k, start);
            Setup(ball, helper, isCharged, chargedType, ballType, IsUsingGravity, showTrail);
            ball.SetActive(true);
        }
    }

    private static void Place(Entity ball, BallsToShootChargedInfo info, int k, Transform start)
    {
        var offset = k < info.Position.Count ? info.Position[k] : Vector3.Zero;
        var turn = k < info.Rotation.Count ? info.Rotation[k] : Vector3.Zero;
        var t = ball.Transform;
        t.SetPositionAndRotation(start.Position + offset, VectorMath.Euler(start.EulerAngles + turn));
        if (k < info.Scale.Count) t.LocalScale = info.Scale[k];
    }

    private static void Setup(Entity ball, CannonAnimHelper helper, bool isCharged, BallsToShootChargedType chargedType, BallsToShootType ballType,
        bool gravity, bool showTrail) =>
        ball.GetComponent<BallDetector>()?.SetupBallData(helper, isCharged, chargedType, ballType, gravity, showTrail);

    // A ball still flying when its slot comes round is called back first, so it is launched afresh.
    private Entity? Ball(int slot) => Pool.Ready(slot);
}
