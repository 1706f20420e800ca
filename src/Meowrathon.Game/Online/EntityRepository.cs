using Meowrathon.Engine;

namespace Meowrathon.Game.Online;

/// <summary>The backend entity key of the signed-in player, which matchmaking tickets name. Survives scene changes.</summary>
public sealed class EntityRepository : Component
{
    /// <summary>The signed-in player's entity id.</summary>
    public string? EntityId { get; set; }

    /// <summary>The signed-in player's entity type.</summary>
    public string? EntityType { get; set; }

    /// <summary>Takes the entity key from the sign-in's entity channel: type, "#", id.</summary>
    public void OnPlayerLoggedIn(string entityData)
    {
        Log("Entity data " + entityData);
        int hash = entityData?.IndexOf('#', StringComparison.Ordinal) ?? -1;
        if (hash < 0)
        {
            // Without both halves the key would be half the old player's: keep what there is.
            LogWarning($"Entity data '{entityData}' is not type#id; the entity key stays as it was.");
            return;
        }

        var parts = entityData!.Split('#');
        EntityType = parts[0];
        EntityId = parts[1];
        Log("Entity id: " + EntityId + " entity type: " + EntityType);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        // The repository of the first main menu scene lives on; the copy each later main menu builds goes away.
        if (EntityId == null && Runtime.FindObjectsOfType<EntityRepository>(includeInactive: true).Count > 1)
        {
            Destroy(SceneObject);
            return;
        }

        SceneObject.DontDestroyOnLoad();
    }
}
