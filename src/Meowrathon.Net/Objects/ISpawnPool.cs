using System.Numerics;
using Meowrathon.Engine;

namespace Meowrathon.Net;

/// <summary>
/// Keeps the copies of a spawnable template that a client no longer shows, to show them again: a client
/// takes a copy from its pool when the host spawns one and gives it back when the host despawns it,
/// instead of building and destroying an object tree each time.
/// </summary>
public interface ISpawnPool
{
    /// <summary>A live copy of <paramref name="template"/> at the pose, taken from the pool or newly made.</summary>
    SceneObject Take(ObjectTemplate template, Vector3 position, Quaternion rotation);

    /// <summary>Takes back a copy that is no longer spawned; its identity has been reset.</summary>
    void Return(SceneObject obj);
}
