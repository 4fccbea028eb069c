using System.Numerics;
using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

/// <summary>One spinning entity: degrees per frame about its own axes, scaled by the time scale or not.</summary>
[CopiedByValue]
public sealed class AutoRotaterData
{
    public Entity? ObjectToSpin;
    public Vector3 ObjectSpinSpeed;
    public bool ScaledTime;

    public void Spin(float timeScale)
    {
        if (ObjectToSpin == null || ObjectToSpin.IsDestroyed) return;
        ObjectToSpin.Transform.Rotate(ScaledTime ? ObjectSpinSpeed * timeScale : ObjectSpinSpeed);
    }
}

/// <summary>Spins its entities every frame (a step per frame, not per second).</summary>
public sealed class AutoRotater_Bonkaroo : Component
{
    public List<AutoRotaterData> RotateObjcets = new();

    protected override void Update()
    {
        float scale = Time.TimeScale;
        for (int i = 0; i < RotateObjcets.Count; i++) RotateObjcets[i]?.Spin(scale);
    }
}
