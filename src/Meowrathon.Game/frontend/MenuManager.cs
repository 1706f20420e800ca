using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Core;
using Meowrathon.Game.Match;
using Meowrathon.Game.Online;

namespace Meowrathon.Game.Frontend;

/// <summary>
/// The main menu: the store screen, play with the game-mode choice (an administrator picks the map first),
/// the single-player start and the multiplayer queue.
/// </summary>
public sealed class MenuManager : Component
{
    /// <summary>Sound event posted when the menu opens.</summary>
    public const string OpenedSound = "MenuOpened";

    /// <summary>Canvas group of the main menu.</summary>
    public CanvasGroup? menuCanvas;

    /// <summary>Canvas group of the store screen.</summary>
    public CanvasGroup? storeCanvas;

    /// <summary>The matchmaking queue panel.</summary>
    public SceneObject? queue;

    /// <summary>Raised when the player joins the multiplayer queue.</summary>
    public GameEvent? matchmakingStarted;

    /// <summary>Raised when matchmaking ends (cancel, single player).</summary>
    public GameEvent? matchmakingEnded;

    /// <summary>Shows the full-screen loading overlay.</summary>
    public GameEvent? showLoading;

    /// <summary>The single-player or multiplayer choice.</summary>
    public SceneObject? gameModeSelector;

    /// <summary>The administrators' map choice.</summary>
    public SceneObject? mapSelector;

    /// <summary>Parent of the map buttons.</summary>
    public SceneObject? mapSelectorContent;

    /// <summary>A map button: a button with a text child.</summary>
    public ObjectTemplate? mapButton;

    /// <summary>Raised with the chosen map's name as text.</summary>
    public GameEvent? mapSelected;

    /// <summary>Shows the store screen in place of the menu.</summary>
    public void OnStoreClick()
    {
        storeCanvas?.Show();
        menuCanvas?.Hide();
        ScreenEvents.Opened(Runtime, ScreenEvents.Store);
    }

    /// <summary>Back from the store screen to the menu.</summary>
    public void onStoreBackClick()
    {
        storeCanvas?.Hide();
        menuCanvas?.Show();
        ScreenEvents.Opened(Runtime, ScreenEvents.MainMenu);
    }

    /// <summary>Play: an administrator chooses the map first, everyone else the game mode.</summary>
    public void OnPlayClick()
    {
        if (AuthenticationManager.isAdmin)
        {
            ShowMapSelector();
        }
        else
        {
            ShowGameModeSelector();
        }
    }

    /// <summary>Lists every map as a button; a click forces that map and opens the game-mode choice.</summary>
    public void ShowMapSelector()
    {
        if (mapSelectorContent != null)
        {
            var content = mapSelectorContent.Transform;
            for (int i = content.ChildCount - 1; i >= 0; i--)
            {
                SceneObject.DestroyImmediate(content.GetChild(i).SceneObject);
            }

            if (mapButton != null && MapManager.singleton is { } maps)
            {
                foreach (var map in maps.maps)
                {
                    string name = map.name;
                    var obj = Runtime.Instantiate(mapButton, content);
                    if (obj.GetComponentInChildren<Text>(includeInactive: true) is { } label)
                    {
                        label.Value = name;
                    }

                    obj.GetComponent<Button>()?.OnClick.AddListener(() =>
                    {
                        if (mapSelected != null)
                        {
                            mapSelected.sentString = name;
                            mapSelected.Raise();
                        }

                        ShowGameModeSelector();
                    });
                }
            }
        }

        mapSelector?.SetActive(true);
        ScreenEvents.Opened(Runtime, ScreenEvents.MapSelector);
    }

    /// <summary>Single player: a local-only host that goes straight to the match.</summary>
    public void OnSinglePlayerClick()
    {
        showLoading?.Raise();
        gameModeSelector?.SetActive(false);
        matchmakingEnded?.Raise();
        if (MyNetworkManager.singleton is { } session)
        {
            session.StartHostLANOnly();
        }
        else
        {
            LogError("No network session manager; a single-player game cannot start.");
        }
    }

    /// <summary>Multiplayer: the queue panel, and matchmaking starts.</summary>
    public void OnMultiPlayerClick()
    {
        queue?.SetActive(true);
        matchmakingStarted?.Raise();
        gameModeSelector?.SetActive(false);
        ScreenEvents.Opened(Runtime, ScreenEvents.Queue);
    }

    /// <summary>Leaves the queue.</summary>
    public void onCancelClick()
    {
        matchmakingEnded?.Raise();
        queue?.SetActive(false);
    }

    /// <summary>Closes the game-mode choice.</summary>
    public void DisableGameModeSelector() => gameModeSelector?.SetActive(false);

    /// <summary>Closes the map choice.</summary>
    public void HideMapSelector() => mapSelector?.SetActive(false);

    /// <inheritdoc />
    protected override void Start()
    {
        AudioEngine.Of(Runtime).PostEvent(OpenedSound, SceneObject);
        MapManager.singleton?.SelectRandomMap();
        if (menuCanvas is { Alpha: > 0 })
        {
            // Back from a match, signed in: the menu is the screen that opens.
            ScreenEvents.Opened(Runtime, ScreenEvents.MainMenu);
        }
    }

    private void ShowGameModeSelector()
    {
        gameModeSelector?.SetActive(true);
        ScreenEvents.Opened(Runtime, ScreenEvents.GameMode);
    }
}
