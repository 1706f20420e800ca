namespace Meowrathon.Backend.Accounts;

/// <summary>The signed-in caller of a request: its player id and entity id.</summary>
public sealed record Session(string PlayerId, string EntityId)
{
    /// <summary>The entity type of every player entity.</summary>
    public const string EntityType = "title_player_account";
}
