/*
 * Checks the cat's jumping, running, limits, walkable tops and bans in a world whose match is
 * never begun. The constructor sets fixed jump values and lets the cat settle, so the tests can
 * predict positions from simple sums. Steps advances 0.02 seconds at a time, one physics step per
 * frame, and suits position checks; Frames is used for spans of time at sixty frames a second.
 * Jumps are mostly raised on the jump channel, while the sideways and gamepad tests feed the input
 * device and so pass through key reading as well.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;

namespace Meowrathon.Game.Tests.Match;

public sealed class MovementTests : IDisposable
{
    private readonly WorldPeer _peer = new();

    public MovementTests()
    {
        // The world without obstacles: the match is never begun.
        _peer.PlaySingle(begin: false);
        // The figures in the tests follow from these: at 0.02 seconds a step, the speed starts at
        // 20 and loses 50 * 0.02 = 1 per step, so a rise lasts 20 steps.
        Cat.JumpVelocity = 20f;
        Cat.JumpDampening = 50f;
        Cat.LinearJumpFall = 15f;
        Steps(30);
    }

    private PlayerController Cat => _peer.Cat!;

    private float Y => Cat.Transform.Position.Y;

    public void Dispose() => _peer.Dispose();

    [Fact]
    public void A_jump_rises_twenty_steps_by_4_2_units_then_falls_at_a_constant_15_per_second_and_lands_with_its_budget_back()
    {
        Assert.True(Cat.IsGrounded);
        float ground = Y;
        Jump();
        var heights = new List<float>();
        for (int i = 0; i < 20; i++)
        {
            Steps(1);
            heights.Add(Y - ground);
        }

        // The speeds 20, 19, down to 1 add up to 210, and 210 * 0.02 = 4.2; the first step alone
        // gives 20 * 0.02 = 0.4.
        Assert.Equal(4.2f, heights[^1], 2);
        Assert.Equal(0.4f, heights[0], 2);
        // Passes the turning point, so that the next four steps are pure falling at 15 * 0.02 =
        // 0.3 each.
        Steps(1);
        float top = Y;
        Steps(4);
        Assert.Equal(-0.3f * 4, Y - top, 2);

        // Falling 4.2 units takes 14 steps, so 30 are ample for the landing.
        Steps(30);
        Assert.True(Cat.IsGrounded);
        Assert.Equal(0, (int)Cat.JumpCount);
        Assert.Equal(ground, Y, 2);
    }

    [Fact]
    public void Three_quick_presses_give_two_jumps_and_the_third_waits_for_the_landing()
    {
        Jump();
        Steps(3);
        Jump();
        Steps(3);
        // Another jump would set the speed back up, so a lower value one step later shows that the
        // third press did not start one.
        float afterSecond = Cat.CurrentVelocity;
        Jump();
        Steps(1);

        Assert.Equal(2, (int)Cat.JumpCount);
        Assert.True(Cat.CurrentVelocity < afterSecond, "the third press started another jump");

        Steps(120);
        Jump();
        Steps(1);
        // One and not three: landing gave the budget back before this jump was counted.
        Assert.Equal(1, (int)Cat.JumpCount);
    }

    [Fact]
    public void A_ceiling_ends_the_rise_at_once()
    {
        var ceiling = _peer.Runtime.Add(new SceneObject("Ceiling"));
        // The box is half a unit high, so its underside lies 3.2 - 0.25 = 2.95 above the cat's
        // position, within reach of a 4.2 jump.
        ceiling.Transform.Position = new Vector3(Cat.Transform.Position.X, Y + 3.2f, 0);
        ceiling.AddComponent<BoxCollider2D>().Size = new Vector2(4, 0.5f);

        Jump();
        float highest = Y;
        for (int i = 0; i < 20; i++)
        {
            Steps(1);
            highest = MathF.Max(highest, Y);
        }

        Assert.Equal(0f, (float)Cat.CurrentVelocity);
        Assert.True(highest < ceiling.Transform.Position.Y, "the cat went through the ceiling");
        // An unhindered jump would be at its highest after these 20 steps, so being lower already
        // proves that the fall began early.
        Assert.True(Y < highest, "the cat did not fall after meeting the ceiling");
    }

    [Fact]
    public void Sideways_input_moves_6_units_a_second_and_stops_at_the_limit()
    {
        // AddRange appends, so the existing limits have to go first; the two values are the left
        // and right ends.
        Cat.Limits.Clear();
        Cat.Limits.AddRange([-3f, 1f]);
        Place(-3);
        // The key is read in the first frame; the cat moves from the next physics step on, once per step.
        _peer.Input.Hold(Key.D);
        Steps(1);
        Assert.Equal(-3f, Cat.Transform.Position.X, 3);

        Steps(10);
        // Ten steps of 6 * 0.02 = 0.12 make 1.2 units, from -3 to -1.8.
        Assert.Equal(-1.8f, Cat.Transform.Position.X, 2);
        // Forty more steps would lead to 3.0, so the cat has to be held at the limit of 1.
        Steps(40);
        Assert.Equal(1f, Cat.Transform.Position.X, 3);

        _peer.Input.Release(Key.D);
        // The release has to be read before the cat is placed, or a last move could shift it from
        // 0.
        Steps(1);
        Place(0);
        Steps(10);
        Assert.Equal(0f, Cat.Transform.Position.X, 3);
    }

    [Fact]
    public void A_gamepad_plays_the_match_and_the_hint_names_its_buttons()
    {
        var hint = _peer.World!.Hud.Hint.Label!;
        Assert.StartsWith("Space jump", hint.Value);
        float ground = Y;

        _peer.Input.PressButton(GamepadButton.A);
        Steps(6);
        // Even if one of the six steps only reads the button, the other five rise 1.8 units.
        Assert.True(Y > ground + 1, "A did not jump");
        Assert.Equal("A jump   D-pad / stick move   X use   Start pause", hint.Value);

        // Lets the jump finish before sideways movement is measured.
        Steps(60);
        Cat.Limits.Clear();
        Cat.Limits.AddRange([-3f, 3f]);
        Place(0);
        _peer.Input.HoldButton(GamepadButton.DPadRight);
        // One step reads the button and ten move the cat 1.2 units; the range below leaves room
        // for one more step around the release.
        Steps(11);
        _peer.Input.ReleaseButton(GamepadButton.DPadRight);
        Steps(1);
        Assert.InRange(Cat.Transform.Position.X, 1.1f, 1.4f);
        // The same number of steps to the left should cancel the walk to the right.
        _peer.Input.MoveStick(new Vector2(-1, 0));
        Steps(11);
        _peer.Input.MoveStick(Vector2.Zero);
        Steps(1);
        Assert.Equal(0f, Cat.Transform.Position.X, 1);

        var pause = _peer.Runtime.FindObjectsOfType<Meowrathon.Game.Frontend.PauseUIManager>().Single();
        _peer.Input.PressButton(GamepadButton.Start);
        Steps(2);
        Assert.True(pause.IsOpen);
        _peer.Input.PressButton(GamepadButton.B);
        Steps(2);
        Assert.False(pause.IsOpen);

        // Back on the keyboard, the hint names the keys again.
        _peer.Input.Press(Key.Escape);
        Steps(2);
        Assert.True(pause.IsOpen);
        Assert.StartsWith("Space jump", hint.Value);
        _peer.Input.Press(Key.Escape);
        Steps(2);
        Assert.False(pause.IsOpen);
    }

    [Theory]
    [InlineData(-2.5f, -2.0f)]
    [InlineData(2.5f, 2.5f)]
    public void A_cat_pushed_far_behind_its_start_walks_back_within_reach_and_one_pushed_ahead_stays(float pushedBy, float endsAt)
    {
        float start = Cat.StartPosition.X;
        // Places the cat relative to its start, because the reach is measured from there.
        Place(start + pushedBy);
        _peer.Runtime.Step(1.0 / 60);
        if (pushedBy < 0)
        {
            // The walk back is scaled by the frame's own length: 6 / 60 = 0.1 units in this frame.
            Assert.Equal(start + pushedBy + (6f / 60), Cat.Transform.Position.X, 3);
        }

        Frames(60);
        // Sixty frames at 0.1 would cover six units, so the cat must have stopped at the edge of
        // its reach, two units behind, and not at its start. The margin below allows for one
        // frame's walk.
        Assert.InRange(Cat.Transform.Position.X - start, endsAt - 0.11f, endsAt + 0.001f);
    }

    [Fact]
    public void A_walkable_top_entered_while_rising_is_refused_and_a_jump_leaves_the_one_stood_on()
    {
        var top = _peer.Runtime.Add(new SceneObject("Top") { Layer = Layer(GameLayers.WalkableSurface) });
        top.Transform.Position = new Vector3(Cat.Transform.Position.X, Y + 2, 0);
        var edge = top.AddComponent<EdgeCollider2D>();
        // A trigger reports contact without blocking, so the rising cat can pass through it.
        edge.IsTrigger = true;
        edge.Points = [new Vector2(-3, 0), new Vector2(3, 0)];

        float topY = top.Transform.Position.Y;
        Jump();
        // Fifteen steps rise (20 + 19 + ... + 6) * 0.02 = 3.9 units, well past the top at 2, and
        // the cat is still rising.
        Steps(15);
        Assert.True(Y > topY, "the jump did not carry the cat up through the top");
        Assert.Empty(Cat.TriggersBeingTouched);

        // Coming down onto it from above, the cat may stand on it (here, on the "Player" layer, it falls through).
        for (int i = 0; i < 30 && Cat.TriggersBeingTouched.Count == 0; i++)
        {
            Steps(1);
        }

        Assert.Contains(edge, Cat.TriggersBeingTouched);
        Jump();
        // No step is run in between: the jump itself empties the list.
        Assert.Empty(Cat.TriggersBeingTouched);
    }

    [Fact]
    public void While_it_cannot_be_hurt_a_cat_stands_on_a_walkable_top_instead_of_falling_through()
    {
        var top = _peer.Runtime.Add(new SceneObject("Top") { Layer = Layer(GameLayers.WalkableSurface) });
        top.Transform.Position = new Vector3(Cat.Transform.Position.X, Y + 1.5f, 0);
        var edge = top.AddComponent<EdgeCollider2D>();
        edge.IsTrigger = true;
        edge.Points = [new Vector2(-3, 0), new Vector2(3, 0)];
        // The layer the cat is on during its safe time; it decides whether the top carries it.
        Cat.SceneObject.Layer = Layer(GameLayers.IgnoreDamage);

        Jump();
        // The cat rises 4.2 in 20 steps, then needs about nine to fall the 2.7 back to the top, so
        // it has long come to rest.
        Steps(60);

        Assert.True(Cat.IsGrounded);
        Assert.Equal(top.Transform.Position.Y, Y, 1);
    }

    [Theory]
    [InlineData(0.25f, 0.2f)]
    [InlineData(0.75f, 0.8f)]
    [InlineData(-1.04f, -1.0f)]
    [InlineData(3.16f, 3.2f)]
    public void Positions_snap_to_the_tenth_of_a_unit_with_ties_to_the_even_pixel(float value, float snapped)
    {
        // In tenths, 2.5 goes to 2 and 7.5 goes to 8, each the even neighbour, while -10.4 simply
        // goes to the nearer -10.
        Assert.Equal(snapped, TransformUtils.Clamp(value), 5);
        Assert.Equal(new Vector3(snapped, snapped, snapped), TransformUtils.ClampToPixel(new Vector3(value, value, value)));
    }

    [Fact]
    public void A_jump_ban_acts_only_on_the_cat_it_names_and_lifts_after_its_duration()
    {
        var ban = new PowerUpData { Type = PowerUpType.DisableJump, Duration = 1 };
        // Another cat's id, so this ban must have no effect here.
        Cat.DisableJump(new HandlePowerUpData(ban, Cat.NetId + 100));
        Assert.True(Cat.CanJump);

        Cat.DisableJump(new HandlePowerUpData(ban, Cat.NetId));
        // The same payload goes to the controls handler too, which has to ignore it because of its
        // type.
        Cat.DisableControls(new HandlePowerUpData(ban, Cat.NetId));
        Assert.False(Cat.CanJump);
        Assert.True(Cat.CanUseControls, "a jump ban is not a controls ban");
        Jump();
        Steps(2);
        Assert.Equal(0, (int)Cat.JumpCount);

        // 66 frames are 1.1 seconds, a little more than the ban of one second.
        Frames(66);
        Assert.True(Cat.CanJump);
    }

    [Fact]
    public void The_other_players_cat_is_translucent_follows_without_physics_and_is_drawn_under_the_local_one()
    {
        // A second cat from the same template, spawned at the same place, takes the part of the
        // other player.
        var other = _peer.Runtime.Instantiate(PlayScene.PlayerTemplate(_peer.Game), Cat.Transform.Position, Quaternion.Identity);
        _peer.Manager.Spawn(other);
        Frames(3);

        var remote = other.GetComponent<PlayerController>()!;
        Assert.False(remote.IsLocalCharacter);
        Assert.Equal(RigidbodyType2D.Kinematic, other.GetComponent<Rigidbody2D>()!.BodyType);
        var body = other.Transform.Find("Body")!.SceneObject.GetComponent<SpriteRenderer>()!;
        var mine = Cat.Transform.Find("Body")!.SceneObject.GetComponent<SpriteRenderer>()!;
        Assert.Equal(0.7f, body.Color.A, 3);
        Assert.Equal(1f, mine.Color.A, 3);
        // The two cats overlap, so the sorting order decides which is seen.
        Assert.True(mine.SortingOrder > body.SortingOrder);
        // The icons of effects, which wait under the cat, have their own order over both cats.
        string icon = _peer.Game.Content.ActiveIcon.Name;
        var parts = Cat.SceneObject.GetComponentsInChildren<SpriteRenderer>(true).Where(r => r.SceneObject.Name != icon).ToList();
        Assert.All(parts, r => Assert.Equal(MatchLayout.CatOrder + 1, r.SortingOrder));
        Assert.True(Cat.LocalPlayerIndicator!.ActiveSelf);
        Assert.False(remote.LocalPlayerIndicator!.ActiveSelf);
    }

    private int Layer(string name) => PhysicsWorld.Of(_peer.Runtime)!.Settings.NameToLayer(name);

    /// <summary>
    /// Raises the event directly, without a key and without stepping; the rise shows only in later
    /// steps.
    /// </summary>
    private void Jump() => _peer.Channels.JumpEvent.Raise();

    private void Place(float x)
    {
        var p = Cat.Transform.Position;
        // Only X changes, so a cat standing on the ground stays at its height.
        Cat.Transform.Position = p with { X = x };
    }

    // One physics step per frame, so that positions can be read step by step.
    private void Steps(int n)
    {
        for (int i = 0; i < n; i++)
        {
            _peer.Runtime.Step(0.02);
        }
    }

    private void Frames(int n) => WorldPeer.Frames(n, _peer);
}
