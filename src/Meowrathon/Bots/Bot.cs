using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Frontend;
using Meowrathon.Game.Scenes;

namespace Meowrathon.Bots;

/// <summary>
/// What every bot of the program shares, so that each holds only its script. Every frame it is on duty, once
/// the clicks and keys it queued have played out and after a pause of a few frames, it takes one look at the
/// screen and acts through its hand, as a player would. It gives up when a limit of looks runs out, retries a
/// failed request through the error dialog a few times, and notes what it does in the log under its name.
/// </summary>
internal abstract class Bot : IFrameService
{
    /// <summary>How often a bot retries a failed request through the error dialog before it gives up.</summary>
    protected const int MaxRetries = 5;

    private readonly string _name;
    private readonly int _pace;
    private readonly int? _maxLooks;
    private int _wait;
    private int _retries;

    /// <summary>
    /// A bot for <paramref name="game"/> called <paramref name="name"/> in the log, that looks at the screen
    /// every <paramref name="pace"/> + 1 frames, and <paramref name="maxLooks"/> times at the most (no limit when null).
    /// </summary>
    protected Bot(GameServices game, string name, int pace = 0, int? maxLooks = null)
    {
        Game = game;
        Runtime = game.Runtime;
        Hand = new BotHand(Runtime);
        _name = name;
        _pace = pace;
        _maxLooks = maxLooks;
    }

    /// <summary>The game the bot plays.</summary>
    protected GameServices Game { get; }

    /// <summary>The runtime the game runs in.</summary>
    protected Runtime Runtime { get; }

    /// <summary>The bot's hand on the screen and the keyboard.</summary>
    protected BotHand Hand { get; }

    /// <summary>The looks taken so far.</summary>
    protected int Looks { get; private set; }

    /// <summary>Seconds of the run so far, whatever the game's time scale.</summary>
    protected double Now => Runtime.Time.UnscaledTime;

    /// <summary>True while the bot has something to do here; it takes no look otherwise.</summary>
    protected virtual bool OnDuty => true;

    /// <inheritdoc />
    public void EarlyUpdate()
    {
    }

    /// <inheritdoc />
    public void LateFrame()
    {
        Hand.Keys.LetGo();
        if (!OnDuty || Hand.Input.PendingFrames > 0)
        {
            return;
        }

        if (_wait > 0)
        {
            _wait--;
            return;
        }

        _wait = _pace;
        Looks++;
        if (Looks > _maxLooks)
        {
            TimedOut();
            return;
        }

        Look();
    }

    /// <summary>Looks at the screen once and acts on what it sees.</summary>
    protected abstract void Look();

    /// <summary>Called instead of a look once the looks have run out.</summary>
    protected virtual void TimedOut()
    {
    }

    /// <summary>Takes the next look only after <paramref name="frames"/> frames (instead of the bot's pace).</summary>
    protected void Pause(int frames) => _wait = frames;

    /// <summary>
    /// Presses the error dialog's positive button to try again and pauses for <paramref name="frames"/>
    /// frames; false, pressing nothing, once the bot has retried <see cref="MaxRetries"/> times.
    /// </summary>
    protected bool Retry(ErrorManager dialog, int frames)
    {
        if (_retries >= MaxRetries)
        {
            return false;
        }

        _retries++;
        Warn($"the error dialog says \"{TextOf(dialog)}\"; pressing its positive button ({_retries}/{MaxRetries}).");
        Pause(frames);
        Hand.Click(dialog.PositiveButton);
        return true;
    }

    /// <summary>What the error dialog says.</summary>
    protected static string TextOf(ErrorManager dialog) => dialog.DescriptionText?.Value ?? string.Empty;

    /// <summary>Presses <paramref name="button"/> at once, as its click would; false when it takes no clicks.</summary>
    protected static bool Invoke(Button? button)
    {
        if (button is not { } b || !b.IsInteractable())
        {
            return false;
        }

        b.OnClick.Invoke();
        return true;
    }

    /// <summary>Notes what the bot does.</summary>
    protected void Note(string what) => Runtime.Log.Info($"{_name}: {what}");

    /// <summary>Notes something that went wrong and that the bot works around.</summary>
    protected void Warn(string what) => Runtime.Log.Warning($"{_name}: {what}");

    /// <summary>Notes why the bot gives up.</summary>
    protected void Fail(string what) => Runtime.Log.Error($"{_name}: {what}");
}
