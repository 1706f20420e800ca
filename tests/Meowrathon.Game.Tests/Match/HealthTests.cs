/*
 * Checks how the local cat loses, regains and shields its health in a single-player world that the
 * tests step by hand. The constructor opens that world without beginning the match, subscribes to
 * the health and death channels, and empties the record once the first frames have run. Each test
 * then puts a collider in the cat's way or calls a component directly, lets time pass with Frames
 * or Seconds at sixty frames a second, and reads back health, layer and recorded messages. The
 * expected values rest on a full health of three hearts and a safe time of two seconds, or 120
 * frames.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Obstacles;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Tests.Match;

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(Singletons.Name)]
public sealed class HealthTests : IDisposable
{
    private readonly WorldPeer _peer = new();
    /// <summary>
    /// Messages in the order they were raised, so a test can check the sequence as well as the
    /// values.
    /// </summary>
    private readonly List<(string Channel, int Value)> _heard = new();

    public HealthTests()
    {
        _peer.PlaySingle(begin: false);
        Listen(MatchChannels.HealthChanged, c => c.SentInt);
        Listen(MatchChannels.DeathEvent, c => c.SentInt);
        Frames(10);
        // Drops whatever the set-up frames raised, so that exact comparisons with the record see
        // only what the test causes.
        _heard.Clear();
    }

    private HealthManager Health => _peer.Cat!.GetComponent<HealthManager>()!;

    private int CatId => _peer.Cat!.SceneObject.InstanceId;

    private int Layer => _peer.Cat!.SceneObject.Layer;

    public void Dispose() => _peer.Dispose();

    [Fact]
    public void An_obstacle_running_into_the_cat_costs_a_heart_and_two_seconds_of_safety_on_the_ignore_damage_layer()
    {
        // Three units ahead is near enough for the crate to reach the cat within the 40 frames
        // below.
        var crate = Obstacle("Garden", 0, x: _peer.Cat!.Transform.Position.X + 3);
        Frames(40);

        Assert.Equal(2, (int)Health.CurrentHealth);
        // Comparing the whole list also proves that the hit was announced once and that no death
        // was raised.
        Assert.Equal([(MatchChannels.HealthChanged, 2)], _heard);
        Assert.True(Health.Invulnerable);
        Assert.Equal(LayerOf(GameLayers.IgnoreDamage), Layer);
        Assert.True(_peer.Cat!.GetComponent<Animator>()!.GetBool(HealthManager.InvulnerableParameter));

        // The crate passes through the untouchable cat; once it is clear, the cat can be hurt again.
        SceneObject.Destroy(crate);
        // The hit came during the first 40 frames, so at least these 130 have passed since, ten
        // more than the safe time.
        Frames(130);
        Assert.False(Health.Invulnerable);
        Assert.Equal(LayerOf(GameLayers.Player), Layer);
        Assert.Equal(2, (int)Health.CurrentHealth);
    }

    [Fact]
    public void Landing_on_top_of_an_obstacle_and_a_slanted_face_do_not_hurt()
    {
        var cat = _peer.Cat!;
        var crate = Obstacle("Garden", 0, x: cat.Transform.Position.X);
        // Without speed of its own the crate stays under the cat, which is lifted four units and
        // falls onto it.
        crate.GetComponent<Obstacle>()!.BaseSpeed = 0;
        cat.Transform.Position += new Vector3(0, 4, 0);
        Frames(60);
        Assert.True(cat.IsGrounded);
        Assert.Equal(MatchLayout.GroundY + 2.4f, cat.Transform.Position.Y, 1);

        SceneObject.Destroy(crate);
        Frames(40);
        var ramp = _peer.Runtime.Add(new SceneObject("Ramp") { Layer = LayerOf(GameLayers.Obstacle) });
        ramp.Transform.Position = new Vector3(cat.Transform.Position.X + 2, MatchLayout.GroundY, 0);
        ramp.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Kinematic;
        // The left face climbs 1.5 over a run of 3, so the cat meets a slope and not an upright
        // wall.
        ramp.AddComponent<PolygonCollider2D>().Points = [new Vector2(0, 0), new Vector2(3, 0), new Vector2(3, 1.5f)];
        ramp.AddComponent<CustomCollisionManager>().DamagingCollision = _peer.Channel(MatchChannels.DamagingCollision);
        for (int i = 0; i < 40; i++)
        {
            // Forty moves of 0.1 carry the ramp four units left: its tip goes from two units ahead
            // of the cat to two units behind.
            ramp.Transform.Translate(-0.1f, 0);
            _peer.Runtime.Step(1.0 / 60);
        }

        // Three hearts here cover both halves of the test, the landing on the crate and the ramp.
        Assert.Equal(3, (int)Health.CurrentHealth);
        Assert.False(Health.Invulnerable);
    }

    [Fact]
    public void A_second_hit_within_the_safe_time_is_ignored_and_a_hit_of_two_on_the_last_heart_kills_once()
    {
        Health.TakeDamage(1, CatId);
        // One second is half the safe time, so the next hit falls inside it; the one after names
        // another cat's id.
        Frames(60);
        Health.TakeDamage(1, CatId);
        Health.TakeDamage(1, CatId + 1);
        Assert.Equal(2, (int)Health.CurrentHealth);

        // Together with the 60 frames above this makes 130, just past the safe time of 120.
        Frames(70);
        Assert.False(Health.Invulnerable);
        Health.CurrentHealth = 1;
        _heard.Clear();
        Health.TakeDamage(2, CatId);

        // The change is announced as the plain difference, 1 - 2 = -1, and before the death, while
        // the stored health stops at 0.
        Assert.Equal([(MatchChannels.HealthChanged, -1), (MatchChannels.DeathEvent, CatId)], _heard);
        Assert.Equal(0, (int)Health.CurrentHealth);

        // Nothing kills a dead cat a second time.
        Health.HandleDamage(1);
        Assert.Single(_heard, h => h.Channel == MatchChannels.DeathEvent);
    }

    [Theory]
    [InlineData(2, 1.5f, 3)]
    [InlineData(2, 0.5f, 2)]
    [InlineData(1, 1f, 2)]
    [InlineData(3, 2f, 3)]
    public void Healing_adds_whole_hearts_up_to_the_maximum(int before, float amount, int after)
    {
        // Fractions are dropped and the sum is capped: 2 + 0.5 stays 2, and 3 + 2 stays 3.
        Health.CurrentHealth = before;
        Health.Heal(Effect(PowerUpType.Heal, amount: amount));
        Assert.Equal(after, (int)Health.CurrentHealth);
        // Only the last message is compared, so one raised by assigning the starting health would
        // not matter.
        Assert.Equal((MatchChannels.HealthChanged, after), _heard[^1]);
    }

    [Fact]
    public void A_damage_power_up_hurts_through_invulnerability_but_does_not_kill_and_others_names_or_kinds_are_ignored()
    {
        Health.ActivateInvulnerability();
        // Three points take all three hearts although the cat is invulnerable, yet reaching 0 this
        // way raises no death.
        Health.DealDamage(Effect(PowerUpType.Damage, amount: 3));
        Assert.Equal(0, (int)Health.CurrentHealth);
        Assert.DoesNotContain(_heard, h => h.Channel == MatchChannels.DeathEvent);

        // The first effect names another cat and the second is of the wrong kind for healing, so
        // health stays at 0.
        Health.Heal(Effect(PowerUpType.Heal, amount: 1, netId: _peer.Cat!.NetId + 7));
        Health.Heal(Effect(PowerUpType.Damage, amount: 1));
        Assert.Equal(0, (int)Health.CurrentHealth);
    }

    [Fact]
    public void A_shield_during_the_safe_time_after_a_hit_replaces_its_end_with_its_own()
    {
        Health.TakeDamage(1, CatId);
        Frames(60);
        Health.ActivateShield(Effect(PowerUpType.Shield, duration: 5));
        // This is frame 150: the hit's safe time would have ended at 120, while the shield taken
        // at 60 lasts until about 360.
        Frames(90);
        Assert.True(Health.Invulnerable, "the hit's own end was not cancelled");
        Assert.Equal(LayerOf(GameLayers.IgnoreDamage), Layer);

        // Frame 370, shortly after the shield's own end.
        Frames(220);
        Assert.False(Health.Invulnerable);
        Assert.Equal(LayerOf(GameLayers.Player), Layer);
    }

    [Fact]
    public void The_shield_bubble_starts_ending_a_second_before_it_goes_and_a_new_shield_restarts_both_times()
    {
        var shield = _peer.Cat!.SceneObject.GetComponentInChildren<ShieldManager>()!;
        var animator = _peer.Cat!.GetComponent<Animator>()!;
        string payload = Effect(PowerUpType.Shield, duration: 5);
        shield.OnPowerUp(payload);
        Assert.True(shield.IsShown);

        Seconds(3);
        // Restarted at second 3, the bubble should begin ending at 7 and go at 8; the first shield
        // alone would have done so at 4 and 5. The checks below fall at 6.9, 7.2 and 8.1 seconds.
        shield.OnPowerUp(payload);
        Seconds(3.9);
        Assert.True(shield.IsShown);
        Assert.False(Ending(), "the first shield's ending ran on");
        Seconds(0.3);
        Assert.True(Ending());
        Assert.True(shield.IsShown);
        Seconds(0.9);
        Assert.False(shield.IsShown);

        bool Ending() => animator.GetCurrentAnimatorStateInfo(ShieldManager.ShieldLayer).IsName(ShieldManager.ShieldEndingState);
    }

    [Fact]
    public void A_cat_still_three_corners_deep_in_an_obstacle_when_its_safe_time_ends_loses_a_heart_at_once()
    {
        var cat = _peer.Cat!;
        var box = cat.GetComponent<Collider2D>()!.Bounds;
        float x0 = box.Min.X, x1 = box.Max.X, y0 = box.Min.Y, y1 = box.Max.Y;
        // The hit comes before the wall is added, so the cat is already untouchable when the wall
        // appears around it.
        Health.TakeDamage(1, CatId);

        // Covers the cat but for a notch around its top-left corner.
        var wall = _peer.Runtime.Add(new SceneObject("Wall") { Layer = LayerOf(GameLayers.Obstacle) });
        // The outline reaches one unit beyond the cat's box, except for a notch cut half a unit
        // into the box at the top left, which leaves that corner free and the other three covered.
        wall.AddComponent<PolygonCollider2D>().Points =
        [
            new(x0 - 1, y0 - 1), new(x1 + 1, y0 - 1), new(x1 + 1, y1 + 1),
            new(x0 + 0.5f, y1 + 1), new(x0 + 0.5f, y1 - 0.5f), new(x0 - 1, y1 - 0.5f),
        ];
        _heard.Clear();
        // Five frames past the safe time: 3 - 1 for the first hit, - 1 for being stuck, leaves 1.
        Frames(125);

        Assert.Equal(1, (int)Health.CurrentHealth);
        Assert.True(Health.Invulnerable, "the stuck cat starts another safe time");
        Assert.Equal(LayerOf(GameLayers.IgnoreDamage), Layer);
    }

    [Fact]
    public void The_hearts_show_the_maximum_and_fill_up_to_the_current_health()
    {
        var ui = _peer.World!.Hud.Health;
        Assert.Equal(3, ui.Hearts.Count);
        Assert.All(ui.Hearts, h => Assert.Same(ui.FullHeart, h.Sprite));

        ui.HealthChanged(1);
        Assert.Equal([ui.FullHeart, ui.EmptyHeart, ui.EmptyHeart], ui.Hearts.Select(h => h.Sprite));
        // A negative value has to be accepted, since a hit of two on the last heart announces -1.
        ui.HealthChanged(-1);
        Assert.All(ui.Hearts, h => Assert.Same(ui.EmptyHeart, h.Sprite));

        // Kept to show that a new maximum replaces the hearts instead of adding to them.
        var first = ui.Hearts[0];
        ui.OnMaxHealthChanged(4);
        Frames(1);
        Assert.Equal(4, ui.Hearts.Count);
        Assert.True(first.IsDestroyed);
        // Each new heart goes first in the row, so the first made is last in the row.
        Assert.Equal(3, ui.Hearts[0].Transform.GetSiblingIndex());
    }

    /// <summary>
    /// The handlers take their effect as JSON text; without a netId it is addressed to this cat.
    /// </summary>
    private string Effect(PowerUpType type, float amount = 0, float duration = 0, uint? netId = null) =>
        EngineJson.ToJson(new HandlePowerUpData { Data = new PowerUpData { Type = type, Amount = amount, Duration = duration }, NetId = netId ?? _peer.Cat!.NetId });

    private SceneObject Obstacle(string map, int index, float x)
    {
        var template = MatchMaps.GetOrCreate(_peer.Runtime, map).Obstacles[index];
        var obj = _peer.Runtime.Instantiate(template, new Vector3(x, MatchLayout.GroundY, 0), Quaternion.Identity);
        _peer.Manager.Spawn(obj);
        return obj;
    }

    /// <summary>
    /// The response carries no argument, so the value is read from the channel at the moment it is
    /// raised.
    /// </summary>
    private void Listen(string name, Func<GameEvent, int> value)
    {
        var channel = _peer.Channel(name);
        var entry = new EventAndResponse { GameEvent = channel };
        entry.Response.AddListener(() => _heard.Add((name, value(channel))));
        var listener = new EventListener();
        listener.EventAndResponses.Add(entry);
        _peer.Runtime.Add(new SceneObject("Listener " + name)).AddComponent(listener);
    }

    private int LayerOf(string name) => PhysicsWorld.Of(_peer.Runtime)!.Settings.NameToLayer(name);

    private void Frames(int n) => WorldPeer.Frames(n, _peer);

    /// <summary>
    /// Rounded rather than cut, so that a product a hair below a whole number does not lose a
    /// frame.
    /// </summary>
    private void Seconds(double s) => Frames((int)Math.Round(s * 60));
}
