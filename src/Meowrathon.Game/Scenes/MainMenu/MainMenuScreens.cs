using Meowrathon.Game.Account.Profile;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Scenes.MainMenu;

/// <summary>The screens of the main menu scene that decide whether a player can start playing, as its builder made them.</summary>
/// <param name="Menu">The menu.</param>
/// <param name="Terms">The terms dialog.</param>
/// <param name="UpdateGate">The update gate.</param>
public sealed record MainMenuScreens(MenuManager Menu, TermsDialogManager Terms, ForceUpdateManager UpdateGate);
