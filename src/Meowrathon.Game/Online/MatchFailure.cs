namespace Meowrathon.Game.Online;

/// <summary>Why a match cannot start, as the players are told.</summary>
/// <param name="Reason">The reason shown in the error dialog.</param>
public sealed record MatchFailure(string Reason);
