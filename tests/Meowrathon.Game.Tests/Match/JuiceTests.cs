/*
 * Checks the feedback that the local cat, the camera, the HUD and the audio engine give to match
 * events. The tests mostly raise an event on the world's channels, step the world, and read the
 * state of the component that should have reacted. The match is never begun, so the cat runs
 * without obstacles and the feedback comes from what the test raises.
 */
using Meowrathon.Engine;
using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Cameras;
using Meowrathon.Game.Match.Coins;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Looks;
using Meowrathon.Game.Match.Session;

namespace Meowrathon.Game.Tests.Match;

/// <summary>What a hit, a coin and the last heart look and sound like on the local cat.</summary>
public sealed class JuiceTests : IDisposable
{
    private readonly WorldPeer _peer = new();

    public JuiceTests() => _peer.PlaySingle(begin: false);

    public void Dispose() => _peer.Dispose();

    private SceneObject Cat => _peer.Cat!.SceneObject;

    private Transform Camera => _peer.World!.Camera.Transform;

    [Fact]
    public void A_hit_flashes_the_cat_and_shakes_the_view_by_whole_pixels_unless_screen_shake_is_off()
    {
        // Taken before the hit, as the offsets and the final return are measured against it.
        var rest = Camera.Position;
        var flash = Cat.GetComponent<HitFlash>()!;
        var shake = Camera.SceneObject.GetComponent<ScreenShake>()!;

        Hit();
        Assert.True(flash.IsFlashing);
        Assert.True(shake.IsShaking);
        bool moved = false;
        for (int i = 0; i < 10; i++)
        {
            _peer.Step();
            var offset = Camera.Position - rest;
            // Gathered over all ten frames, because the offset may be zero in a single one.
            moved |= offset.X != 0 || offset.Y != 0;
            // A pixel is a tenth of a unit, so ten times the offset has to be a whole number.
            Assert.Equal(MathF.Round(offset.X * 10), offset.X * 10, 3);
        }

        Assert.True(moved, "the view never moved");
        WorldPeer.Frames(30, _peer);
        Assert.False(flash.IsFlashing || shake.IsShaking);
        Assert.Equal(rest, Camera.Position);
        Assert.Equal(1f, flash.Renderers[0].Color.G);

        // With the setting off the cat still flashes, the view stays.
        _peer.Runtime.StoredSettings.SetInt(ScreenShake.SettingKey, 0);
        // Lets the safe time after the first hit run out, or the second hit would be ignored and
        // nothing would flash.
        WorldPeer.Frames(130, _peer);
        Hit();
        Assert.True(flash.IsFlashing);
        Assert.False(shake.IsShaking);
    }

    [Fact]
    public void A_coin_taken_pops_once_and_the_pop_is_played_again_for_the_next()
    {
        var pop = _peer.World!.Hud.CoinPop;
        var touch = new CoinTouch(Cat.InstanceId, Ids.Of("coin-a"));
        _peer.Channels.CoinPickedUp.Raise(touch);
        // The same coin again adds no second pop, and neither does the next touch, which names
        // another cat.
        _peer.Channels.CoinPickedUp.Raise(touch);
        _peer.Channels.CoinPickedUp.Raise(new CoinTouch(Cat.InstanceId + 1000, Ids.Of("coin-b")));
        Assert.Equal(1, pop.Playing);

        // It starts over the cat (left of the middle, as the cat runs), not at a corner or the middle.
        _peer.Step();
        var cat = pop.Camera!.WorldToScreenPoint(Cat.Transform.Position);
        var start = pop.Pops.Single(p => p.SceneObject.ActiveSelf).ScreenRect.Center;
        Assert.InRange(start.X - cat.X, -10, 40);
        // Screen Y grows downward here, so a positive difference means the pop starts above the
        // cat.
        Assert.InRange(cat.Y - start.Y, 20, 120);

        WorldPeer.Frames(60, _peer);
        Assert.Equal(0, pop.Playing);
        // A new coin id is needed, since a repeated one is not counted.
        _peer.Channels.CoinPickedUp.Raise(new CoinTouch(Cat.InstanceId, Ids.Of("coin-c")));
        Assert.Equal(1, pop.Playing);
        // Still four after two pops: finished ones are reused.
        Assert.Equal(4, pop.Pops.Count);
    }

    [Fact]
    public void The_last_heart_tumbles_the_cat_and_a_refill_stands_it_up_again()
    {
        var tumble = Cat.GetComponent<DeathTumble>()!;
        var body = tumble.Parts[0];
        var rest = body.LocalPosition;

        // Raised directly, so the tumble is tested without taking any health.
        _peer.Channels.DeathEvent.Raise(new CatDeath(Cat.InstanceId));
        Assert.True(tumble.IsPlaying);
        WorldPeer.Frames(60, _peer);
        Assert.False(tumble.IsPlaying);
        Assert.True(tumble.HasFallen);
        // The sign is dropped because 180 and -180 degrees are the same pose.
        Assert.Equal(180, MathF.Abs(body.LocalEulerZ), 1);
        Assert.True(body.LocalPosition.Y < rest.Y - 2, "the cat did not drop");

        _peer.Channels.RestoreHealth.Raise(new HealthRefill(Cat.InstanceId));
        // Checked without a step in between: the refill restores the pose at once.
        Assert.False(tumble.HasFallen);
        Assert.Equal(rest, body.LocalPosition);
    }

    [Fact]
    public void The_running_cat_makes_its_footsteps_heard()
    {
        // This engine keeps a list of recent events, which lets the test look for the footstep and
        // its source.
        var audio = (SilentAudioEngine)AudioEngine.Of(_peer.Runtime);
        WorldPeer.Frames(60, _peer);
        Assert.Contains(audio.RecentEvents, e => e.Event == MatchSounds.CatFootstep && e.Source == Cat);
    }

    // The hit, and the frame that shows it.
    private void Hit()
    {
        _peer.Channels.DamagingCollision.Raise(new Damage(1, Cat.InstanceId));
        _peer.Step();
    }
}
