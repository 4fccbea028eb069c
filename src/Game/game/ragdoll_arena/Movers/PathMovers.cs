using System.Numerics;
using Bonkaroo.Engine;
using Bonkaroo.Engine.Audio;

namespace Bonkaroo.Game.RagdollArena;

/// <summary>
/// Shuttles its entity between <see cref="pointA"/> and <see cref="pointB"/> at <see cref="moveSpeed"/>, pausing
/// <see cref="stayDuration"/> at each end (a lift, a patrolling block). Starts towards <see cref="pointB"/>.
/// </summary>
public sealed class MoveBetweenPoints : Component
{
    /// <summary>Within this distance (m) of a point counts as arrived.</summary>
    public const float ArriveDistance = 0.1f;

    public float moveSpeed = 2f;
    public float stayDuration = 1f;
    public bool startWithoutDelay;
    public GameEvent onChangeDirection = new();
    public Transform? pointA;
    public Transform? pointB;
    public float stayElapsed;
    /// <summary>True while heading to <see cref="pointA"/>.</summary>
    public bool directionForward;

    protected override void Start()
    {
        if (startWithoutDelay) stayElapsed = stayDuration;
    }

    protected override void Update()
    {
        var target = directionForward ? pointA : pointB;
        if (target == null) return;
        var goal = target.Position;
        var t = Transform;
        if (Vector3.Distance(t.Position, goal) > ArriveDistance)
        {
            t.Position = VectorMath.MoveTowards(t.Position, goal, moveSpeed * Time.DeltaTime);
            return;
        }
        if (stayElapsed >= stayDuration)
        {
            stayElapsed = 0f;
            directionForward = !directionForward;
            onChangeDirection.Invoke();
        }
        else stayElapsed += Time.DeltaTime;
    }
}

/// <summary>
/// Walks its entity through <see cref="wayPoints"/> in order, turning to each one's rotation on the way (a rail cart
/// on a bent track, a drone's round). Without <see cref="restartOnComplete"/> it stops at the last point for good.
/// </summary>
public sealed class SimplePathFollower : Component
{
    public const float ArriveDistance = 0.1f;
    public const float AlignedDegrees = 0.1f;

    public List<Transform> wayPoints = new();
    public float moveSpeed = 1f;
    /// <summary>Degrees per second.</summary>
    public float rotateSpeed = 360f;
    public bool restartOnComplete;
    /// <summary>With <see cref="restartOnComplete"/>: go on from the last point to the first instead of jumping back.</summary>
    public bool loopPath;
    public int currentWaypointIndex;
    public Vector3 startPosition;
    public Quaternion startRotation = Quaternion.Identity;

    public bool IsAtStart => currentWaypointIndex == 0;
    public bool IsMoving => currentWaypointIndex < wayPoints.Count;
    public bool IsAtEnd => currentWaypointIndex >= wayPoints.Count - 1;

    protected override void Start()
    {
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
    }

    protected override void Update()
    {
        var t = Transform;
        if (currentWaypointIndex >= wayPoints.Count || currentWaypointIndex < 0)
        {
            if (!restartOnComplete) return;
            if (!loopPath) t.SetPositionAndRotation(startPosition, startRotation);
            currentWaypointIndex = 0;
            // An empty path has nowhere to go.
            if (wayPoints.Count == 0) return;
        }
        var point = wayPoints[currentWaypointIndex];
        if (point == null || point.Entity.IsDestroyed)
        {
            currentWaypointIndex++; // a way point removed from the level is passed over
            return;
        }
        float dt = Time.DeltaTime;
        var want = point.Rotation;
        if (VectorMath.Angle(t.Rotation, want) > AlignedDegrees)
            t.Rotation = VectorMath.RotateTowards(t.Rotation, want, rotateSpeed * dt);
        var goal = point.Position;
        if (Vector3.Distance(t.Position, goal) > ArriveDistance)
            t.Position = VectorMath.MoveTowards(t.Position, goal, moveSpeed * dt);
        else
            currentWaypointIndex++;
    }
}

/// <summary>
/// A train or mine cart: drives to <see cref="endPos"/> at <see cref="speed"/>, waits <see cref="delay"/> there, then
/// jumps back to <see cref="startPos"/> (off screen, as a level places it) and plays <see cref="sfx"/> as it sets off again.
/// </summary>
public sealed class TrainMovement : Component
{
    public const float ArriveDistance = 0.01f;

    public float speed = 2f;
    public float delay = 3f;
    public Transform? startPos;
    public Transform? endPos;
    public AudioSource? sfx;
    public float elapsedTime;

    protected override void Update()
    {
        if (endPos == null) return;
        var t = Transform;
        var goal = endPos.Position;
        if (Vector3.Distance(t.Position, goal) > ArriveDistance)
        {
            t.Position = VectorMath.MoveTowards(t.Position, goal, speed * Time.DeltaTime);
            return;
        }
        elapsedTime += Time.DeltaTime;
        if (elapsedTime < delay) return;
        elapsedTime = 0f;
        if (startPos != null) t.Position = startPos.Position;
        sfx?.Play();
    }
}

/// <summary>
/// A cloud drifting along x towards <see cref="endRef"/>'s x at <see cref="speed"/>, then back to <see cref="startRef"/>'s x
/// (its height and depth kept). Runs after the frame, so it drifts from wherever animation left it.
/// </summary>
public sealed class CloudMovement : Component
{
    public const float ArriveDistance = 0.01f;

    public Transform? startRef;
    public Transform? endRef;
    public float speed;

    protected override void LateUpdate()
    {
        if (endRef == null) return;
        var t = Transform;
        var p = t.Position;
        var goal = new Vector3(endRef.Position.X, p.Y, p.Z);
        if (Vector3.Distance(p, goal) > ArriveDistance)
            t.Position = VectorMath.MoveTowards(p, goal, speed * Time.DeltaTime);
        else if (startRef != null)
            t.Position = new Vector3(startRef.Position.X, p.Y, p.Z);
    }
}

/// <summary>
/// An endless conveyor: every frame each of <see cref="allSegments"/> moves along the line from
/// <see cref="startPoint"/> to <see cref="endPoint"/> at <see cref="scrollSpeed"/>, and one that runs off the end comes
/// back in at the start (a negative speed runs the other way and wraps at the start). Lay the segments end to end
/// over the whole line and the strip never shows a gap.
/// </summary>
public sealed class EnvironmentScroller : Component
{
    public float scrollSpeed;
    public Transform? startPoint;
    public Transform? endPoint;
    public List<Entity> allSegments = new();
    public Vector3 moveDirection;
    public float totalDistance;

    protected override void Start()
    {
        if (startPoint == null || endPoint == null) return;
        var d = endPoint.Position - startPoint.Position;
        totalDistance = d.Length();
        moveDirection = totalDistance > 1e-6f ? d / totalDistance : Vector3.Zero;
    }

    protected override void Update()
    {
        if (startPoint == null || totalDistance <= 1e-6f) return;
        var step = moveDirection * (scrollSpeed * Time.DeltaTime);
        var origin = startPoint.Position;
        foreach (var segment in allSegments)
        {
            if (segment == null || segment.IsDestroyed) continue;
            var t = segment.Transform;
            var p = t.Position + step;
            float along = Vector3.Dot(p - origin, moveDirection);
            // Wrapped by whole lengths, not one: a long frame (or a fast belt) must not let a segment escape the line.
            if (along > totalDistance || along < 0f)
            {
                float wrapped = along - MathF.Floor(along / totalDistance) * totalDistance;
                p += moveDirection * (wrapped - along);
            }
            t.Position = p;
        }
    }
}
