/*
 * Follows power-ups through a single-player session: the weighted roll, the drop and its pool, the
 * contest between claims, the award, the use and the icons. A touch sends a claim to the host,
 * which gathers claims for one id until the grace period ends, awards the earliest, and later
 * relays the winner's use to be applied once. The constructor turns random drops off and gives the
 * manager a clock that moves only when a test sets it, so frames and contest time are controlled
 * apart. Helpers at the end spawn, touch, claim and win power-ups under readable ids.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Scenes.Play;

namespace Meowrathon.Game.Tests.Match;

public sealed class PowerUpTests : IDisposable
{
    private readonly WorldPeer _peer = new();
    /// <summary>
    /// Every effect raised on the channel, in order, so a test can tell one that was applied twice
    /// from one that was not applied.
    /// </summary>
    private readonly List<HandlePowerUpData> _effects = new();
    /// <summary>
    /// The manager's time in seconds. Stepping frames does not move it, so a contest stays open
    /// until a test sets it forward.
    /// </summary>
    private double _now = 100;

    public PowerUpTests()
    {
        _peer.PlaySingle();
        Manager.SpawnPowerUps = false;
        Manager.Clock = () => _now;
        var effects = new SceneObject("Effects");
        // Listening is tied to a scene object, which therefore has to be added to the runtime.
        effects.Listen(_peer.Channels.HandlePowerUp, _effects.Add);
        _peer.Runtime.Add(effects);
        Frames(5);
    }

    private PowerupManager Manager => _peer.World!.PowerUps;

    /// <summary>
    /// Other ids, such as Mine + 1, play the other cat in these tests.
    /// </summary>
    private uint Mine => _peer.Cat!.NetId;

    public void Dispose() => _peer.Dispose();

    [Theory]
    [InlineData(0, PowerUpType.Heal)]
    [InlineData(1, PowerUpType.Shield)]
    [InlineData(3, PowerUpType.Shield)]
    [InlineData(4, null)]
    public void The_roll_picks_the_kind_whose_share_of_the_weights_holds_it(int roll, PowerUpType? kind)
    {
        // With weights 1, 0 and 3, roll 0 falls to Heal and rolls 1 to 3 to Shield. Magnet has no
        // share and cannot come up, and 4, the sum of the weights, is past the last share and
        // gives null.
        Manager.PowerUps = [Kind(PowerUpType.Heal, weight: 1), Kind(PowerUpType.Magnet, weight: 0), Kind(PowerUpType.Shield, weight: 3)];
        Assert.Equal(kind, Manager.RolledPowerUp(roll)?.Data.Type);
    }

    [Fact]
    public void A_single_player_session_offers_only_its_kinds_and_drops_them_on_every_roll_when_the_chance_is_full()
    {
        // With nobody to compete against, a claim has no reason to wait.
        Assert.Equal(0, Manager.PickupGracePeriod);
        Assert.Equal([PowerUpType.Heal, PowerUpType.Shield, PowerUpType.Magnet], Manager.PowerUps.Select(p => p.Data.Type));
        Assert.Equal(9, Manager.TotalRoll);

        Manager.ChanceToSpawnPowerUp = 100;
        Manager.SecondsBetweenChecks = 0.5f;
        Manager.SpawnPowerUps = true;
        // 100 frames are 1.67 seconds, about three checks half a second apart. The accepted 2 to 4
        // leaves room for where the first and last check fall.
        Frames(100);
        Manager.SpawnPowerUps = false;
        // The pool's waiting power-ups are in the world too, switched off.
        int rolls = _peer.Runtime.FindObjectsOfType<PowerUp>().Count(p => p.Enabled);
        Assert.InRange(rolls, 2, 4);
        Assert.Equal(rolls, Manager.SpawnedPowerUps.Count);
        var line = Manager.SpawnCollider!.Bounds;
        // The range reaches 7 units further left than the spawn line, because drops that have
        // landed drift that way with the level.
        Assert.All(Manager.SpawnedPowerUps, p => Assert.InRange(p.Transform.Position.X, line.Min.X - 7, line.Max.X));
        // Claims and awards name a power-up by its id, so two drops must not share one.
        Assert.Equal(rolls, Manager.SpawnedPowerUps.Select(p => p.Id).Distinct().Count());
    }

    [Fact]
    public void The_power_ups_a_match_needs_are_made_when_it_begins_and_drops_build_none()
    {
        int made = _peer.Runtime.FindObjectsOfType<PowerUp>().Count;
        // Nothing has dropped yet, so everything that was made is waiting.
        Assert.Equal(made, Manager.IdlePowerUps);
        Assert.True(made >= 2 * Manager.PowerUps.Count, $"{made} made for {Manager.PowerUps.Count} kinds");

        // Two of every kind in the world at once, and a continuation's new start, make nothing more.
        int n = 0;
        foreach (var kind in Manager.PowerUps.ToList())
        {
            // The counter gives each drop its own id: k0 and k1 for the first kind, k2 and k3 for
            // the next.
            Manager.RpcSpawnPowerUp(kind.Data.Type, new Vector3(8, 5, 0), Ids.Of("k" + n++));
            Manager.RpcSpawnPowerUp(kind.Data.Type, new Vector3(4, 5, 0), Ids.Of("k" + n++));
        }

        // Switching the manager off and on runs its start again, which must find the pool filled
        // and keep the drops that are out.
        Manager.Enabled = false;
        Manager.Enabled = true;
        Frames(2);
        // Distinct objects, so no waiting power-up was handed out for two drops at once.
        Assert.Equal(n, Manager.SpawnedPowerUps.Distinct().Count());
        Assert.All(Manager.SpawnedPowerUps, p => Assert.True(p.Enabled));
        Assert.Equal(made, _peer.Runtime.FindObjectsOfType<PowerUp>().Count);
        Assert.Equal(made - n, Manager.IdlePowerUps);
    }

    [Fact]
    public void A_dropped_power_up_falls_lands_on_the_ground_and_then_drifts_with_the_level()
    {
        Manager.RpcSpawnPowerUp(PowerUpType.Shield, new Vector3(6, 2, 0), Ids.Of("drop"));
        var drop = Manager.SpawnedPowerUps.Single();
        Frames(20);
        Assert.True(drop.IsFalling);
        // The horizontal position has not changed: while falling, a drop does not move with the
        // level.
        Assert.Equal(6, drop.Transform.Position.X, 3);
        Frames(60);
        Assert.False(drop.IsFalling);
        // The position is the centre of the pickup, so at rest it lies half its size above the
        // ground.
        Assert.Equal(MatchLayout.GroundY + PowerUpKinds.PickupHalfSize, drop.Transform.Position.Y, 1);
        float x = drop.Transform.Position.X;
        Frames(30);
        Assert.Equal(x - (MatchLayout.LevelSpeed * 0.5f), drop.Transform.Position.X, 1);
    }

    [Fact]
    public void Of_two_claims_within_the_grace_period_the_earlier_clock_time_wins_even_when_it_arrives_second()
    {
        Manager.PickupGracePeriod = 0.5f;
        Spawn("a");
        Claim("a", netId: Mine + 1, at: 100.0);
        // Stamped 99.9 but handled when the clock says 100.2, after the other cat's claim has
        // opened the contest.
        Claim("a", netId: Mine, at: 99.9, arrivesAt: 100.2);
        Frames(3);
        Assert.Null(Manager.LocalPlayer.PowerUp);

        // The award waits for the grace period after the earliest claim, not after the last one.
        _now = 100.41;
        Frames(3);
        Assert.Empty(Manager.PickupEvents);
        // The contest is closed by now; these frames leave time for the award to come round to the
        // local player.
        Frames(3);
        Assert.Equal(PowerUpType.Shield, Manager.LocalPlayer.PowerUp?.Type);
        Assert.Equal(Ids.Of("a"), Manager.LocalPlayer.PowerUpId);
    }

    [Fact]
    public void Equal_claim_times_go_to_the_claim_that_arrived_first_and_a_late_claim_is_refused()
    {
        Manager.PickupGracePeriod = 0.5f;
        Spawn("b");
        Claim("b", netId: Mine + 1, at: 100.0);
        // The same stamp as the claim before it, so the order of arrival has to decide.
        Claim("b", netId: Mine, at: 100.0);
        _now = 101;
        Frames(5);
        // The other cat won, which shows here as nothing held while the power-up is gone from the
        // level.
        Assert.Null(Manager.LocalPlayer.PowerUp);
        Assert.Empty(Manager.SpawnedPowerUps);

        Spawn("c");
        // Set by hand because the claim below goes straight to the host's handler, without the
        // touch that would set it.
        Manager.JustPickedUp = true;
        // The clock is at 101, so a claim stamped 100.2 is 0.8 seconds old, more than the grace
        // period of 0.5, and opens no contest.
        Manager.OnServerPickupEvent(LocalConnection(), new PowerUpPickupEvent { Id = Ids.Of("c"), ClientTime = 100.2 });
        Assert.Empty(Manager.PickupEvents);
        Frames(3);
        // A refusal must be answered as well; without it the flag would stay up and the cat could
        // pick up nothing more.
        Assert.False(Manager.JustPickedUp);
        Assert.Null(Manager.LocalPlayer.PowerUp);

        // The next contest owes nothing to the settled one before it: the other cat's old claim plays no part.
        Spawn("d");
        Claim("d", netId: Mine, at: 101.0);
        _now = 101.6;
        Frames(5);
        Assert.Equal(Ids.Of("d"), Manager.LocalPlayer.PowerUpId);
    }

    [Fact]
    public void A_power_up_is_awarded_once_a_claim_after_its_contest_closed_or_for_one_never_dropped_is_refused_and_the_first_award_stands()
    {
        Manager.PickupGracePeriod = 0.5f;
        Spawn("f");
        Claim("f", netId: Mine + 1, at: 100.0);
        // Past 100.0 + 0.5, so the contest is settled in favour of the other cat.
        _now = 100.6;
        Frames(3);
        Assert.Empty(Manager.PickupEvents);

        // Stamped inside the grace period, but it reaches the host after the award: no second contest.
        foreach (string id in new[] { "f", "never-dropped" })
        {
            Manager.JustPickedUp = true;
            // Only 0.2 seconds old on arrival, so age cannot be the reason for the refusal: one id
            // has been awarded already and the other was never dropped.
            Claim(id, netId: Mine, at: 100.5, arrivesAt: 100.7);
            Assert.Empty(Manager.PickupEvents);
            Frames(3);
            Assert.False(Manager.JustPickedUp);
        }

        Assert.Null(Manager.LocalPlayer.PowerUp);

        // A claim keeps touches off until its answer comes, however long after the grace period that is.
        Spawn("g");
        Spawn("h");
        // The clock still stands at 100.7 from the last claim, so this contest closes at 101.2.
        Touch(Manager.SpawnedPowerUps.Single(p => p.Id == Ids.Of("g")), Mine);
        // Two thirds of a second of frames pass while the clock stands still, so the flag is seen
        // to wait for the answer and not for a count of frames.
        Frames(40);
        Assert.True(Manager.JustPickedUp);
        _now = 101.3;
        Frames(3);
        Assert.False(Manager.JustPickedUp);
        Assert.Equal(Ids.Of("g"), Manager.LocalPlayer.PowerUpId);
        // An award handed straight to the client's handler while g is held: it must not replace
        // what the cat already has.
        Manager.OnClientPickupEvent(LocalConnection(), new ClientPowerUpPickupEvent { Id = Ids.Of("h"), NetId = Mine });
        Assert.Equal(Ids.Of("g"), Manager.LocalPlayer.PowerUpId);
    }

    [Fact]
    public void Alone_every_claim_is_awarded_at_the_end_of_its_frame_and_a_touch_while_holding_leaves_the_power_up()
    {
        // The pool's size before the drop, so that taking one out and putting it back can both be
        // seen.
        int waiting = Manager.IdlePowerUps;
        Spawn("d");
        var drop = Manager.SpawnedPowerUps.Single();
        Assert.Equal(waiting - 1, Manager.IdlePowerUps);
        Touch(drop, Mine);
        Frames(3);
        // Picked up means switched off and returned to the pool, not destroyed.
        Assert.False(drop.Enabled);
        Assert.Equal(waiting, Manager.IdlePowerUps);
        Assert.Equal(Ids.Of("d"), Manager.LocalPlayer.PowerUpId);
        Assert.Empty(Manager.PickupEvents);
        Assert.False(Manager.JustPickedUp);

        // The touched one drops again under the new id.
        Spawn("e");
        var second = Manager.SpawnedPowerUps.Single(p => p.Id == Ids.Of("e"));
        // The pool gave out the same object, so a power-up's identity lies in its id and not in
        // the object.
        Assert.Same(drop, second);
        // The cat still holds d, so the touch must neither claim e nor take it out of the level.
        Touch(second, Mine);
        Frames(3);
        Assert.True(second.Enabled);
        Assert.Equal(Ids.Of("d"), Manager.LocalPlayer.PowerUpId);
    }

    [Fact]
    public void The_other_cats_touch_removes_a_power_up_here_without_a_claim()
    {
        Spawn("f");
        var drop = Manager.SpawnedPowerUps.Single();
        // Any id but the local cat's will do; the claim is left to that cat's own peer.
        Touch(drop, Mine + 5);
        Frames(2);
        Assert.False(drop.Enabled);
        Assert.Empty(Manager.PickupEvents);
        Assert.Empty(Manager.SpawnedPowerUps);

        // The local cat meets the removed one's ghost: nothing is picked up or claimed.
        Touch(drop, Mine);
        Frames(2);
        Assert.Empty(Manager.PickupEvents);
        Assert.Null(Manager.LocalPlayer.PowerUp);
    }

    [Fact]
    public void Using_a_power_up_on_oneself_acts_at_once_and_its_relay_is_not_applied_again()
    {
        Hold(PowerUpType.Magnet, "g");
        _peer.Channels.UsePowerUp.Raise();
        // No frame has run since the control was raised, so the slot is emptied and the effect
        // applied without waiting for the host.
        Assert.Null(Manager.LocalPlayer.PowerUp);
        Assert.Single(_effects);
        Assert.True(_peer.Cat!.GetComponent<Magnet>()!.Active);
        var effect = _effects[0];
        Assert.Equal((PowerUpType.Magnet, Mine, 10f), (effect.Data.Type, effect.NetId, effect.Data.Amount));

        // Time for the use to go to the host and come back. Its id is among the handled ones by
        // then, so the relay adds no second effect.
        Frames(5);
        Assert.Single(_effects);
        Assert.True(_peer.Cat!.GetComponent<Magnet>()!.Active);
        Assert.Contains(Ids.Of("g"), Manager.HandledPowerUpIds);

        // With nothing held, the control does nothing.
        _peer.Channels.UsePowerUp.Raise();
        Frames(5);
        Assert.Single(_effects);
    }

    [Fact]
    public void A_use_aimed_at_the_other_player_waits_for_the_host_and_alone_it_reaches_nobody()
    {
        // Not among the kinds of a single-player session, so Hold first has the manager offer
        // those of a two-player match.
        Hold(PowerUpType.DisableJump, "h");
        Manager.OnLocalUsePowerUp();
        // The user's peer does not guess the target; the effect has to come back from the host.
        Assert.Empty(_effects);

        Frames(5);
        var effect = Assert.Single(_effects);
        // The host finds no other player and sends 0, which matches no cat here, so the local one
        // can still jump.
        Assert.Equal(0u, effect.NetId);
        Assert.True(_peer.Cat!.CanJump);
    }

    [Fact]
    public void Each_use_is_applied_once_per_peer_and_a_kind_the_peer_lacks_is_dropped()
    {
        var use = new PowerUpUseEvent { Id = Ids.Of("i"), PowerUpType = PowerUpType.Heal, NetId = Mine };
        Manager.OnClientUsePowerUp(LocalConnection(), use);
        // The same id again is ignored, while the same kind under a new id below counts as another
        // use: two effects from three calls.
        Manager.OnClientUsePowerUp(LocalConnection(), use);
        Manager.OnClientUsePowerUp(LocalConnection(), new PowerUpUseEvent { Id = Ids.Of("j"), PowerUpType = PowerUpType.Heal, NetId = Mine });
        Assert.Equal(2, _effects.Count);

        // This session does not offer the kind, so the use is dropped before its id is noted as
        // handled.
        Manager.OnClientUsePowerUp(LocalConnection(), new PowerUpUseEvent { Id = Ids.Of("k"), PowerUpType = PowerUpType.MeteoriteShower, NetId = Mine });
        Assert.Equal(2, _effects.Count);
        Assert.DoesNotContain(Ids.Of("k"), Manager.HandledPowerUpIds);
    }

    [Fact]
    public void The_host_spends_only_an_unused_award_of_the_senders_cat_and_names_its_kind_and_target_itself()
    {
        Hold(PowerUpType.Shield, "m");
        // Empties the local slot by hand, since the use is sent straight to the host's handler
        // below and not through the control.
        Manager.LocalPlayer.PowerUp = null;

        // Sent as another kind aimed at the other player: the host relays what it awarded, on the winner.
        Manager.OnServerUsePowerUp(LocalConnection(), new PowerUpUseEvent { Id = Ids.Of("m"), PowerUpType = PowerUpType.Heal, TargetType = PowerUpTargetType.Other });
        Frames(3);
        var effect = Assert.Single(_effects);
        // The host goes by its own record of the award, so neither the kind nor the target in the
        // message has any effect.
        Assert.Equal((PowerUpType.Shield, Mine), (effect.Data.Type, effect.NetId));

        // Spent already, or never won: nothing goes out.
        foreach (string id in new[] { "m", "never-won" })
        {
            // Takes the id off this peer's handled list, so that a second relay would show up as
            // an effect and not be hidden by the check for duplicates.
            Manager.HandledPowerUpIds.Remove(Ids.Of(id));
            Manager.OnServerUsePowerUp(LocalConnection(), new PowerUpUseEvent { Id = Ids.Of(id), PowerUpType = PowerUpType.Heal });
        }

        Frames(3);
        Assert.Single(_effects);
    }

    [Fact]
    public void Every_kind_has_its_icon_under_the_name_it_goes_by_in_the_event_trail()
    {
        // Goes through the enum itself, so a newly added kind without an icon fails here.
        foreach (var kind in Enum.GetValues<PowerUpType>())
        {
            var icon = _peer.Runtime.Resources.Load<Sprite>(PowerUpKinds.SpritePath(kind));
            Assert.True(icon != null, $"no icon for {kind}");
            Assert.Equal(kind.WireName(), icon.Name.ToUpperInvariant());
        }

        // A name of several words, spelled out because it shows the underscores between them.
        Assert.Equal("FLOOR_IS_LAVA", PowerUpType.FloorIsLava.WireName());
    }

    [Fact]
    public void The_held_icon_shows_the_won_kind_and_clears_on_use_and_the_cat_shows_the_effects_icon_for_its_duration()
    {
        // The cat's icons were made when it came: showing one builds nothing.
        int pictures = _peer.Cat!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Count;
        Hold(PowerUpType.Magnet, "l");
        var slot = _peer.World!.Hud.PowerUp.Icon!;
        Assert.NotNull(slot.Sprite);
        Assert.Equal("magnet", slot.Sprite!.Name);
        // The slot is shown and hidden through its alpha along with the sprite: 1 while something
        // is held, 0 when it is empty.
        Assert.Equal(1f, slot.Color.A);

        _peer.Channels.UsePowerUp.Raise();
        Assert.Null(slot.Sprite);
        Assert.Equal(0f, slot.Color.A);

        var icons = _peer.Cat!.Transform.Find(CatTemplate.IconsChild)!;
        Frames(2);
        Assert.Equal(1, icons.ChildCount);
        var first = icons.GetChild(0).SceneObject;
        // Eight seconds and five frames over, enough for the effect to run out.
        Frames(8 * 60 + 5);
        // The icon has left this parent, but the unchanged count below shows that it still waits
        // somewhere under the cat.
        Assert.Equal(0, icons.ChildCount);

        // The next effect shows its icon again, for its own duration, on the icon that waited.
        Hold(PowerUpType.Magnet, "l2");
        _peer.Channels.UsePowerUp.Raise();
        Frames(2);
        Assert.Equal(1, icons.ChildCount);
        Assert.Same(first, icons.GetChild(0).SceneObject);
        Assert.Equal(pictures, _peer.Cat!.GetComponentsInChildren<SpriteRenderer>(includeInactive: true).Count);
        Assert.True(first.ActiveSelf);
        // Takes the sprite from whichever of the two components the icon object carries.
        Assert.Equal("magnet", first.GetComponent<SpriteRenderer>()?.Sprite?.Name ?? first.GetComponent<Meowrathon.Engine.UI.Image>()?.Sprite?.Name);
        Frames(8 * 60 + 5);
        Assert.Equal(0, icons.ChildCount);
    }

    /// <summary>
    /// A bare component outside the runtime, with just the type and weight that the roll looks at.
    /// </summary>
    private PowerUp Kind(PowerUpType type, int weight)
    {
        var kind = new SceneObject("kind").AddComponent<PowerUp>();
        kind.Data = new PowerUpData { Type = type, RelativeWeight = weight };
        return kind;
    }

    /// <summary>
    /// Calls the spawn message's handler directly, so a drop appears at a known place without a
    /// roll.
    /// </summary>
    private void Spawn(string id) => Manager.RpcSpawnPowerUp(PowerUpType.Shield, new Vector3(8, 5, 0), Ids.Of(id));

    /// <summary>
    /// Reports a touch without a collision, carrying the id the drop has at that moment.
    /// </summary>
    private void Touch(PowerUp drop, uint netId) =>
        Manager.OnPickedUp(new PowerUpTouch(netId, drop.Id, drop.Data));

    /// <summary>
    /// Puts in a claim stamped at, handled at arrivesAt or, if that is left out, at the stamped
    /// time itself. It moves the clock to the time of arrival and leaves it there, so calls should
    /// be made in order of arrival.
    /// </summary>
    private void Claim(string id, uint netId, double at, double? arrivesAt = null)
    {
        _now = arrivesAt ?? at;
        if (netId == Mine)
        {
            Manager.OnServerPickupEvent(LocalConnection(), new PowerUpPickupEvent { Id = Ids.Of(id), ClientTime = at });
            return;
        }

        // The other player's claim, as the host's contest records it.
        var contest = Manager.PickupEvents.Find(c => c.Id == Ids.Of(id));
        // The first claim for an id opens its contest; later ones join it.
        if (contest == null)
        {
            contest = new PowerupManager.ServerPowerUpPickupEvent { Id = Ids.Of(id) };
            Manager.PickupEvents.Add(contest);
        }

        // Recorded directly in the contest, past the checks the host's handler makes, because this
        // session has no second connection to send it from.
        contest.AddClientTime(netId, at);
    }

    /// <summary>The local cat wins a power-up of <paramref name="type"/> from the host.</summary>
    private void Hold(PowerUpType type, string id)
    {
        if (Manager.PowerUps.All(k => k.Data.Type != type))
        {
            // A kind of two-player matches: the manager offers those once the session is not local-only.
            _peer.Manager.LocalOnly = false;
            // The manager picks its kinds when it is enabled, so it is switched off and on to see
            // the changed session.
            Manager.Enabled = false;
            Manager.Enabled = true;
            // Enabling may turn random drops on again, and one of those could get in the way of
            // the drop under test.
            Manager.SpawnPowerUps = false;
        }

        Manager.RpcSpawnPowerUp(type, new Vector3(8, 5, 0), Ids.Of(id));
        // Stamped with the current time, so the clock does not move.
        Claim(id, Mine, _now);
        Frames(2);
        // Fails here, in the set-up, if the award did not arrive, and not later in a test that
        // depends on it.
        Assert.Equal(Ids.Of(id), Manager.LocalPlayer.PowerUpId);
    }

    /// <summary>
    /// Single also checks that the session has exactly one connection, the local one.
    /// </summary>
    private Net.NetConnection LocalConnection() => _peer.Manager.Server.Connections.Single();

    private void Frames(int n) => WorldPeer.Frames(n, _peer);
}
