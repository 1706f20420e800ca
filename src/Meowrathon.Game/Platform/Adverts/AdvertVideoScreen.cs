using System.Globalization;
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Platform.Adverts;

/// <summary>
/// The advert stand-in's full-screen "video": an animated card over a dark screen, a countdown and a
/// skip control. It runs on real time, so a paused game still plays its adverts.
/// </summary>
public sealed class AdvertVideoScreen : Component
{
    /// <summary>Drawing order of the video's canvas: over the game's overlays and dialogs.</summary>
    public const int SortOrder = 450;

    /// <summary>Seconds each frame of the card's animation shows.</summary>
    public const float FrameSeconds = 0.15f;

    /// <summary>The screen's canvas group.</summary>
    public CanvasGroup? CanvasGroup { get; set; }

    /// <summary>The card.</summary>
    public Image? Card { get; set; }

    /// <summary>The countdown line.</summary>
    public Text? Countdown { get; set; }

    /// <summary>The skip control.</summary>
    public Button? SkipButton { get; set; }

    /// <summary>The card's animation frames (none without the art).</summary>
    public List<Sprite> Frames { get; set; } = new();

    private Action? _onSkip;
    private string _countdownPrefix = string.Empty;
    private int _shownSeconds = -1;
    private float _frameClock;
    private int _frame;

    /// <summary>True while the video is on screen.</summary>
    public bool IsShown => CanvasGroup is { Alpha: > 0 };

    /// <summary>Builds the screen (hidden), puts it into <paramref name="runtime"/> for good, and answers it.</summary>
    public static AdvertVideoScreen Create(Runtime runtime)
    {
        var kit = new UiKit(runtime);
        var root = UiKit.Canvas("AdvertVideo", SortOrder);
        var group = UiKit.Group(root, "Video", shown: false);
        UiKit.Fill(group.SceneObject, "Dark", new Color(0.03f, 0.02f, 0.06f, 0.92f));
        var badge = UiKit.Label(group.SceneObject, "Badge", "Advert", 10, new Vector2(0, 1), new Vector2(12, -12), new Vector2(100, 14), TextAnchor.UpperLeft);
        badge.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 1);

        var cardRect = RectTransform.Create("Card", group.SceneObject).Place(new Vector2(0.5f, 0.5f), new Vector2(0, 20), new Vector2(320, 180));
        var image = cardRect.SceneObject.AddComponent<Image>();
        image.RaycastTarget = false;
        var sheet = runtime.Resources.Load<SpriteSheet>("UI/ad_card");
        var screen = root.AddComponent<AdvertVideoScreen>();
        if (sheet != null && sheet.Frames.Count > 0)
        {
            screen.Frames.AddRange(sheet.Frames);
            image.Sprite = sheet.Frames[0];
        }
        else
        {
            // Without the art the card is a plain poster, still clearly an advert.
            image.Color = UiKit.ButtonColor;
            var poster = UiKit.Label(cardRect.SceneObject, "Poster", "FISH SNACKS\nNow with extra crunch!", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 120));
            poster.Color = UiKit.ButtonInk;
        }

        var countdown = UiKit.Label(group.SceneObject, "Countdown", string.Empty, 10, new Vector2(0.5f, 0.5f), new Vector2(0, -92), new Vector2(300, 14));
        var skip = kit.Button(group.SceneObject, "SkipButton", "Skip", new Vector2(1, 0), new Vector2(-60, 26), new Vector2(90, 28));
        skip.OnClick.AddPersistentListener(screen.SkipPressed);
        UiKit.Focus(group.SceneObject, skip);

        screen.CanvasGroup = group;
        screen.Card = image;
        screen.Countdown = countdown;
        screen.SkipButton = skip;
        root.DontDestroyOnLoad();
        runtime.Add(root);
        return screen;
    }

    /// <summary>Puts the video on screen; <paramref name="onSkip"/> runs when the player skips it.</summary>
    public void Open(bool rewarded, double seconds, Action onSkip)
    {
        _onSkip = onSkip;
        _countdownPrefix = rewarded ? "Your reward in " : "The advert ends in ";
        _shownSeconds = -1;
        _frame = 0;
        _frameClock = 0;
        SetRemaining(seconds);
        if (Card != null && Frames.Count > 0)
        {
            Card.Sprite = Frames[0];
        }

        CanvasGroup?.Show();
    }

    /// <summary>Shows how many whole seconds are left.</summary>
    public void SetRemaining(double seconds)
    {
        int whole = (int)Math.Ceiling(Math.Max(0, seconds));
        if (whole == _shownSeconds || Countdown == null)
        {
            return;
        }

        _shownSeconds = whole;
        Countdown.Value = _countdownPrefix + whole.ToString(CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Takes the video off the screen.</summary>
    public void Close()
    {
        _onSkip = null;
        CanvasGroup?.Hide();
    }

    /// <inheritdoc />
    protected override void Update()
    {
        if (!IsShown || Card == null || Frames.Count < 2)
        {
            return;
        }

        _frameClock += Time.UnscaledDeltaTime;
        while (_frameClock >= FrameSeconds)
        {
            _frameClock -= FrameSeconds;
            _frame = (_frame + 1) % Frames.Count;
            Card.Sprite = Frames[_frame];
        }
    }

    private void SkipPressed() => _onSkip?.Invoke();
}
