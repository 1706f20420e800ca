using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Backgrounds;

/// <summary>Tumbles its object a little every frame about all three axes, by random amounts.</summary>
public sealed class RandomRotate : Component
{
    /// <inheritdoc />
    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var random = Runtime.Random;
        Transform.Rotate(new Vector3(dt * 230.43f * random.Value, dt * 150.52f * random.Value, dt * 40.34f * random.Value));
    }
}
