using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;

namespace Meowrathon.Bots;

/// <summary>
/// Buys one item through the store screen the way a person would, once it is started from the main menu: it
/// opens the store, goes through the categories until it sees the item's card, presses its button, picks a
/// price it can pay in the details dialog, confirms the platform's purchase sheet, and wears what it bought.
/// Then it leaves the store and hands the menu back. It only clicks what a click can reach.
/// </summary>
internal sealed partial class StoreBot : Bot
{
    /// <summary>Frames between two looks at the screen.</summary>
    private const int Pace = 6;

    /// <summary>Looks at the screen before the bot gives up on a store that never shows what it needs.</summary>
    private const int MaxLooks = 3000;

    private readonly string _itemId;
    private readonly HashSet<string> _visited = new(StringComparer.Ordinal);
    private Action? _whenDone;
    private bool _active;
    private bool _leaving;
    private bool _pressed;
    private int _purchases;

    /// <summary>A bot for <paramref name="game"/> that buys <paramref name="itemId"/> once started.</summary>
    public StoreBot(GameServices game, string itemId)
        : base(game, "Store bot", Pace, MaxLooks)
    {
        _itemId = itemId;
    }

    /// <summary>True once the bot has left the store (with or without the item).</summary>
    public bool Done { get; private set; }

    /// <summary>True when the item was bought (or was owned already) and is worn where it can be.</summary>
    public bool Succeeded { get; private set; }

    /// <summary>Starts buying; <paramref name="whenDone"/> runs once the bot is back in the main menu.</summary>
    public void Begin(Action? whenDone = null)
    {
        _whenDone = whenDone;
        _active = true;
        WatchPurchases();
        Note($"buying {_itemId}");
    }

    /// <inheritdoc />
    protected override bool OnDuty => _active && !Done && Runtime.Scenes.ActiveSceneName == MainMenuScene.SceneName;

    /// <inheritdoc />
    protected override void TimedOut() => GiveUp("the store never showed what was needed");

    private void WatchPurchases()
    {
        // The store announces each purchase on its channel; the bot counts them as a person sees the card change.
        var watcher = new SceneObject("StoreBotWatcher");
        watcher.Listen(Game.Channels.Store.SuccessfulPurchase, purchase =>
        {
            if (purchase.ItemId == _itemId)
            {
                _purchases++;
            }
        });
        watcher.DontDestroyOnLoad();
        Runtime.Add(watcher);
    }

    private void Finish(bool succeeded)
    {
        Succeeded = succeeded;
        _leaving = true;
    }

    private void GiveUp(string why)
    {
        Fail($"giving up on {_itemId}: {why}.");
        Finish(false);
    }

    private void Left()
    {
        Done = true;
        Note($"{(Succeeded ? "bought" : "did not buy")} {_itemId}; back at the menu");
        _whenDone?.Invoke();
    }
}
