/*
 * Checks the scrolling backgrounds of a single-player match: how the layers are laid out, how a
 * copy that leaves the view is used again, and how fast each layer moves. The peer is set up
 * without beginning the match, and each test calls Init on the BackgroundManager itself, then
 * advances frames and compares positions. Positions and widths are taken from the sprite bounds in
 * the world, so the checks cover what is drawn.
 */
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Backgrounds;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Tests.Match;

public sealed class BackgroundTests : IDisposable
{
    private readonly WorldPeer _peer = new();

    public BackgroundTests()
    {
        _peer.PlaySingle(begin: false);
        WorldPeer.Frames(2, _peer);
    }

    private BackgroundManager Manager => _peer.World!.Backgrounds;

    public void Dispose() => _peer.Dispose();

    [Fact]
    public void Laying_out_twice_builds_the_layers_once_from_the_left_edge_of_the_view()
    {
        Manager.Init();
        Manager.Init();

        Assert.Equal(-16, Manager.CameraStartLimit, 2);
        // Four layers of two copies each make 8; a second layout would have made 16. The sky is
        // looked up separately because it is not among them.
        Assert.Equal(8, Manager.SpawnedBackgrounds.Count);
        var sky = Assert.Single(_peer.Runtime.FindObjectsOfType<Background>(), b => b.BaseSpeed == 0);
        Assert.Equal(-16, Left(sky), 1);
        foreach (int id in new[] { MatchMaps.FarId, MatchMaps.NearId, MatchMaps.GroundId, MatchMaps.FrontId })
        {
            var copies = Copies(id);
            Assert.Equal(2, copies.Count);
            Assert.Equal(-16, Left(copies[0]), 2);
            Assert.Equal(Width(copies[0]), copies[1].Transform.Position.X - copies[0].Transform.Position.X, 3);
        }

        Assert.Equal([false, false, true, true], new[] { MatchMaps.FarId, MatchMaps.NearId, MatchMaps.GroundId, MatchMaps.FrontId }.Select(id => Copies(id)[0].IsForeground));
    }

    [Fact]
    public void A_copy_that_leaves_the_view_is_replaced_one_width_beyond_the_remaining_copy_and_the_layer_never_gaps()
    {
        Manager.Init();
        var firstGround = Copies(MatchMaps.GroundId)[0];
        float width = Width(firstGround);
        // Counted after Init, so that a copy created or lost while scrolling shows up as a
        // difference at the end.
        int made = _peer.Runtime.FindObjectsOfType<Background>().Count;
        bool placedAgain = false;
        for (int frame = 0; frame < 60 * 12; frame++)
        {
            WorldPeer.Frames(1, _peer);
            var copies = Copies(MatchMaps.GroundId);
            // Frames in which the layer does not have exactly two copies listed are skipped, as
            // there is no pair to measure.
            if (copies.Count == 2)
            {
                Assert.Equal(width, copies[1].Transform.Position.X - copies[0].Transform.Position.X, 2);
                Assert.True(Left(copies[0]) <= -16, "the layer's left end came into view");
                // The first ground copy starts at index 0, so finding it at index 1 proves that it
                // was moved behind the other one.
                placedAgain |= copies[1] == firstGround;
            }
        }

        // The copy that left is the one placed beyond the other: no copy is made or lost on the way.
        Assert.True(placedAgain, "the first copy was never placed again");
        Assert.False(firstGround.IsDestroyed);
        Assert.Equal(made, _peer.Runtime.FindObjectsOfType<Background>().Count);
    }

    [Fact]
    public void Moving_layers_keep_their_own_pace_and_the_level_layers_move_with_the_level()
    {
        Manager.Init();
        var far = Copies(MatchMaps.FarId)[0];
        var ground = Copies(MatchMaps.GroundId)[0];
        float farX = far.Transform.Position.X, groundX = ground.Transform.Position.X;
        // Sixty frames make one second, so the distance covered equals the speed. The level layers
        // move left, hence the minus sign.
        WorldPeer.Frames(60, _peer);
        Assert.Equal(MatchMaps.FarSpeed, far.Transform.Position.X - farX, 1);
        Assert.Equal(-MatchLayout.LevelSpeed, ground.Transform.Position.X - groundX, 1);
    }

    [Fact]
    public void At_twice_the_match_speed_the_level_layers_move_twice_as_fast_and_the_scenery_keeps_its_pace()
    {
        _peer.SpeedOf(2);
        Manager.Init();
        var far = Copies(MatchMaps.FarId)[0];
        var front = Copies(MatchMaps.FrontId)[0];
        float farX = far.Transform.Position.X, frontX = front.Transform.Position.X;
        WorldPeer.Frames(30, _peer);
        // Thirty frames are half a second: the scenery covers half its speed, while the front
        // layer, at double pace, covers 2 × 0.5 = 1 times its own.
        Assert.Equal(MatchMaps.FarSpeed * 0.5f, far.Transform.Position.X - farX, 0.01f);
        Assert.Equal(MatchMaps.FrontSpeed, front.Transform.Position.X - frontX, 0.01f);
    }

    [Fact]
    public void A_layer_id_without_a_template_adds_nothing()
    {
        Manager.Init();
        Manager.WaitingToSpawn.Add(99);
        WorldPeer.Frames(1, _peer);
        // The unknown id must leave the waiting list as well, or it would be tried again in later
        // frames.
        Assert.Empty(Manager.WaitingToSpawn);
        Assert.Equal(8, Manager.SpawnedBackgrounds.Count);
    }

    /// <summary>
    /// Keeps the order of SpawnedBackgrounds, and the tests rely on it: index 0 is the left copy
    /// and index 1 the right one.
    /// </summary>
    private List<Background> Copies(int id) => Manager.SpawnedBackgrounds.Where(b => b.Id == id).ToList();

    private static float Width(Background copy) => copy.SceneObject.GetComponentInChildren<SpriteRenderer>(true)!.Bounds.Size.X;

    private static float Left(Background copy) => copy.SceneObject.GetComponentInChildren<SpriteRenderer>(true)!.Bounds.Min.X;
}
