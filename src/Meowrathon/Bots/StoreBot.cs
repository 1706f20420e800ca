using Meowrathon.Engine;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Scenes.MainMenu;

namespace Meowrathon.Bots;

/// <summary>
/// Buys one item through the store screen the way a person would, once it is started from the main menu: it
/// opens the store, goes through the categories until it sees the item's card, presses its button, picks a
/// price it can pay in the details dialog, confirms the platform's purchase sheet, and wears what it bought.
/// Then it leaves the store and hands the menu back. It only clicks what a click can reach.
/// </summary>
internal sealed partial class StoreBot : IFrameService
{
    /// <summary>Frames between two looks at the screen.</summary>
    private const int Pace = 6;

    /// <summary>How often the bot retries a failed request through the error dialog before it gives up.</summary>
    private const int MaxRetries = 5;

    /// <summary>Looks at the screen before the bot gives up on a store that never shows what it needs.</summary>
    private const int MaxLooks = 3000;

    private readonly Runtime _runtime;
    private readonly BotHand _hand;
    private readonly string _itemId;
    private readonly HashSet<string> _visited = new(StringComparer.Ordinal);
    private Action? _whenDone;
    private bool _active;
    private bool _leaving;
    private bool _pressed;
    private int _wait;
    private int _looks;
    private int _retries;
    private int _purchases;

    /// <summary>A bot for <paramref name="runtime"/> that buys <paramref name="itemId"/> once started.</summary>
    public StoreBot(Runtime runtime, string itemId)
    {
        _runtime = runtime;
        _itemId = itemId;
        _hand = new BotHand(runtime);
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
        _runtime.Log.Info($"Store bot: buying {_itemId}");
    }

    /// <inheritdoc />
    public void EarlyUpdate()
    {
    }

    /// <inheritdoc />
    public void LateFrame()
    {
        if (!_active || Done || _hand.Input.PendingFrames > 0 || _runtime.Scenes.ActiveSceneName != MainMenuScene.SceneName)
        {
            return;
        }

        if (_wait > 0)
        {
            _wait--;
            return;
        }

        _wait = Pace;
        if (++_looks > MaxLooks)
        {
            GiveUp("the store never showed what was needed");
            return;
        }

        Look();
    }

    private void WatchPurchases()
    {
        // The store announces each purchase on its channel; the bot counts them as a person sees the card change.
        var watcher = new SceneObject("StoreBotWatcher");
        watcher.Listen(_runtime, StoreScreen.SuccessfulPurchaseChannel, id =>
        {
            if (id == _itemId)
            {
                _purchases++;
            }
        });
        watcher.DontDestroyOnLoad();
        _runtime.Add(watcher);
    }

    private void Finish(bool succeeded)
    {
        Succeeded = succeeded;
        _leaving = true;
    }

    private void GiveUp(string why)
    {
        _runtime.Log.Error($"Store bot: giving up on {_itemId}: {why}.");
        Finish(false);
    }

    private void Left()
    {
        Done = true;
        _runtime.Log.Info($"Store bot: {(Succeeded ? "bought" : "did not buy")} {_itemId}; back at the menu");
        _whenDone?.Invoke();
    }
}
