using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// A laser drawn from this entity to <see cref="endPoint"/>: an emitter clone at the start, a receiver clone at the end
/// (each turned to face the other and scaled by its size), and a line clone between them whose texture scrolls from
/// start to end. Drawing only: what burns is the level's own collider or damage volume along the beam.
/// The beam scrolls a material of its own (made once, on the first enable), so beams built from one template never
/// add up each other's scrolling, and switching a beam off and on again shows the same three clones, not a new set.
/// </summary>
public sealed class StaticLaserBeam : Component, IRagdollHazard
{
    public Entity? beamStartTemplate;
    public Entity? beamLineRendererTemplate;
    public Entity? beamEndTemplate;

    [NotCopied] public Entity? beamStart;
    [NotCopied] public Entity? beamEnd;
    [NotCopied] public Entity? beam;
    [NotCopied] public LineRenderer? line;

    public Transform? endPoint;
    public float textureScrollSpeed = 8f;
    public float textureLengthScale = 3f;
    public float beamThickness = 1f;
    public float beamEndSize = 1f;
    public float beamStartSize = 1f;
    public float distance;

    /// <summary>This beam's own copy of the line's material: the one its scrolling changes.</summary>
    [NotCopied] public Material? beamMaterial;

    protected override void OnEnable()
    {
        if (endPoint == null) return;
        var start = Transform.Position;
        var end = endPoint.Position;
        var parent = Transform;
        if (beamStartTemplate != null) beamStart = Reuse(beamStart) ?? Templates.Instantiate(beamStartTemplate, start, Quaternion.Identity, parent);
        if (beamEndTemplate != null) beamEnd = Reuse(beamEnd) ?? Templates.Instantiate(beamEndTemplate, end, Quaternion.Identity, parent);
        if (beamLineRendererTemplate != null)
        {
            var reused = Reuse(beam);
            if (reused == null)
            {
                // The line's template keeps its own pose (its points are world ones).
                var t = beamLineRendererTemplate.Transform;
                reused = Templates.Instantiate(beamLineRendererTemplate, t.Position, t.Rotation, parent);
            }
            beam = reused;
            line = beam.GetComponent<LineRenderer>();
        }
        if (beamStart != null) Place(beamStart, start, end, beamStartSize);
        if (beamEnd != null) Place(beamEnd, end, start, beamEndSize);
        distance = Vector3.Distance(start, end);
        if (line != null)
        {
            line.StartWidth = beamThickness;
            line.EndWidth = beamThickness;
            line.PositionCount = 2;
            line.SetPosition(0, start);
            line.SetPosition(1, end);
            if (beamMaterial == null && line.SharedMaterial != null)
            {
                beamMaterial = line.SharedMaterial.Clone();
                line.SharedMaterial = beamMaterial;
            }
        }
    }

    protected override void Update()
    {
        if (beamMaterial == null || line == null || line.IsDestroyed) return;
        float length = textureLengthScale != 0f ? distance / textureLengthScale : 1f;
        beamMaterial.TextureScale = new Vector2(length, 1f);
        float x = beamMaterial.TextureOffset.X - Time.DeltaTime * textureScrollSpeed;
        // The texture repeats every unit of u: keep the offset in [0, 1) so hours of scrolling lose no precision.
        if (float.IsFinite(x)) x -= MathF.Floor(x);
        else x = 0f;
        beamMaterial.TextureOffset = new Vector2(x, beamMaterial.TextureOffset.Y);
    }

    protected override void OnDisable()
    {
        if (beamStart is { IsDestroyed: false }) beamStart.SetActive(false);
        if (beamEnd is { IsDestroyed: false }) beamEnd.SetActive(false);
        if (beam is { IsDestroyed: false }) beam.SetActive(false);
    }

    private static Entity? Reuse(Entity? clone)
    {
        if (clone == null || clone.IsDestroyed) return null;
        clone.SetActive(true);
        return clone;
    }

    private static void Place(Entity e, Vector3 at, Vector3 facing, float size)
    {
        var t = e.Transform;
        t.Position = at;
        if (Vector3.DistanceSquared(at, facing) > 1e-10f) t.LookAt(facing);
        t.LocalScale = new Vector3(size);
    }
}
