using Meowrathon.Engine;
using Meowrathon.Engine.Animation;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Match.Looks;
using Meowrathon.Game.Match.Movement;

namespace Meowrathon.Game.Tests.Match;

public sealed class DustTests
{
    private static readonly Texture Tex = new("dust.png", 48, 16);

    [Fact]
    public void Played_puffs_are_played_again_and_go_with_their_cat()
    {
        var (runtime, animator) = Cat();

        // Take off and land six times, a second apart: each change leaves a puff, which plays its
        // three frames in a fifth of a second and then waits for the next one.
        for (int i = 0; i < 12; i++)
        {
            animator.SetBool(PlayerController.IsGroundedParameter, i % 2 == 1);
            for (int f = 0; f < 30; f++)
            {
                runtime.Step(1 / 30f);
            }
        }

        // Only the puffs made when the cat entered: none was built for the twelve changes.
        var dust = animator.GetComponent<LandingDust>()!;
        var puffs = runtime.FindObjectsOfType<Dust>(includeInactive: true);
        Assert.Equal(dust.PrewarmedPuffs, puffs.Count);
        Assert.All(puffs, p => Assert.False(p.SceneObject.ActiveSelf));
        Assert.Equal(dust.PrewarmedPuffs, dust.IdleCount);

        // Two changes in quick succession: the first puff is still playing when the second is left.
        animator.SetBool(PlayerController.IsGroundedParameter, false);
        runtime.Step(1 / 30f);
        animator.SetBool(PlayerController.IsGroundedParameter, true);
        runtime.Step(1 / 30f);
        Assert.Equal(2, runtime.FindObjectsOfType<Dust>().Count);

        // The cat goes while one puff plays: the idle ones go with it, the playing one when it is done.
        SceneObject.Destroy(animator.SceneObject);
        for (int f = 0; f < 30; f++)
        {
            runtime.Step(1 / 30f);
        }

        Assert.Empty(runtime.FindObjectsOfType<Dust>(includeInactive: true));
    }

    private static (Runtime, Animator) Cat()
    {
        var frames = Enumerable.Range(0, 3).Select(i => new Sprite($"dust_{i}", Tex, new RectInt(i * 16, 0, 16, 16), new System.Numerics.Vector2(0.5f, 0), 16)).ToArray();
        var dust = new ObjectTemplate("Dust", () =>
        {
            var puff = new SceneObject("Dust");
            puff.AddComponent<SpriteRenderer>();
            var d = puff.AddComponent<Dust>();
            d.Frames = frames;
            d.FramesPerSecond = 15;
            return puff;
        });

        var controller = new AnimatorController().AddParameter(PlayerController.IsGroundedParameter, AnimatorParameterType.Bool, 1);
        controller.AddLayer("Base").AddState("run");
        var runtime = new Runtime();
        var cat = new SceneObject("Cat");
        cat.AddComponent<SpriteRenderer>();
        var animator = cat.AddComponent<Animator>();
        animator.Controller = controller;
        cat.AddComponent<LandingDust>().Dust = dust;
        runtime.Add(cat);
        return (runtime, animator);
    }
}
