namespace Meowrathon.Game.Online;

/// <summary>One player's skin, for the character it belongs to: every character hears every skin and keeps its own.</summary>
/// <param name="NetId">Net id of the player's character.</param>
/// <param name="Skin">What the player wears.</param>
public sealed record PlayerSkin(uint NetId, PlayerData.SkinData Skin);
