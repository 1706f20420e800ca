using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Backgrounds;

/// <summary>Marks a spinning decoration tile; it has no behaviour of its own.</summary>
public sealed class TileSpin : Component
{
}
