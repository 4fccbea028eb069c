using Bonkaroo.Engine;

namespace Bonkaroo.Game.BonkarooArena;

public enum SpwanGizmoType
{
    None = 0,
    Player = 1,
    CameraPos = 2,
}

/// <summary>A marker for level building (the player's standpoint, the camera spot); it has no effect on play.</summary>
public sealed class GizmoShow_Bonkaroo : Component
{
    public SpwanGizmoType SpwanType;
    public float ShowSize = 0.5f;
    public bool CheckForwardLine;
    public bool CheckBackwardLine;
    public Color ShowColorIn = Color.White;
    public Color ShowColorOut = Color.White;

    /// <summary>The named marker kinds carry fixed colours; any other value keeps the two colour fields.</summary>
    public void ResolveColors()
    {
        switch (SpwanType)
        {
            case SpwanGizmoType.None: ShowColorOut = Color.White; ShowColorIn = Color.White; break;
            case SpwanGizmoType.Player: ShowColorOut = Color.Green; ShowColorIn = Color.Green; break;
            case SpwanGizmoType.CameraPos: ShowColorOut = Color.White; ShowColorIn = new Color(1f, 0f, 1f); break;
        }
    }
}
