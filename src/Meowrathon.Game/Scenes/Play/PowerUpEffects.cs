using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Looks;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.PowerUps;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// The pieces of the power-ups that are thrown at the other cat: slow time, the burning floor and the
/// meteorite shower on each cat, the floor's glow in the world, and the meteorite that every shower drops.
/// </summary>
public static class PowerUpEffects
{
    /// <summary>Child of a cat with the clock of slow time.</summary>
    public const string ClockChild = "SlowTimeClock";

    /// <summary>Drawing order of a meteorite's shadow (on the floor, under the obstacles).</summary>
    public const int ShadowOrder = MatchLayout.ObstacleOrder - 1;

    /// <summary>Drawing order of a falling meteorite and its burst (in front of the cats).</summary>
    public const int RockOrder = MatchLayout.CatOrder + 3;

    /// <summary>Drawing order of the floor's glow among the scenery (over the ground, under the strip in front).</summary>
    public const int LavaOrder = 4;

    /// <summary>Gives <paramref name="cat"/> its three effects; returns what hands each power-up effect to them.</summary>
    public static Action<HandlePowerUpData> AddTo(SceneObject cat, GameServices game, MatchContent content, PlayerController controller)
    {
        var resources = game.Runtime.Resources;
        var damage = game.Channels.Match.DamagingCollision;

        var clock = new SceneObject(ClockChild);
        clock.Transform.SetParent(cat.Transform, false);
        // Behind the cat's body (the parts nearer the viewer have smaller z): the dial frames it rather than covering it.
        clock.Transform.LocalPosition = new Vector3(0.1f, 0, 0.01f);
        var clockRenderer = clock.AddComponent<SpriteRenderer>();
        clockRenderer.SortingOrder = MatchLayout.CatOrder;
        var clockSheet = resources.Load<SpriteSheet>("Match/slow_time");
        clock.AddComponent<SpriteFlipbook>().Frames = clockSheet?.Frames.ToArray() ?? [];
        var slow = cat.AddComponent<SlowTime>();
        slow.Clock = clockRenderer;
        slow.ClockSprite = clockSheet?.Frames.FirstOrDefault();
        controller.SlowTime = slow;

        var lava = cat.AddComponent<FloorIsLava>();
        lava.Controller = controller;
        lava.FloorY = MatchLayout.GroundY;
        lava.DamagingCollision = damage;

        var shower = cat.AddComponent<MeteoriteShower>();
        shower.Strike = content.Meteorite;
        shower.FloorY = MatchLayout.GroundY;
        shower.AimOffsetX = CatTemplate.ColliderOffset.X;
        shower.HitHalfWidth = (CatTemplate.ColliderSize.X * 0.5f) + 0.3f;
        shower.DamagingCollision = damage;

        return effect =>
        {
            slow.OnPowerUp(effect);
            lava.OnPowerUp(effect);
            shower.OnPowerUp(effect);
        };
    }

    /// <summary>Builds the floor's glow into the play scene and has it listen for the power-up.</summary>
    public static LavaFloor BuildLavaFloor(SceneBuilder scene, GameServices game)
    {
        var obj = scene.Add("LavaFloor");
        obj.Transform.Position = new Vector3(0, MatchLayout.GroundY, 0);
        var r = obj.AddComponent<SpriteRenderer>();
        r.SortingLayer = SortingLayers.Background;
        r.SortingOrder = LavaOrder;
        var lava = obj.AddComponent<LavaFloor>();
        lava.Frames = game.Runtime.Resources.Load<SpriteSheet>("Match/lava_glow")?.Frames.ToArray() ?? [];
        obj.Listen(game.Channels.Match.HandlePowerUp, lava.OnPowerUp);
        return lava;
    }

    /// <summary>One meteorite: its shadow on the floor and the rock that falls into it.</summary>
    public static SceneObject BuildMeteorite(Runtime runtime)
    {
        var resources = runtime.Resources;
        var root = new SceneObject("Meteorite");
        var shadow = root.AddComponent<SpriteRenderer>();
        shadow.SortingOrder = ShadowOrder;
        var rockObj = new SceneObject("Rock");
        rockObj.Transform.SetParent(root.Transform, false);
        var rock = rockObj.AddComponent<SpriteRenderer>();
        rock.SortingOrder = RockOrder;
        var strike = root.AddComponent<MeteoriteStrike>();
        strike.Shadow = shadow;
        strike.Rock = rock;
        strike.ShadowFrames = resources.Load<SpriteSheet>("Match/meteorite_shadow")?.Frames.ToArray() ?? [];
        strike.RockFrames = resources.Load<SpriteSheet>("Match/meteorite")?.Frames.ToArray() ?? [];
        strike.ImpactFrames = resources.Load<SpriteSheet>("Match/meteorite_impact")?.Frames.ToArray() ?? [];
        strike.FallHeight = MatchLayout.ViewHalfHeight - MatchLayout.GroundY + 3;
        return root;
    }
}
