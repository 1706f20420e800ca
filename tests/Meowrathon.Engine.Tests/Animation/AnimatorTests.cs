/*
 * Drives an Animator through real runtime steps and checks the state, sprite, alpha, events and
 * parameter notices that come out. Cat builds the shared fixture: a sprite sheet, a controller
 * with a movement layer and a blink layer, and a scene object with a renderer. Tests then set
 * parameters and step by small amounts of time, since transitions are taken during a step and not
 * when a parameter is set. Feet and Skin are helper components that receive frame events and
 * overwrite the sprite late in the frame.
 */
using System.Numerics;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Engine.Tests.Animation;

public sealed class AnimatorTests
{
    private static readonly Texture Tex = new("cat.png", 200, 16);

    [Fact]
    public void Run_jump_fall_cycle_follows_bools_triggers_and_exit_time()
    {
        var (runtime, animator, renderer) = Cat();

        Step(runtime, 0.1f);
        Assert.Equal("run", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.Equal("run_1", renderer.Sprite!.Name); // 10 fps: 0.1 s in

        animator.SetTrigger("Jump");
        // Taking the transition uses up the trigger and starts the new clip at its first frame.
        Step(runtime, 0.01f);
        Assert.Equal(("jump", "jump_0"), (animator.GetCurrentAnimatorStateInfo(0).Name, renderer.Sprite!.Name));
        Assert.False(animator.IsTriggerSet("Jump"));

        // The jump clip is two frames at 10 fps; it hands over to fall when it has played through.
        Step(runtime, 0.15f);
        Assert.Equal("jump", animator.GetCurrentAnimatorStateInfo(0).Name);
        // The clip lasts 0.2 s. After the 0.15 s step it is still playing, and another 0.06 s
        // makes at least 0.21 s, past its end.
        Step(runtime, 0.06f);
        Assert.Equal("fall", animator.GetCurrentAnimatorStateInfo(0).Name);

        // The parameter starts at 1 in Cat, so the fall state's way back to run is already open.
        // Fall was still seen above because a layer takes one transition per step.
        animator.SetBool("isGrounded", true);
        Step(runtime, 0.01f);
        Assert.Equal(("run", "run_0"), (animator.GetCurrentAnimatorStateInfo(0).Name, renderer.Sprite!.Name));
    }

    [Fact]
    public void A_trigger_waits_until_a_transition_uses_it_and_layers_run_side_by_side()
    {
        var (runtime, animator, _) = Cat();
        animator.SetBool("isGrounded", false);
        Step(runtime, 0.01f);
        animator.SetTrigger("Jump"); // falling: nothing uses it yet
        Step(runtime, 0.01f);
        Assert.Equal("fall", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.True(animator.IsTriggerSet("Jump"));

        // Both conditions now hold, but the way from fall to jump leads through run. The first
        // step reaches run with the trigger still waiting, and the second uses it.
        animator.SetBool("isGrounded", true);
        Step(runtime, 0.01f);
        Assert.Equal("run", animator.GetCurrentAnimatorStateInfo(0).Name);
        Step(runtime, 0.01f);
        Assert.Equal("jump", animator.GetCurrentAnimatorStateInfo(0).Name);
        Assert.False(animator.IsTriggerSet("Jump"));

        animator.SetBool("Invulnerable", true);
        Step(runtime, 0.01f);
        Assert.Equal("Invulnerable", animator.GetCurrentAnimatorStateInfo(1).Name);
        Assert.Equal("jump", animator.GetCurrentAnimatorStateInfo(0).Name);
        // The blink clip's first alpha value is 0.3, and 0.01 s is still within its first frame of
        // 0.1 s.
        Assert.Equal(0.3f, animator.GetComponent<SpriteRenderer>()!.Color.A);
    }

    [Fact]
    public void Looping_clip_wraps_and_its_frame_events_call_the_method_on_the_object_every_pass()
    {
        var (runtime, animator, renderer) = Cat();
        var feet = animator.SceneObject.AddComponent<Feet>();

        // run: 4 frames at 10 fps with footsteps at frames 1 and 3.
        for (int i = 0; i < 9; i++)
        {
            Step(runtime, 0.1f);
        }

        // Nine steps of one frame each reach frame 9, and 9 mod 4 is 1.
        Assert.Equal("run_1", renderer.Sprite!.Name);
        Assert.Equal(5, feet.Steps); // frames 1, 3, 1, 3, 1 over 0.9 s
    }

    [Fact]
    public void Local_parameter_changes_are_announced_and_values_from_the_network_are_not()
    {
        var (_, animator, _) = Cat();
        var sent = new List<AnimatorParameterChange>();
        animator.ParameterSetLocally += sent.Add;

        animator.SetBool("isGrounded", false);
        animator.SetTrigger("Jump");
        // Remote values change the parameter without raising the event, and setting an unknown
        // name raises nothing either. That leaves two entries in the list, with a bool reported as
        // 0 or 1, while the remote value has replaced the local false.
        animator.ApplyRemoteValue("isGrounded", 1);
        animator.ApplyRemoteTrigger("Jump");
        animator.SetFloat("nope", 1);

        Assert.Equal([new("isGrounded", AnimatorParameterType.Bool, 0), new("Jump", AnimatorParameterType.Trigger, 1)], sent);
        Assert.True(animator.GetBool("isGrounded"));
        Assert.Equal(
            [("isGrounded", AnimatorParameterType.Bool), ("Jump", AnimatorParameterType.Trigger), ("Invulnerable", AnimatorParameterType.Bool)],
            animator.Parameters.Select(p => (p.Name, p.Type)));
    }

    [Fact]
    public void A_frame_set_after_animation_stays_on_screen_until_the_next_animation_step()
    {
        var (runtime, animator, renderer) = Cat();
        var skin = animator.SceneObject.AddComponent<Skin>();
        // The replacement has the same name as the frame the animator would show, so only a
        // comparison by reference can tell the two apart.
        skin.Replacement = new Sprite("run_0", new Texture("ginger.png", 200, 16), new RectInt(0, 0, 20, 16), new Vector2(0.5f, 0), 10);

        runtime.Step(0.01);

        Assert.Same(skin.Replacement, renderer.Sprite);
    }

    private static void Step(Runtime runtime, float seconds) => runtime.Step(seconds);

    /// <summary>
    /// Builds a cat that begins in run and stays there, because isGrounded starts at 1. The
    /// controller is assigned before the object joins the runtime, so the animator has it from its
    /// first step.
    /// </summary>
    private static (Runtime, Animator, SpriteRenderer) Cat()
    {
        var frames = new List<Sprite>();
        int x = 0;
        foreach (var (prefix, n) in new[] { ("run", 4), ("jump", 2), ("fall", 2) })
        {
            // The offset x carries on across the three prefixes: run takes 0 to 60, jump 80 and
            // 100, fall 120 and 140.
            for (int i = 0; i < n; i++, x += 20)
            {
                frames.Add(new Sprite($"{prefix}_{i}", Tex, new RectInt(x, 0, 20, 16), new Vector2(0.5f, 0), 10));
            }
        }

        var sheet = new SpriteSheet("Skins/body_morvail", Tex, frames);
        var controller = new AnimatorController()
            .AddParameter("isGrounded", AnimatorParameterType.Bool, 1)
            .AddParameter("Jump", AnimatorParameterType.Trigger)
            .AddParameter("Invulnerable", AnimatorParameterType.Bool);
        var body = controller.AddLayer("Base");
        var runClip = new AnimationClip("run", sheet.Sequence("run"), 10) { Events = [new(1, "Footstep"), new(3, "Footstep")] };
        body.AddState("run", runClip);
        body.AddState("jump", AnimationClip.FromSheet(sheet, "jump", 10, loop: false));
        body.AddState("fall", AnimationClip.FromSheet(sheet, "fall", 10));
        body.AddTransition("run", "jump").When("Jump");
        body.AddTransition("run", "fall").WhenNot("isGrounded");
        // No parameter is involved here: the jump clip does not loop, and playing it through is
        // what opens the transition.
        body.AddTransition("jump", "fall").AfterExitTime();
        body.AddTransition("fall", "run").When("isGrounded");
        var blink = controller.AddLayer("Blink");
        blink.AddState("Normal");
        // With no sprites, this clip drives only the alpha, so the base layer's frame stays on the
        // renderer while the cat blinks.
        blink.AddState("Invulnerable", new AnimationClip("blink", [], 10) { Alpha = [0.3f, 1f] });
        blink.AddTransition("Normal", "Invulnerable").When("Invulnerable");
        blink.AddTransition("Invulnerable", "Normal").WhenNot("Invulnerable");

        var runtime = new Runtime();
        var cat = new SceneObject("Cat");
        var renderer = cat.AddComponent<SpriteRenderer>();
        var animator = cat.AddComponent<Animator>();
        animator.Controller = controller;
        runtime.Add(cat);
        return (runtime, animator, renderer);
    }

    private sealed class Feet : Component
    {
        public int Steps { get; private set; }

        /// <summary>
        /// The clip's events find this method by the text "Footstep", so renaming it means changing
        /// the events too.
        /// </summary>
        public void Footstep() => Steps++;
    }

    private sealed class Skin : Component
    {
        public Sprite? Replacement { get; set; }

        /// <summary>
        /// LateUpdate runs after the animator has chosen its frame, so this sprite is the one left
        /// at the end of the step.
        /// </summary>
        protected override void LateUpdate() => GetComponent<SpriteRenderer>()!.Sprite = Replacement;
    }
}
