using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;
using Bonkaroo.Engine.Physics;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// A bomb dropped by a helicopter (<see cref="HeliBombDrop"/>): the first time it meets something tagged "Ground" it
/// sets its own <see cref="DragToucableScript"/> off, stops, loses its collider and is gone 2 seconds later. Falling
/// on a ragdoll faster than the prop's breaking speed it kills like any thrown prop. The copy hanging under the
/// helicopter (no body of its own) is only the template and never goes off.
/// </summary>
public sealed class HeliBomb : Component, IRagdollHazard
{
    /// <summary>Seconds the bomb stays after it went off: the blast's fire and boom play out first.</summary>
    public const float RemoveDelay = 2f;

    /// <summary>A bomb this far below the world's origin fell out of every level (no ground to meet): it is removed.</summary>
    public const float LostBelowY = -40f;

    [NotCopied] private bool _landed;
    [NotCopied] private bool _removing;

    /// <summary>The bomb has met the ground (it goes off once, however many contacts the landing makes).</summary>
    public bool HasLanded => _landed;

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.Collider == null || !collision.Entity.CompareTag(RagDollHandler.GroundTag)) return;
        Land();
    }

    /// <summary>The landing: once.</summary>
    public void Land()
    {
        if (_landed) return;
        _landed = true;
        GetComponent<HeliBombWhistle>()?.Hush();
        GetComponent<DragToucableScript>()?.Explode();
        var rb = GetComponent<Rigidbody>();
        if (rb != null) rb.IsKinematic = true;
        var col = GetComponent<Collider>();
        if (col != null) col.Enabled = false;
        ScheduleRemoval();
    }

    protected override void FixedUpdate()
    {
        if (_removing) return;
        // Dropped bombs only (the template under the helicopter has no body). One that went off another way (on a
        // ragdoll, on a wall) or fell out of the level would otherwise stay in the scene for good, one more for
        // every drop of a helicopter that flies all level long.
        if (GetComponent<Rigidbody>() == null) return;
        var prop = GetComponent<DragToucableScript>();
        if ((prop != null && prop.HasExploded) || Transform.Position.Y < LostBelowY)
        {
            GetComponent<HeliBombWhistle>()?.Hush();
            ScheduleRemoval();
        }
    }

    private void ScheduleRemoval()
    {
        if (_removing) return;
        _removing = true;
        Invoke(nameof(Remove), RemoveDelay);
    }

    public void Remove() => World.Current.Destroy(Entity);
}

/// <summary>The falling bomb's whistle: started by the bomb's drop clip, cut short when it lands.</summary>
public sealed class HeliBombWhistle : Component
{
    public AudioSource? sound;

    public void Whistle() => sound?.Play();

    public void Hush() => sound?.Stop();
}
