/*
 * Builds the leaderboard screen closed and wires it to a LeaderboardManager. BuildLeaderboards
 * lays out the panel, gives the manager the row container and the template from RowTemplate, and
 * returns it so that the caller can connect the menu to it. From then on events drive it: a
 * drop-down choice goes to GetLeaderboard, the close button to HideLeaderboard and a successful
 * login to Init. The manager and its listener sit on the canvas, outside the part that is hidden.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Account;
using Meowrathon.Game.Frontend;

namespace Meowrathon.Game.Scenes;

public static partial class MainMenuScene
{
    /// <summary>Drawing order of the leaderboards and the settings: over the menu, under the gates.</summary>
    private const int MenuScreensSortOrder = 5;

    /// <summary>Width of a leaderboard row.</summary>
    private const float RowWidth = 372;

    /// <summary>The leaderboard screen: a drop-down of the title's leaderboards and the top 50 of the one chosen.</summary>
    private static LeaderboardManager BuildLeaderboards(SceneBuilder scene, UiControls ui)
    {
        var runtime = scene.Runtime;
        var canvas = UiKit.Canvas("LeaderboardCanvas", MenuScreensSortOrder);
        var screen = UiControls.Modal(canvas, "Leaderboard", shown: true).SceneObject;
        var panel = ui.Panel(screen, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(420, 320)).SceneObject;
        ui.Picture(panel, "Trophy", "UI/icon_trophy", new Vector2(0, 1), new Vector2(34, -28));
        UiControls.InkLabel(panel, "Title", "Leaderboards", 20, new Vector2(0, 1), new Vector2(150, -28), new Vector2(200, 26), TextAnchor.MiddleLeft);
        var dropdown = ui.Dropdown(panel, "Boards", new Vector2(1, 1), new Vector2(-140, -28), new Vector2(160, 30));
        dropdown.ListSprite = ui.Sprite("UI/panel");
        dropdown.ListColor = UiKit.PanelColor;
        dropdown.ItemTextColor = UiControls.PanelInk;
        var close = ui.IconButton(panel, "CloseButton", "UI/icon_close", new Vector2(1, 1), new Vector2(-28, -28));

        // Column heads over the rows.
        UiControls.InkLabel(panel, "RankHead", "#", 10, new Vector2(0, 1), new Vector2(44, -58), new Vector2(40, 14));
        // The heads belong to the panel, not to the scrolled rows, so they stay put while the list
        // moves. Their offsets are set separately from those in RowTemplate: shift a column in
        // both places.
        UiControls.InkLabel(panel, "NameHead", "Runner", 10, new Vector2(0, 1), new Vector2(140, -58), new Vector2(140, 14), TextAnchor.MiddleLeft);
        UiControls.InkLabel(panel, "ScoreHead", "Score", 10, new Vector2(1, 1), new Vector2(-80, -58), new Vector2(100, 14), TextAnchor.MiddleRight);
        // Rows of 28 in a view 236 high show about eight at a time; the rest are reached by
        // scrolling.
        var (_, rows) = UiControls.ScrollView(panel, "Rows", new Vector2(0.5f, 0), new Vector2(0, 134), new Vector2(RowWidth + 12, 236));

        var manager = canvas.AddComponent<LeaderboardManager>();
        manager.leaderboardUI = screen;
        manager.playerContainer = rows.SceneObject;
        manager.playerEntry = RowTemplate(ui);
        manager.errorDialog = Channel(runtime, FrontendScreens.ErrorDialogChannel);
        dropdown.OnValueChanged.AddPersistentListener(manager.GetLeaderboard);
        close.OnClick.AddPersistentListener(manager.HideLeaderboard);

        // A screen built before sign-in loads its list once the player is in.
        Listen(canvas, runtime, AccountChannels.LoginSuccessful, manager.Init);
        // Hides the modal alone; the canvas stays active, so the login listener on it can still
        // answer while the screen is closed.
        screen.SetActive(false);
        scene.Add(canvas);
        return manager;
    }

    private static ObjectTemplate RowTemplate(UiControls ui)
    {
        // Looked up once and captured by the factory, so rows share the sprites. Index 0 holds
        // rank 1, and a sprite that is null keeps its place rather than shifting the others.
        var badges = new List<Sprite?> { ui.Sprite("UI/rank_1"), ui.Sprite("UI/rank_2"), ui.Sprite("UI/rank_3") };
        return new ObjectTemplate("LeaderboardRow", () =>
        {
            var row = RectTransform.Create("Row");
            row.SizeDelta = new Vector2(RowWidth, 28);
            // Repeats the height given in SizeDelta for the layout; change both together.
            row.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 28;
            var stripe = row.SceneObject.AddComponent<Image>();
            stripe.Color = Color.FromHex("#3a2040").WithAlpha(0.08f);
            stripe.RaycastTarget = false;

            var entry = row.SceneObject.AddComponent<LeaderboardEntry>();
            entry.positionText = UiControls.InkLabel(row.SceneObject, "Position", string.Empty, 10, new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(40, 24));
            // The badge shares its spot with the position text, 24 from the row's left edge;
            // nothing here chooses between them.
            var icon = RectTransform.Create("Badge", row.SceneObject).Place(new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(22, 24));
            entry.positionIcon = icon.SceneObject.AddComponent<Image>();
            entry.positionIcon.RaycastTarget = false;
            entry.displayName = UiControls.InkLabel(row.SceneObject, "Name", string.Empty, 10, new Vector2(0, 0.5f), new Vector2(130, 0), new Vector2(200, 24), TextAnchor.MiddleLeft);
            entry.amount = UiControls.InkLabel(row.SceneObject, "Amount", string.Empty, 10, new Vector2(1, 0.5f), new Vector2(-66, 0), new Vector2(110, 24), TextAnchor.MiddleRight);
            entry.positionIcons.AddRange(badges);
            return row.SceneObject;
        });
    }
}
