using Bonkaroo.Engine;

namespace Bonkaroo.Game.Weapons;

/// <summary>
/// On the snake arm, next to its animator: the bite clip calls <see cref="SnakeBite"/> when the jaws close, and
/// the idle clip calls <see cref="IdleSnake"/> at its start.
/// </summary>
public sealed class SnakeAnimHelper : Component
{
    public SnakeInputManager? snakeInputManager;

    /// <summary>The jaws close: the snake strikes what the finger last pointed at.</summary>
    public void SnakeBite()
    {
        if (snakeInputManager is { IsDestroyed: false } input) input.SnakeBite();
    }

    /// <summary>The idle clip's start; nothing to reset.</summary>
    public void IdleSnake() { }
}
