using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Hud;
using Meowrathon.Game.Match.Looks;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Online;
using Meowrathon.Net;

namespace Meowrathon.Game.Scenes.Play;

/// <summary>
/// The player character: a networked cat with its body, physics, movement, health, shield, magnet, dressable
/// parts, animation and the replication of its position and animation, wired to the match's channels.
/// </summary>
public static class CatTemplate
{
    /// <summary>The template's name (its key among the spawnable templates).</summary>
    public const string Name = "Cat";

    /// <summary>Child with the shield bubble.</summary>
    public const string ShieldChild = "Shield";

    /// <summary>Child with the magnet's aura.</summary>
    public const string AuraChild = "MagnetAura";

    /// <summary>Child with the marker over the local player's cat.</summary>
    public const string IndicatorChild = "LocalPlayerIndicator";

    /// <summary>Child holding the icons of the power-ups acting on the cat.</summary>
    public const string IconsChild = "PowerUpIcons";

    /// <summary>Seconds the shield flickers before it is gone.</summary>
    public const float ShieldEndingSeconds = 1.0f;

    /// <summary>Size of the cat's box: a little narrower and lower than the drawing, for fair hits.</summary>
    public static readonly Vector2 ColliderSize = new(1.5f, 1.4f);

    /// <summary>Centre of the cat's box relative to its feet (the head is to the right of the middle).</summary>
    public static readonly Vector2 ColliderOffset = new(0.2f, 0.7f);

    /// <summary>Builds one cat; the match's shared pieces come from <paramref name="content"/>.</summary>
    public static SceneObject Build(GameServices game, MatchContent content)
    {
        var runtime = game.Runtime;
        var resources = runtime.Resources;
        var cat = new SceneObject(Name) { Tag = CustomCollisionManager.PlayerTag, Layer = Layer(runtime, GameLayers.Player) };
        cat.AddComponent<NetIdentity>();

        var body = cat.AddComponent<Rigidbody2D>();
        body.BodyType = RigidbodyType2D.Dynamic;
        body.GravityScale = 0;
        body.FixedRotation = true;
        var box = cat.AddComponent<BoxCollider2D>();
        box.Size = ColliderSize;
        box.Offset = ColliderOffset;
        box.Friction = 0;

        var bodySheet = resources.Load<SpriteSheet>("Skins/body_morvail");
        var clothesSheet = resources.Load<SpriteSheet>("Skins/clothes_default");
        var bodyRenderer = Part(cat, ReSkinManager.BodyChild, Vector3.Zero, bodySheet?.Find("run_0"));
        var clothesRenderer = Part(cat, ReSkinManager.ClothesChild, new Vector3(0, 0, -0.01f), clothesSheet?.Find("run_0"));
        var back = Part(cat, ReSkinManager.BackChild, new Vector3(-0.2f, 1.1f, -0.02f), null);
        var head = Part(cat, ReSkinManager.HeadChild, new Vector3(0.6f, 1.6f, -0.03f), null);
        back.SceneObject.SetActive(false);
        head.SceneObject.SetActive(false);

        var aura = Part(cat, AuraChild, new Vector3(0.1f, 0, -0.04f), null);
        var auraSheet = resources.Load<SpriteSheet>("Match/magnet_aura");
        aura.SceneObject.AddComponent<SpriteFlipbook>().Frames = auraSheet?.Frames.ToArray() ?? [];
        aura.SceneObject.AddComponent<MagnetAura>().Aura = auraSheet?.Frames.FirstOrDefault();

        var shieldRenderer = Part(cat, ShieldChild, new Vector3(0.1f, -0.1f, -0.05f), null);
        var shieldSheet = resources.Load<SpriteSheet>("Match/shield");
        shieldRenderer.SceneObject.AddComponent<SpriteFlipbook>().Frames = shieldSheet?.Frames.ToArray() ?? [];
        var shield = shieldRenderer.SceneObject.AddComponent<ShieldManager>();
        shield.ShieldSprite = shieldSheet?.Frames.FirstOrDefault();
        shield.EndAnimationDuration = ShieldEndingSeconds;

        var indicator = Part(cat, IndicatorChild, new Vector3(0.6f, 2.3f, -0.06f), resources.Load<Sprite>("Match/local_indicator"));
        indicator.SceneObject.SetActive(false);

        var icons = new SceneObject(IconsChild);
        icons.Transform.SetParent(cat.Transform, false);
        icons.Transform.LocalPosition = new Vector3(0.4f, 3.6f, -0.07f);

        var animator = cat.AddComponent<Animator>();
        animator.Controller = Controller(bodySheet);
        cat.AddComponent<ReplicatedAnimator>();
        cat.AddComponent<NetworkAnimatorSync>();
        cat.AddComponent<NetworkPositionSync>();
        var outfit = cat.AddComponent<OutfitFollower>();
        outfit.Body = bodyRenderer;
        outfit.Clothes = clothesRenderer;
        outfit.ClothesFrames = clothesSheet;

        var channels = game.Channels.Match;
        var controller = cat.AddComponent<PlayerController>();
        cat.AddComponent<RelayKeepAlive>();
        controller.GroundJumpEvent = channels.GroundJumpEvent;
        controller.AirJumpEvent = channels.AirJumpEvent;
        controller.InitLocalPlayerId = channels.InitLocalPlayerId;
        controller.LocalPlayerIndicator = indicator.SceneObject;
        controller.Limits.AddRange(MatchLayout.Limits);
        // A longer, softer jump than the controller's own defaults: at the level's speed one jump clears
        // a crate and two clear the tallest obstacles.
        controller.JumpVelocity = 18f;
        controller.JumpDampening = 30f;
        controller.LinearJumpFall = 12f;

        var health = cat.AddComponent<HealthManager>();
        health.DeathEvent = channels.DeathEvent;
        health.HealthChanged = channels.HealthChanged;
        health.MaxHealthChanged = channels.MaxHealthChanged;
        health.MinPointsOnContinueDamage = 2;

        var magnet = cat.AddComponent<Magnet>();
        var iconsOnCat = cat.AddComponent<ActivePowerUpUIManager>();
        iconsOnCat.Icon = content.ActiveIcon;
        iconsOnCat.IconsContainer = icons.Transform;

        var fade = cat.AddComponent<CharacterFade>();
        fade.Parts.AddRange([bodyRenderer, clothesRenderer, back, head]);
        fade.Shield = shieldRenderer;
        cat.AddComponent<LandingDust>().Dust = content.Dust;
        cat.AddComponent<HitFlash>().Renderers.AddRange([bodyRenderer, clothesRenderer, back, head]);
        shieldRenderer.SceneObject.AddComponent<ShieldShimmer>();
        var tumble = cat.AddComponent<DeathTumble>();
        tumble.Parts.AddRange([bodyRenderer.Transform, clothesRenderer.Transform, back.Transform, head.Transform]);

        // The run's steps call for their sound on every copy of the cat.
        animator.AnimationEventRaised += function =>
        {
            if (function == FootstepEvent)
            {
                controller.PlayFootstep();
            }
        };
        var thrownAtCat = PowerUpEffects.AddTo(cat, game, content, controller);

        cat.Listen(channels.JumpEvent, controller.JumpPressed);
        cat.Listen(channels.JoystickInUse, controller.HandleHorizontalMovement);
        cat.Listen(channels.DamagingCollision, health.TakeDamage);
        cat.Listen(channels.HandlePowerUp, effect =>
        {
            // Every part that a power-up can act on looks whether it is its kind and its cat.
            controller.DisableJump(effect);
            controller.DisableControls(effect);
            health.Heal(effect);
            health.DealDamage(effect);
            health.ActivateShield(effect);
            shield.OnPowerUp(effect);
            magnet.Enable(effect);
            iconsOnCat.OnPowerUp(effect);
            thrownAtCat(effect);
        });
        cat.Listen(channels.RestoreHealth, refill =>
        {
            health.RestoreHealth(refill);
            tumble.StandUp();
        });
        cat.Listen(channels.DeathEvent, death =>
        {
            if (death.ObjectId == cat.InstanceId)
            {
                tumble.Play();
            }
        });
        cat.Listen(channels.ActivateInvulnerability, health.ActivateInvulnerability);
        cat.Listen(channels.DisableInvulnerability, health.DisableInvulnerability);

        PlayScene.AddSkinning(game, cat, bodyRenderer, clothesRenderer, head, back);
        return cat;
    }

    /// <summary>The run clip's call at each footfall.</summary>
    public const string FootstepEvent = "PlayFootstep";

    /// <summary>
    /// The cat's state machines. Layer 0 runs, jumps and falls on the body; layer 1 is the invulnerable
    /// blink after a hit; layer 2 pulses the local player's marker; layer 5 is the shield's ending (layers 3
    /// and 4 are kept free so the shield keeps its place); the blinks themselves are drawn by
    /// <see cref="CharacterFade"/> from these states.
    /// </summary>
    public static AnimatorController Controller(SpriteSheet? body)
    {
        var c = new AnimatorController()
            .AddParameter(PlayerController.IsGroundedParameter, AnimatorParameterType.Bool, 1)
            .AddParameter(PlayerController.JumpTrigger, AnimatorParameterType.Trigger)
            .AddParameter(HealthManager.InvulnerableParameter, AnimatorParameterType.Bool)
            .AddParameter(ShieldManager.ShieldEndingTrigger, AnimatorParameterType.Trigger)
            .AddParameter(ShieldManager.StopShieldEndingTrigger, AnimatorParameterType.Trigger);

        var motion = c.AddLayer("Base");
        // Two strides per pass of the run: a footstep on each.
        motion.AddState("run", Clip(body, "run", 12, loop: true, [new AnimationEvent(1, FootstepEvent), new AnimationEvent(4, FootstepEvent)]));
        motion.AddState("jump", Clip(body, "jump", 8, loop: false, []));
        motion.AddState("fall", Clip(body, "fall", 8, loop: true, []));
        motion.AddAnyStateTransition("jump").When(PlayerController.JumpTrigger).CanTransitionToSelf = true;
        motion.AddTransition("jump", "fall").AfterExitTime(1);
        motion.AddTransition("fall", "run").When(PlayerController.IsGroundedParameter);
        motion.AddTransition("run", "fall").WhenNot(PlayerController.IsGroundedParameter);

        var damage = c.AddLayer("Invulnerable");
        damage.AddState("Vulnerable");
        damage.AddState(ShieldManager.InvulnerableState);
        damage.AddTransition("Vulnerable", ShieldManager.InvulnerableState).When(HealthManager.InvulnerableParameter);
        damage.AddTransition(ShieldManager.InvulnerableState, "Vulnerable").WhenNot(HealthManager.InvulnerableParameter);

        var marker = c.AddLayer("Indicator");
        marker.AddState("pulse", new AnimationClip("pulse", [], 6, loop: true) { TargetPath = IndicatorChild, Alpha = [1f, 1f, 1f, 0.8f, 0.6f, 0.8f] });

        c.AddLayer("Free 3").AddState("idle");
        c.AddLayer("Free 4").AddState("idle");

        var shield = c.AddLayer("Shield");
        shield.AddState("none");
        shield.AddState(ShieldManager.ShieldEndingState, new AnimationClip(ShieldManager.ShieldEndingState, [null], 1 / ShieldEndingSeconds, loop: false));
        shield.AddTransition("none", ShieldManager.ShieldEndingState).When(ShieldManager.ShieldEndingTrigger);
        shield.AddTransition(ShieldManager.ShieldEndingState, "none").When(ShieldManager.StopShieldEndingTrigger);
        shield.AddTransition(ShieldManager.ShieldEndingState, "none").AfterExitTime(1);
        return c;
    }

    private static AnimationClip? Clip(SpriteSheet? sheet, string prefix, float fps, bool loop, AnimationEvent[] events) =>
        sheet == null ? null : new AnimationClip(prefix, sheet.Sequence(prefix), fps, loop) { TargetPath = ReSkinManager.BodyChild, Events = events };

    private static SpriteRenderer Part(SceneObject cat, string name, Vector3 at, Sprite? sprite)
    {
        var part = new SceneObject(name);
        part.Transform.SetParent(cat.Transform, false);
        part.Transform.LocalPosition = at;
        var r = part.AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.SortingOrder = MatchLayout.CatOrder;
        return r;
    }

    private static int Layer(Runtime runtime, string name) => Math.Max(0, PhysicsWorld.Of(runtime)?.Settings.NameToLayer(name) ?? 0);
}
