using Bonkaroo.Engine;

namespace Bonkaroo.Game.Weapons;

/// <summary>Marks a portal entity for multiplied cannon shots; it has no behaviour of its own.</summary>
public sealed class MultiplierPortal : Component
{
}
