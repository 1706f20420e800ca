/*
 * Builds the leaderboard screen as a modal panel on its own canvas and returns the manager that
 * runs it, which the scene's Build connects to the menu's Leaderboards button. BuildLeaderboards
 * lays out the fixed parts, gives the manager the objects it works on and routes the drop-down,
 * the close button and the login channel to it. RowTemplate supplies a factory for single rows,
 * whose texts are filled in later. The column heads and the rows take their offsets from the same
 * constants, so changing one of these moves both.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Account.Leaderboards;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Scenes.Ui;

namespace Meowrathon.Game.Scenes.MainMenu;

public static partial class MainMenuScene
{
    /// <summary>Drawing order of the leaderboards and the settings: over the menu, under the gates.</summary>
    private const int MenuScreensSortOrder = 5;

    /// <summary>Width of a leaderboard row.</summary>
    private const float RowWidth = 372;

    /// <summary>Centre of the rank (badge or number) from a row's left edge.</summary>
    private const float RankCenter = 28;

    /// <summary>Left edge of the name in a row.</summary>
    private const float NameLeft = 64;

    /// <summary>Right edge of the score from a row's right edge.</summary>
    private const float ScoreRight = 14;

    /// <summary>The leaderboard screen: a drop-down of the title's leaderboards and the top 50 of the one chosen.</summary>
    private static LeaderboardManager BuildLeaderboards(SceneBuilder scene, GameServices game, UiKit ui)
    {
        var runtime = scene.Runtime;
        var canvas = UiKit.Canvas("LeaderboardCanvas", MenuScreensSortOrder);
        // The modal itself is built as shown; what keeps it off the display at first is the active
        // flag, cleared once everything is wired.
        var screen = UiKit.Modal(canvas, "Leaderboard", shown: true).SceneObject;
        var panel = ui.Panel(screen, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 330)).SceneObject;
        var center = new Vector2(0.5f, 0.5f);
        ui.Picture(panel, "Trophy", "UI/icon_trophy", new Vector2(0, 1), new Vector2(30, -30));
        // With the pivot in the middle, the offset of -30 gives the title's centre line, the same
        // depth that is passed for the trophy and the close button.
        UiKit.InkLabel(panel, "Title", "Leaderboards", 20, new Vector2(0.5f, 1), new Vector2(0, -30), new Vector2(240, 26)).GetComponent<RectTransform>()!.Pivot = center;
        var close = ui.IconButton(panel, "CloseButton", "UI/icon_close", new Vector2(1, 1), new Vector2(-30, -30));
        var dropdown = ui.Dropdown(panel, "Boards", new Vector2(0.5f, 1), new Vector2(0, -66), new Vector2(200, 28));
        dropdown.GetComponent<RectTransform>()!.Pivot = center;
        dropdown.ListSprite = ui.Sprite("UI/panel");
        dropdown.ListColor = UiKit.PanelColor;
        dropdown.ItemTextColor = UiKit.PanelInk;

        // Column heads over the rows, lined up with the row's own texts.
        float view = RowWidth + 8 + 14;
        // Where a row begins inside the panel: the view is 372 + 8 + 14 = 394 wide, centring it in
        // 420 leaves 13 on each side, and 4 more gives 17. The "#" head is therefore centred at 17
        // + 28 = 45 and "Runner" starts at 17 + 64 = 81. The 420 repeats the panel width passed
        // above, so the two must change together.
        float left = ((420 - view) / 2) + 4;
        UiKit.InkLabel(panel, "RankHead", "#", 10, new Vector2(0, 1), new Vector2(left + RankCenter, -96), new Vector2(40, 14)).GetComponent<RectTransform>()!.Pivot = center;
        UiKit.InkLabel(panel, "NameHead", "Runner", 10, new Vector2(0, 1), new Vector2(left + NameLeft, -96), new Vector2(140, 14), TextAnchor.MiddleLeft).GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
        UiKit.InkLabel(panel, "ScoreHead", "Score", 10, new Vector2(1, 1), new Vector2(-left - ScoreRight, -96), new Vector2(100, 14), TextAnchor.MiddleRight).GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
        var (_, rows) = ui.ScrollView(panel, "Rows", new Vector2(0.5f, 0), new Vector2(0, 114), new Vector2(view, 204));

        // The manager sits on the canvas, not on the screen object it is given, because that
        // object is deactivated below while the canvas stays active. The login listener hangs on
        // the canvas for the same reason.
        var manager = canvas.AddComponent<LeaderboardManager>();
        manager.LeaderboardUI = screen;
        manager.PlayerContainer = rows.SceneObject;
        manager.PlayerEntry = RowTemplate(ui);
        manager.ErrorDialog = game.Channels.Frontend.ErrorDialog;
        manager.Backend = game.Backend;
        // A new choice in the drop-down goes straight to the manager, which receives the changed
        // value and fetches the matching list.
        dropdown.OnValueChanged.AddPersistentListener(manager.GetLeaderboard);
        close.OnClick.AddPersistentListener(manager.HideLeaderboard);
        UiKit.Focus(screen, dropdown, close);

        // A screen built before sign-in loads its list once the player is in.
        canvas.Listen(game.Channels.Account.LoginSuccessful, _ => manager.Init());
        screen.SetActive(false);
        scene.Add(canvas);
        return manager;
    }

    /// <summary>
    /// Makes the template for one leaderboard row. The sprites are looked up once, out here, and
    /// captured by the factory, so building a row repeats no lookup; everything else is created
    /// anew on each call, which lets rows be filled independently.
    /// </summary>
    private static ObjectTemplate RowTemplate(UiKit ui)
    {
        // Kept in rank order, first place at index 0. A sprite that is not found stays in the list
        // as null, so the later ranks keep their positions.
        var badges = new List<Sprite?> { ui.Sprite("UI/rank_1"), ui.Sprite("UI/rank_2"), ui.Sprite("UI/rank_3") };
        return new ObjectTemplate("LeaderboardRow", () =>
        {
            var row = RectTransform.Create("Row");
            row.SizeDelta = new Vector2(RowWidth, 26);
            // The height is given twice: as the row's own size and as the preferred height a
            // layout group reads. Change both together.
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 26;
            var stripe = row.SceneObject.AddComponent<Image>();
            stripe.Color = UiKit.PanelInk.WithAlpha(0.08f);
            // The stripe covers the whole row but is only decoration, so it is kept from catching
            // the pointer.
            stripe.RaycastTarget = false;

            var entry = row.SceneObject.AddComponent<LeaderboardEntry>();
            var center = new Vector2(0.5f, 0.5f);
            // The rank's text and the badge below share the centre at 28, so either can stand in
            // the same spot. Both are created here; the row's entry component holds references to
            // both.
            entry.PositionText = UiKit.InkLabel(row.SceneObject, "Position", string.Empty, 10, new Vector2(0, 0.5f), new Vector2(RankCenter, 0), new Vector2(40, 24));
            entry.PositionText.GetComponent<RectTransform>()!.Pivot = center;
            var icon = RectTransform.Create("Badge", row.SceneObject).Place(new Vector2(0, 0.5f), new Vector2(RankCenter, 0), new Vector2(18, 20), center);
            entry.PositionIcon = icon.SceneObject.AddComponent<Image>();
            entry.PositionIcon.RaycastTarget = false;
            entry.DisplayName = UiKit.InkLabel(row.SceneObject, "Name", string.Empty, 10, new Vector2(0, 0.5f), new Vector2(NameLeft, 0), new Vector2(200, 24), TextAnchor.MiddleLeft);
            // The pivot on the left edge makes NameLeft the start of the text box, which runs from
            // 64 to 264. The score mirrors this with its pivot on the right edge, ending at 372 -
            // 14 = 358.
            entry.DisplayName.GetComponent<RectTransform>()!.Pivot = new Vector2(0, 0.5f);
            entry.Amount = UiKit.InkLabel(row.SceneObject, "Amount", string.Empty, 10, new Vector2(1, 0.5f), new Vector2(-ScoreRight, 0), new Vector2(110, 24), TextAnchor.MiddleRight);
            entry.Amount.GetComponent<RectTransform>()!.Pivot = new Vector2(1, 0.5f);
            entry.PositionIcons.AddRange(badges);
            return row.SceneObject;
        });
    }
}
