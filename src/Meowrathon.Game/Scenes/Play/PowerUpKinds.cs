/*
 * Holds a fixed table of power-up data and turns each entry into a scene object that can be picked
 * up. The table is filled once, through a private helper that also stamps the shared level speed
 * on each entry. Templates wraps each entry in a factory, so an object is assembled only when its
 * factory runs; Build then joins the entry with its picture, a trigger box, and the match's pickup
 * channel and speed. Pictures are found by a path derived from the type's wire name in lower case,
 * so renaming either side breaks the match.
 */
using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.PowerUps;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>The nine kinds of power-up: what each does, how often it drops and where it can appear, and its template.</summary>
public static class PowerUpKinds
{
    /// <summary>Half the size of a power-up's pickup box.</summary>
    public const float PickupHalfSize = 0.7f;

    /// <summary>The data of every kind, in the order the maps offer them.</summary>
    public static IReadOnlyList<PowerUpData> All { get; } =
    [
        Kind(PowerUpType.Heal, "Heal", single: true, multi: true, duration: 1.5f, amount: 1, weight: 3, PowerUpTargetType.Self, icon: true),
        Kind(PowerUpType.Damage, "Damage", single: false, multi: true, duration: 1.5f, amount: 1, weight: 2, PowerUpTargetType.Other, icon: true),
        Kind(PowerUpType.SlowTime, "Slow time", single: false, multi: true, duration: 5, amount: 0.5f, weight: 1, PowerUpTargetType.Other, icon: true),
        Kind(PowerUpType.Shield, "Shield", single: true, multi: true, duration: 6, amount: 0, weight: 3, PowerUpTargetType.Self, icon: false),
        Kind(PowerUpType.FloorIsLava, "Floor is lava", single: false, multi: true, duration: 4, amount: 1, weight: 1, PowerUpTargetType.Other, icon: true),
        Kind(PowerUpType.Magnet, "Magnet", single: true, multi: true, duration: 8, amount: 10, weight: 3, PowerUpTargetType.Self, icon: true),
        Kind(PowerUpType.DisableJump, "No jumping", single: false, multi: true, duration: 3, amount: 0, weight: 2, PowerUpTargetType.Other, icon: true),
        Kind(PowerUpType.DisableControls, "No steering", single: false, multi: true, duration: 4, amount: 0, weight: 2, PowerUpTargetType.Other, icon: true),
        Kind(PowerUpType.MeteoriteShower, "Meteorite shower", single: false, multi: true, duration: 5, amount: 3, weight: 1, PowerUpTargetType.Other, icon: true),
    ];

    /// <summary>The resource path of a kind's picture.</summary>
    public static string SpritePath(PowerUpType type) => "PowerUps/" + type.WireName().ToLowerInvariant();

    /// <summary>One template per kind.</summary>
    public static List<ObjectTemplate> Templates(GameServices game)
    {
        var list = new List<ObjectTemplate>();
        foreach (var kind in All)
        {
            // The lambda captures this pass's own kind, so each template keeps building its own
            // entry after the loop ends. Layer, picture and speed are looked up when it runs, not
            // here.
            list.Add(new ObjectTemplate("PowerUp " + kind.Type, () => Build(game, kind)));
        }

        return list;
    }

    /// <summary>Builds one power-up of <paramref name="kind"/>, its data with the kind's picture.</summary>
    public static SceneObject Build(GameServices game, PowerUpData kind)
    {
        var runtime = game.Runtime;
        // Without a physics world the layer falls back to 0, and the clamp below turns a negative
        // lookup result into 0 as well.
        var layer = PhysicsWorld.Of(runtime)?.Settings.NameToLayer(GameLayers.PowerUp) ?? 0;
        var obj = new SceneObject("PowerUp " + kind.Type) { Layer = Math.Max(0, layer) };
        var r = obj.AddComponent<SpriteRenderer>();
        r.Sprite = runtime.Resources.Load<Sprite>(SpritePath(kind.Type));
        r.SortingOrder = MatchLayout.PowerUpOrder;
        var area = obj.AddComponent<BoxCollider2D>();
        // The constant is a half extent, so the box is 0.7 * 2 = 1.4 units on each side.
        area.Size = new Vector2(PickupHalfSize * 2, PickupHalfSize * 2);
        area.IsTrigger = true;
        var powerUp = obj.AddComponent<PowerUp>();
        // The copy takes the icon while the shared entry in the table stays unchanged. If the
        // picture is missing, the icon is null too.
        powerUp.Data = kind with { Icon = r.Sprite };
        powerUp.OnPickedUp = game.Channels.Match.OnPickedUp;
        powerUp.Speed = game.Speed;
        return obj;
    }

    /// <summary>
    /// Weights count only relative to one another: the nine add up to 18, while the three kinds
    /// allowed in single player (heal, shield, magnet) weigh 3 each, 9 together. Icon is left unset
    /// here because loading it needs the runtime's resources.
    /// </summary>
    private static PowerUpData Kind(PowerUpType type, string name, bool single, bool multi, float duration, float amount, int weight, PowerUpTargetType target, bool icon) => new()
    {
        Name = name,
        Type = type,
        AvailableInSinglePlayer = single,
        AvailableInMultiPlayer = multi,
        Duration = duration,
        Amount = amount,
        BaseSpeed = MatchLayout.LevelSpeed,
        RelativeWeight = weight,
        TargetType = target,
        ShouldDisplayIconOnPlayer = icon,
    };
}
