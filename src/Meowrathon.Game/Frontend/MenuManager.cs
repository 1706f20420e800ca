using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Session;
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

    /// <summary>The music state of the menu: its own loop, which also takes over from a match's when the menu returns.</summary>
    public const string MusicState = "MainMenu";

    /// <summary>Canvas group of the main menu.</summary>
    public CanvasGroup? MenuCanvas { get; set; }

    /// <summary>Canvas group of the store screen.</summary>
    public CanvasGroup? StoreCanvas { get; set; }

    /// <summary>The matchmaking queue panel.</summary>
    public SceneObject? Queue { get; set; }

    /// <summary>Raised when the player joins the multiplayer queue.</summary>
    public Channel? MatchmakingStarted { get; set; }

    /// <summary>Raised when matchmaking ends (cancel, single player).</summary>
    public Channel? MatchmakingEnded { get; set; }

    /// <summary>Shows the full-screen loading overlay.</summary>
    public Channel? ShowLoading { get; set; }

    /// <summary>The single-player or multiplayer choice.</summary>
    public SceneObject? GameModeSelector { get; set; }

    /// <summary>The administrators' map choice.</summary>
    public SceneObject? MapSelector { get; set; }

    /// <summary>Parent of the map buttons.</summary>
    public SceneObject? MapSelectorContent { get; set; }

    /// <summary>A map button: a button with a text child.</summary>
    public ObjectTemplate? MapButton { get; set; }

    /// <summary>Raised with the chosen map.</summary>
    public Channel<MapSelection>? MapSelected { get; set; }

    /// <summary>The sign-in, which knows whether the player is an administrator; set by the builder.</summary>
    public AuthenticationManager? Authentication { get; set; }

    /// <summary>The network session a single-player game is hosted on; set by the builder.</summary>
    public GameNetworkManager? Session { get; set; }
    /// <summary>The game's maps, which the map selector lists; set by the builder.</summary>
    public MapManager? Maps { get; set; }
    /// <summary>Shows the store screen in place of the menu.</summary>
    public void OnStoreClick()
    {
        StoreCanvas?.Show();
        MenuCanvas?.Hide();
        ScreenEvents.Opened(Runtime, ScreenEvents.Store);
    }

    /// <summary>Back from the store screen to the menu.</summary>
    public void OnStoreBackClick()
    {
        StoreCanvas?.Hide();
        MenuCanvas?.Show();
        ScreenEvents.Opened(Runtime, ScreenEvents.MainMenu);
    }

    /// <summary>Play: an administrator chooses the map first, everyone else the game mode.</summary>
    public void OnPlayClick()
    {
        if (Authentication?.IsAdmin == true)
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
        if (MapSelectorContent != null)
        {
            var content = MapSelectorContent.Transform;
            for (int i = content.ChildCount - 1; i >= 0; i--)
            {
                SceneObject.DestroyImmediate(content.GetChild(i).SceneObject);
            }

            if (MapButton != null && Maps is { } maps)
            {
                foreach (var map in maps.Maps)
                {
                    string name = map.Name;
                    var obj = Runtime.Instantiate(MapButton, content);
                    if (obj.GetComponentInChildren<Text>(includeInactive: true) is { } label)
                    {
                        label.Value = name;
                    }

                    obj.GetComponent<Button>()?.OnClick.AddListener(() =>
                    {
                        MapSelected?.Raise(new MapSelection(name));

                        ShowGameModeSelector();
                    });
                }
            }
        }

        MapSelector?.SetActive(true);
        ScreenEvents.Opened(Runtime, ScreenEvents.MapSelector);
    }

    /// <summary>Single player: a local-only host that goes straight to the match.</summary>
    public void OnSinglePlayerClick()
    {
        ShowLoading?.Raise();
        GameModeSelector?.SetActive(false);
        MatchmakingEnded?.Raise();
        if (Session is { IsDestroyed: false } session)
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
        Queue?.SetActive(true);
        MatchmakingStarted?.Raise();
        GameModeSelector?.SetActive(false);
        ScreenEvents.Opened(Runtime, ScreenEvents.Queue);
    }

    /// <summary>Leaves the queue.</summary>
    public void OnCancelClick()
    {
        MatchmakingEnded?.Raise();
        Queue?.SetActive(false);
    }

    /// <summary>Closes the game-mode choice.</summary>
    public void DisableGameModeSelector() => GameModeSelector?.SetActive(false);

    /// <summary>Closes the map choice.</summary>
    public void HideMapSelector() => MapSelector?.SetActive(false);

    /// <inheritdoc />
    protected override void Start()
    {
        var audio = AudioEngine.Of(Runtime);
        audio.PostEvent(OpenedSound, SceneObject);
        audio.SetState(AudioNames.LevelGroup, MusicState);
        Maps?.SelectRandomMap();
        if (MenuCanvas is { Alpha: > 0 })
        {
            // Back from a match, signed in: the menu is the screen that opens.
            ScreenEvents.Opened(Runtime, ScreenEvents.MainMenu);
        }
    }

    private void ShowGameModeSelector()
    {
        GameModeSelector?.SetActive(true);
        ScreenEvents.Opened(Runtime, ScreenEvents.GameMode);
    }
}
