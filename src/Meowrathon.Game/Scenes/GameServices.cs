using Meowrathon.BackendClient;
using Meowrathon.Engine;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.SignIn;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Platform;
using Meowrathon.Game.Platform.Adverts;
using Meowrathon.Game.Platform.Purchasing;
using Meowrathon.Game.Store;
using Meowrathon.Game.Store.Adverts;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Scenes;

/// <summary>
/// The game of one runtime: what lives as long as the runtime does. Whoever composes a runtime (the
/// program, a test, a bench) makes one; the scene builders take from it what their components need and
/// pass it in. Nothing of it is shared with another runtime in the same process.
/// </summary>
public sealed class GameServices
{
    private MatchContent? _content;
    private Account.Profile.OutboxCourier? _courier;

    /// <summary>The game of <paramref name="runtime"/>.</summary>
    public GameServices(Runtime runtime) => Runtime = runtime;

    /// <summary>The runtime this game runs in.</summary>
    public Runtime Runtime { get; }

    /// <summary>The game's channels.</summary>
    public GameChannels Channels { get; } = new();

    /// <summary>The match's templates and maps, built the first time they are needed.</summary>
    public MatchContent Content => _content ??= new MatchContent(this);

    /// <summary>The match's speed factor as the scrolling objects read it.</summary>
    public MatchSpeed Speed { get; } = new();

    /// <summary>The maps and the one selected for the next match, built by the first main menu and kept.</summary>
    public MapManager? Maps { get; set; }

    /// <summary>The backend client (answers delivered on the main thread), when the game has a backend.</summary>
    public Meowrathon.BackendClient.BackendClient? Backend { get; set; }

    /// <summary>The platform stand-ins' client (sign-in provider, platform store), when there is one.</summary>
    public PlatformServicesClient? PlatformServices { get; set; }

    /// <summary>The games sign-in service, on platforms that have one.</summary>
    public IGamesSignIn? SignIn { get; set; }

    /// <summary>The purchase service (the platform store), when the platform has one.</summary>
    public IPurchasingService? Purchasing { get; set; }

    /// <summary>The platform's advert service, when there is one.</summary>
    public IAdvertisementService? AdvertService { get; set; }

    /// <summary>What the store knows for the whole run: adverts bought off, the platform store's controller.</summary>
    public StoreState Store { get; } = new();

    /// <summary>The network session manager, once built (it lives for the whole run).</summary>
    public GameNetworkManager? Session { get; set; }

    /// <summary>Picks the relay an online host registers with; built with the session manager.</summary>
    public RelayChooser? Relays { get; set; }

    /// <summary>The advert manager, once built (it lives for the whole run).</summary>
    public AdsManager? Adverts { get; set; }

    /// <summary>Settings of sign-in and the profile gates (the custom id, the pages the game opens).</summary>
    public AccountSettings AccountSettings { get; set; } = new();

    /// <summary>The loading overlays, built by the first main menu and kept.</summary>
    public Frontend.LoadingManager? Loading { get; set; }

    /// <summary>The error dialog, built with <see cref="Loading"/>.</summary>
    public Frontend.ErrorManager? ErrorDialog { get; set; }

    /// <summary>The sign-in and the signed-in identity, built by the first main menu and kept.</summary>
    public AuthenticationManager? Authentication { get; set; }

    /// <summary>The signed-in player's entity key, built with <see cref="Authentication"/>.</summary>
    public EntityRepository? Entities { get; set; }

    /// <summary>The games sign-in service's own dialog, once it has been needed.</summary>
    public SignInDialog? SignInDialog { get; set; }

    /// <summary>The screens of the main menu scene built last (gone with it once another scene is loaded).</summary>
    public MainMenu.MainMenuScreens? MainMenu { get; set; }

    /// <summary>The profile's undelivered bookings (in memory unless the composer opens the profile's file first).</summary>
    public Account.Profile.BookingOutbox Outbox { get; set; } = Account.Profile.BookingOutbox.InMemory();

    /// <summary>Delivers <see cref="Outbox"/> to <see cref="Backend"/>: at sign-in, before a match and after it.</summary>
    public Account.Profile.OutboxCourier Courier => _courier ??= new Account.Profile.OutboxCourier(Runtime, Outbox, () => Backend);

    /// <summary>The queue match matchmaking formed, for the play scene to book.</summary>
    public NextMatch NextMatch { get; } = new();

    /// <summary>True while a player is signed in to the backend.</summary>
    public bool IsLoggedIn => Backend?.IsLoggedIn == true;
}
