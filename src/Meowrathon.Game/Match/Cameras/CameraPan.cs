using System.Collections;
using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Cameras;

/// <summary>Pans a decorative camera slowly right and back, with a pause at each end, for as long as it lives.</summary>
public sealed class CameraPan : Component
{
    private const float Speed = 0.2f;
    private const float Pause = 2.0f;

    /// <inheritdoc />
    protected override void Start() => StartRoutine(Pan());

    private IEnumerator Pan()
    {
        while (true)
        {
            yield return new WaitForSeconds(Pause);
            while (Transform.Position.X < 1.0f)
            {
                Transform.Translate(new System.Numerics.Vector3(Speed * Time.DeltaTime, 0, 0));
                yield return null;
            }

            yield return new WaitForSeconds(Pause);
            while (Transform.Position.X > 0.0f)
            {
                Transform.Translate(new System.Numerics.Vector3(-Speed * Time.DeltaTime, 0, 0));
                yield return null;
            }
        }
    }
}
