using Bonkaroo.Engine;
using Bonkaroo.Engine.Rendering;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// Keeps a two-point line between two transforms: every frame, after the animations and the arm's turn, point 0
/// goes to <see cref="StartPos"/> and point 1 to <see cref="EndPos"/> (world space). The punch draws its spring
/// from the wrist to the back of the flying glove with it.
/// </summary>
public sealed class LineRenderPointFollow : Component
{
    public LineRenderer? lineRenderer;
    public Transform? StartPos;
    public Transform? EndPos;

    protected override void LateUpdate()
    {
        if (lineRenderer == null || lineRenderer.IsDestroyed || StartPos == null || EndPos == null) return;
        if (lineRenderer.PositionCount != 2) lineRenderer.PositionCount = 2;
        lineRenderer.UseWorldSpace = true;
        lineRenderer.SetPosition(0, StartPos.Position);
        lineRenderer.SetPosition(1, EndPos.Position);
    }
}
