using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Match.Hud;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// The match screen over the world: hearts and coins at the top left, the held power-up at the top right (beside
/// the pause menu's button), and the touch-style controls along the bottom (left and right, use and jump).
/// </summary>
public sealed class MatchHud
{
    private MatchHud(SceneObject root, HealthUI health, CoinCounterUIManager coins, PowerUpUIManager powerUp, ControlsHint hint, StartCountdown countdown, CoinPop pop)
    {
        CoinPop = pop;
        Countdown = countdown;
        Root = root;
        Health = health;
        Coins = coins;
        PowerUp = powerUp;
        Hint = hint;
    }

    /// <summary>The canvas.</summary>
    public SceneObject Root { get; }

    /// <summary>The hearts.</summary>
    public HealthUI Health { get; }

    /// <summary>The coin counter.</summary>
    public CoinCounterUIManager Coins { get; }

    /// <summary>The held power-up's icon.</summary>
    public PowerUpUIManager PowerUp { get; }

    /// <summary>The line that tells the keys when the match begins.</summary>
    public ControlsHint Hint { get; }

    /// <summary>The sparkles and "+1" of a coin taken.</summary>
    public CoinPop CoinPop { get; }

    /// <summary>"Ready… Go!" at the start of a match.</summary>
    public StartCountdown Countdown { get; }

    /// <summary>Builds the screen (not yet live).</summary>
    public static MatchHud Build(Runtime runtime, MatchContent content)
    {
        var kit = new UiKit(runtime);
        // The canvas is still not live while the rest of this method runs, so components can be
        // added first and given their references afterwards; finish that wiring before the canvas
        // goes live.
        var canvas = UiKit.Canvas("MatchHud", MatchLayout.HudSortOrder);

        var hearts = RectTransform.Create("Hearts", canvas).Place(new Vector2(0, 1), new Vector2(16, -16), new Vector2(160, 20), new Vector2(0, 1)).SceneObject;
        // The row only positions the hearts and leaves their size alone, so each keeps the 22 by
        // 20 of its template. Six fit the 160-wide box (6 × 22 + 5 × 4 = 152); a seventh would
        // need 178.
        var row = hearts.AddComponent<HorizontalLayoutGroup>();
        row.Spacing = 4;
        row.ChildControlWidth = false;
        row.ChildControlHeight = false;
        row.ChildAlignment = TextAnchor.MiddleLeft;
        var health = canvas.AddComponent<HealthUI>();
        health.HealthImage = content.Heart;
        health.HeartsContainer = hearts.Transform;
        health.FullHeart = kit.Sprite("UI/heart_full");
        health.EmptyHeart = kit.Sprite("UI/heart_empty");

        // Hangs from the top left corner like the hearts, which end at 16 + 20 = 36 below the
        // edge, so starting at 44 leaves a gap of 8.
        var coinsBox = RectTransform.Create("Coins", canvas).Place(new Vector2(0, 1), new Vector2(16, -44), new Vector2(140, 24), new Vector2(0, 1)).SceneObject;
        var coinIcon = RectTransform.Create("CoinIcon", coinsBox).Place(new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(24, 24)).SceneObject.AddComponent<Image>();
        coinIcon.Sprite = kit.Sprite("UI/icon_coin");
        coinIcon.RaycastTarget = false;
        if (coinIcon.Sprite == null)
        {
            coinIcon.Color = Color.FromHex("#f5c542");
        }

        var count = UiKit.Label(coinsBox, "CoinCount", "0", 20, new Vector2(0, 0.5f), new Vector2(34, 1), new Vector2(100, 24), TextAnchor.MiddleLeft);
        // With the pivot on the left edge, x = 34 is where the text begins, and longer counts grow
        // to the right. A centred pivot would start the 100-wide box at 34 - 50 = -16, under the
        // coin icon.
        count.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        count.Color = UiKit.Ink;
        count.Shadow = true;
        var coins = canvas.AddComponent<CoinCounterUIManager>();
        coins.CoinCounterText = count;

        var slotImage = kit.Panel(canvas, "PowerUpSlot", new Vector2(1, 1), new Vector2(-80, -30), new Vector2(36, 36));
        slotImage.Color = slotImage.Color.WithAlpha(0.75f);
        var slot = slotImage.SceneObject;
        // The child's name comes from the manager's own constant, so keep using it rather than a
        // literal.
        var held = RectTransform.Create(PowerUpUIManager.IconChild, slot).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(32, 32)).SceneObject.AddComponent<Image>();
        held.RaycastTarget = false;
        held.PreserveAspect = true;
        // No power-up is held yet and the image has no sprite, so it starts fully transparent
        // instead of showing as a white block in the slot.
        held.Color = Color.White.WithAlpha(0);
        var powerUp = slot.AddComponent<PowerUpUIManager>();
        powerUp.Icon = held;

        // In the corners of the earth under the walking line, clear of the cats and of what comes at them.
        Control(kit, canvas, "LeftControl", InputActions.Left, "UI/control_left", new Vector2(0, 0), new Vector2(34, 32), "<");
        Control(kit, canvas, "RightControl", InputActions.Right, "UI/control_right", new Vector2(0, 0), new Vector2(90, 32), ">");
        Control(kit, canvas, "UseControl", InputActions.Use, "UI/control_use", new Vector2(1, 0), new Vector2(-90, 32), "USE");
        Control(kit, canvas, "JumpControl", InputActions.Jump, "UI/control_jump", new Vector2(1, 0), new Vector2(-34, 32), "JUMP");
        var hintBox = RectTransform.Create("ControlsHint", canvas).Place(new Vector2(0.5f, 0), new Vector2(0, 24), new Vector2(360, 20)).SceneObject;
        // The group covers the label inside it too, so the wide hint box does not catch presses
        // along the bottom of the screen.
        var hintGroup = hintBox.AddComponent<CanvasGroup>();
        hintGroup.BlocksRaycasts = false;
        hintGroup.Interactable = false;
        // The starting text is worked out once, here, from the current actions and for keyboard
        // and mouse, whatever device the player holds.
        var hint = UiKit.Label(hintBox, "Keys", ControlsHint.TextFor(InputSystem.Of(runtime).Actions, InputDevice.KeyboardMouse), 10, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(360, 20));
        hint.Color = UiKit.Ink;
        hint.Shadow = true;
        var hints = hintBox.AddComponent<ControlsHint>();
        hints.Label = hint;
        var ready = UiKit.Label(canvas, "Countdown", StartCountdown.ReadyText, 40, new Vector2(0.5f, 0.5f), new Vector2(0, 40), new Vector2(400, 60));
        ready.Color = Color.FromHex("#fff1c9");
        ready.Shadow = true;
        var pop = canvas.AddComponent<CoinPop>();
        BuildCoinPops(canvas, pop);
        var countdown = canvas.AddComponent<StartCountdown>();
        countdown.Label = ready;
        return new MatchHud(canvas, health, coins, powerUp, hints, countdown, pop);
    }

    /// <summary>Four pops, hidden until played: a gold "+1" and six sparkles around it.</summary>
    private static void BuildCoinPops(SceneObject canvas, CoinPop pop)
    {
        var gold = new[] { Color.FromHex("#ffe27a"), Color.FromHex("#fff6c8"), Color.FromHex("#f5c542") };
        // The pops are built up front and handed over as a fixed set, so this count is how many
        // CoinPop has to work with.
        for (int i = 0; i < 4; i++)
        {
            // Anchored to the canvas's top left corner with a centred pivot, so a pop's position
            // is the offset from that corner to its middle.
            var root = RectTransform.Create("CoinPop", canvas).Place(new Vector2(0, 1), Vector2.Zero, new Vector2(40, 20), new Vector2(0.5f, 0.5f));
            var plus = UiKit.Label(root.SceneObject, "Plus", "+1", 20, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 24));
            plus.Color = gold[0];
            plus.Shadow = true;
            for (int s = 0; s < 6; s++)
            {
                // All six start stacked on the pop's centre. Size alternates by two and colour
                // cycles by three, so each pairing of size and colour occurs once: s = 0 is 4 wide
                // in the first gold, s = 3 is 2 wide in the same gold.
                var spark = RectTransform.Create("Sparkle", root.SceneObject).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(s % 2 == 0 ? 4 : 2, s % 2 == 0 ? 4 : 2)).SceneObject.AddComponent<Image>();
                spark.Color = gold[s % gold.Length];
                spark.RaycastTarget = false;
            }

            root.SceneObject.SetActive(false);
            pop.Pops.Add(root);
        }
    }

    /// <summary>
    /// Builds one 48 by 48 button tied to the named input action. Neighbouring controls are placed
    /// 56 apart (34 and 90), which leaves 8 between them; the right-hand pair mirrors this with
    /// negative x.
    /// </summary>
    private static void Control(UiKit kit, SceneObject canvas, string name, string action, string art, Vector2 anchor, Vector2 at, string fallback)
    {
        var obj = RectTransform.Create(name, canvas).Place(anchor, at, new Vector2(48, 48)).SceneObject;
        var image = obj.AddComponent<Image>();
        image.Sprite = kit.Sprite(art);
        image.Color = Color.White.WithAlpha(0.65f);
        var button = obj.AddComponent<OnScreenButton>();
        button.Action = action;
        // The image is what the button is pressed through, so its raycast setting is left alone,
        // unlike that of the decorative images.
        button.TargetGraphic = image;
        // Without art, the button colour replaces the white tint set above and the fallback text
        // tells the controls apart.
        if (image.Sprite == null)
        {
            image.Color = UiKit.ButtonColor.WithAlpha(0.6f);
            var label = UiKit.Label(obj, "Label", fallback, 10, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(56, 20));
            label.Color = UiKit.ButtonInk;
        }
    }
}
