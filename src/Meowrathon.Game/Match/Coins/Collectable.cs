using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Game.Match.Coins;

/// <summary>A coin that magnets can pull: each frame it moves toward the nearest magnet that reached it, detached from its obstacle meanwhile.</summary>
public sealed class Collectable : Component
{
    /// <summary>Speed toward a magnet, world units per second.</summary>
    public float Speed { get; set; }

    /// <summary>The parent the coin had before a magnet pulled it; none while not pulled.</summary>
    public Transform? PrevParent { get; set; }

    /// <summary>Positions of the magnets that reached the coin this frame (room for both cats' made with the coin).</summary>
    public List<Vector3> MagnetsPositions { get; set; } = new(2);

    /// <summary>A magnet at <paramref name="position"/> reached the coin this frame.</summary>
    public void AddMagnetPosition(Vector2 position) => MagnetsPositions.Add(new Vector3(position, 0));

    /// <summary>The nearest magnet of this frame; the first one wins ties.</summary>
    public Vector3 GetClosestMagnet()
    {
        var here = Transform.Position;
        var best = MagnetsPositions[0];
        float bestDistance = Vector3.DistanceSquared(here, best);
        for (int i = 1; i < MagnetsPositions.Count; i++)
        {
            float d = Vector3.DistanceSquared(here, MagnetsPositions[i]);
            if (d < bestDistance)
            {
                best = MagnetsPositions[i];
                bestDistance = d;
            }
        }

        return best;
    }

    /// <summary>Detaches the coin from its obstacle, keeping where it is, and remembers the obstacle.</summary>
    public void SaveAndRemoveParent()
    {
        if (PrevParent == null)
        {
            PrevParent = Transform.Parent;
            Transform.SetParent(null, worldPositionStays: true);
        }
    }

    /// <summary>Gives the coin back to the obstacle it came from, keeping where it is; it stays detached when that obstacle is gone.</summary>
    public void RestoreParent()
    {
        if (PrevParent == null)
        {
            return;
        }

        if (!PrevParent.SceneObject.IsDestroyed)
        {
            Transform.SetParent(PrevParent, worldPositionStays: true);
        }

        PrevParent = null;
    }

    /// <summary>Forgets this frame's magnets.</summary>
    public void ClearMagnetPositions() => MagnetsPositions.Clear();

    /// <inheritdoc />
    protected override void Update()
    {
        if (MagnetsPositions.Count > 0)
        {
            SaveAndRemoveParent();
            var toward = GetClosestMagnet() - Transform.Position;
            if (toward.LengthSquared() > 0)
            {
                Transform.Translate(Vector3.Normalize(toward) * Speed * Time.DeltaTime);
            }
        }
        else
        {
            RestoreParent();
        }

        ClearMagnetPositions();
    }
}
