using Meowrathon.Engine;

namespace Meowrathon.Game.Core;

/// <summary>A shared integer as a data asset, held tamper-resistant.</summary>
public sealed class IntVariable : DataAsset
{
    /// <summary>The value.</summary>
    public Guarded<int> Value { get; set; }
}
