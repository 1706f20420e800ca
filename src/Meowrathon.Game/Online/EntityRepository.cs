using Meowrathon.Contracts;
using Meowrathon.Engine;

namespace Meowrathon.Game.Online;

/// <summary>The backend entity key of the signed-in player, which matchmaking tickets name. Survives scene changes.</summary>
public sealed class EntityRepository : Component
{
    /// <summary>The signed-in player's entity id.</summary>
    public string? EntityId { get; set; }

    /// <summary>The signed-in player's entity type.</summary>
    public string? EntityType { get; set; }

    /// <summary>Takes the entity key from the sign-in's entity channel.</summary>
    public void OnPlayerLoggedIn(EntityKey key)
    {
        EntityType = key.Type;
        EntityId = key.Id;
        Log("Entity id: " + EntityId + " entity type: " + EntityType);
    }

    /// <inheritdoc />
    protected override void Awake() => SceneObject.DontDestroyOnLoad();
}
