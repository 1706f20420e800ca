/*
 * Checks what slow time, the lava floor and the meteorites do to the cat they are aimed at, and
 * that they spare a cat with another id. The constructor starts a single-player session and clears
 * it of obstacles and random drops, so a lost heart can be put down to the effect under test. Slow
 * time and lava are raised straight on the HandlePowerUp channel by Throw, while strikes are
 * called on the shower component. Frames are then stepped and the cat's height, hearts and icons
 * are read.
 */
using Meowrathon.Engine;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Tests.Match;

/// <summary>The power-ups thrown at the other cat, on the cat they are aimed at (the session of one peer is enough here).</summary>
public sealed class PowerUpEffectTests : IDisposable
{
    private readonly WorldPeer _peer = new();

    public PowerUpEffectTests()
    {
        _peer.PlaySingle();
        _peer.World!.PowerUps.SpawnPowerUps = false;
        _peer.World.Obstacles.SpawnObstacles = false;
        // Turning spawning off does not remove what has already been made, so those obstacles are
        // destroyed one by one.
        foreach (var obstacle in _peer.Runtime.FindObjectsOfType<Obstacle>())
        {
            SceneObject.Destroy(obstacle.SceneObject);
        }

        Frames(30);
    }

    /// <summary>
    /// The tests use Mine + 1 as the id of another cat, one that is not the local cat.
    /// </summary>
    private uint Mine => _peer.Cat!.NetId;

    private int Hearts => _peer.Cat!.GetComponent<HealthManager>()!.CurrentHealth;

    public void Dispose() => _peer.Dispose();

    [Fact]
    public void Slow_time_makes_the_cats_own_moves_take_longer_for_its_duration_and_only_on_the_cat_it_is_aimed_at()
    {
        var cat = _peer.Cat!;
        var slow = cat.GetComponent<SlowTime>()!;
        float Rise()
        {
            // Waits for a cat on the ground with no jump counted, so that each measurement is of a
            // fresh first jump.
            WorldPeer.Until(() => cat.IsGrounded && cat.JumpCount == 0, _peer);
            float start = cat.Transform.Position.Y;
            _peer.Channels.JumpEvent.Raise();
            // A quarter of a second into the jump, so a slower jump shows as a smaller height.
            Frames(15);
            return cat.Transform.Position.Y - start;
        }

        float normal = Rise();
        Throw(PowerUpType.SlowTime, Mine + 1);
        Assert.False(slow.Active);

        Throw(PowerUpType.SlowTime, Mine);
        Assert.Equal(0.5f, slow.Factor);
        Assert.NotNull(cat.Transform.Find(PowerUpEffects.ClockChild)!.SceneObject.GetComponent<Meowrathon.Engine.Rendering.SpriteRenderer>()!.Sprite);
        float slowed = Rise();
        // A steady rise at half pace would give 0.5, but a jump slows down as it climbs, so the
        // ratio is held to a band instead of one value.
        Assert.InRange(slowed / normal, 0.4f, 0.7f);

        // Five seconds, on top of the frames spent in the jump, outlast the effect.
        Frames(5 * 60);
        Assert.False(slow.Active);
        Assert.Null(cat.Transform.Find(PowerUpEffects.ClockChild)!.SceneObject.GetComponent<Meowrathon.Engine.Rendering.SpriteRenderer>()!.Sprite);
        Assert.InRange(Rise() / normal, 0.95f, 1.05f);
    }

    [Fact]
    public void The_lava_floor_glows_for_any_cat_but_burns_only_its_own_cat_and_only_while_it_stands_on_the_floor()
    {
        var glow = _peer.Runtime.FindObjectsOfType<LavaFloor>().Single();
        Throw(PowerUpType.FloorIsLava, Mine + 1);
        Frames(2);
        Assert.True(glow.Glowing);
        Frames(60);
        // The floor has glowed for over a second under a standing cat, and all three hearts are
        // left because the effect names another id.
        Assert.Equal(3, Hearts);

        // Straight into the air: a landing and a jump at once are safe too.
        Throw(PowerUpType.FloorIsLava, Mine);
        _peer.Channels.JumpEvent.Raise();
        Frames(50);
        Assert.False(_peer.Cat!.IsGrounded);
        Assert.Equal(3, Hearts);
        WorldPeer.Until(() => _peer.Cat!.IsGrounded, _peer);
        // Raised as soon as the landing is seen, with no frame between, so the cat touches the
        // floor without staying on it.
        _peer.Channels.JumpEvent.Raise();
        Frames(30);
        Assert.Equal(3, Hearts);

        // Standing on it burns.
        WorldPeer.Until(() => Hearts == 2, _peer);
        Frames(4 * 60);
        Assert.False(glow.Glowing);
        // Further hearts may have burned while the floor still glowed, so the number is taken
        // after the glow ends and must then hold for three seconds.
        int left = Hearts;
        Frames(3 * 60);
        Assert.Equal(left, Hearts);
    }

    [Fact]
    public void A_meteorite_hurts_the_cat_under_it_when_it_lands_but_not_a_cat_beside_it_nor_one_it_gave_no_warning()
    {
        var cat = _peer.Cat!;
        var shower = cat.GetComponent<MeteoriteShower>()!;
        // Strikes wait inactive, so they have to be asked for explicitly; each shower has made its
        // full stock beforehand.
        int rocks = _peer.Runtime.FindObjectsOfType<MeteoriteStrike>(includeInactive: true).Count;
        Assert.Equal(_peer.Runtime.FindObjectsOfType<MeteoriteShower>().Count * shower.PrewarmedStrikes, rocks);
        double now = 500;
        // The clock stays at 500 for the whole test, so the warning a strike gets is exactly the
        // number passed in.
        shower.Clock = () => now;
        // Aims at the collider's offset, not the object's origin, since the collider is what can
        // be hit.
        float Under() => cat.Transform.Position.X + CatTemplate.ColliderOffset.X;
        MeteoriteStrike Strike(float x, float warning)
        {
            // No strike may still be active, or Single below would find two and throw.
            WorldPeer.Until(() => !_peer.Runtime.FindObjectsOfType<MeteoriteStrike>().Any(), _peer);
            shower.RpcStrike(x, now + warning);
            return _peer.Runtime.FindObjectsOfType<MeteoriteStrike>().Single(s => s.SceneObject.ActiveSelf);
        }

        var first = Strike(Under(), 1.2f);
        Assert.NotNull(first.Shadow!.Sprite);
        // One second of a 1.2 second warning: the shadow is out but the rock has not landed, so no
        // heart is lost yet.
        Frames(60);
        Assert.Equal(3, Hearts);
        WorldPeer.Until(() => first.Landed, _peer);
        Assert.Equal(2, Hearts);
        // Past the blink after the hit.
        Frames(160);

        var beside = Strike(Under() + 2.5f, 1.2f);
        WorldPeer.Until(() => beside.Landed, _peer);
        // Straight above the cat but with 0.2 seconds of warning, too little to dodge, so it lands
        // without harm.
        var late = Strike(Under(), 0.2f);
        WorldPeer.Until(() => late.Landed, _peer);
        Frames(30);
        Assert.Equal(2, Hearts);
        // The rocks made when the cats came serve every strike.
        Assert.Equal(rocks, _peer.Runtime.FindObjectsOfType<MeteoriteStrike>(includeInactive: true).Count);
    }

    /// <summary>
    /// Skips the pickup and the host, so the test decides the target. Single throws if a kind is
    /// missing from the list or stands in it twice.
    /// </summary>
    private void Throw(PowerUpType type, uint netId) =>
        _peer.Channels.HandlePowerUp.Raise(new HandlePowerUpData(PowerUpKinds.All.Single(k => k.Type == type), netId));

    private void Frames(int n) => WorldPeer.Frames(n, _peer);
}
