using Bonkaroo.Engine;

namespace Bonkaroo.Platform.Ui;

/// <summary>Removes its entity after a number of real (unscaled) seconds; notices use it.</summary>
public sealed class RemoveAfter : Component
{
    public float Seconds { get; set; } = 2f;

    protected override void Update()
    {
        Seconds -= Time.UnscaledDeltaTime;
        if (Seconds <= 0f) World.Current.Destroy(Entity);
    }
}

/// <summary>Calls <see cref="Tick"/> every frame with the real frame time, so overlays run while the game is frozen.</summary>
public sealed class RealTimeTicker : Component
{
    public Action<float>? Tick { get; set; }

    protected override void Update() => Tick?.Invoke(Time.UnscaledDeltaTime);
}
