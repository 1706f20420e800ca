namespace Meowrathon.Game.Account.SignIn;

/// <summary>A login that completed: the signed-in player.</summary>
/// <param name="PlayerId">The player's backend player id.</param>
public sealed record LoginSuccess(string PlayerId);
