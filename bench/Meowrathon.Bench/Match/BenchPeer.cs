using System.Diagnostics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Game.Core;
using Meowrathon.Game.Core.Channels;
using Meowrathon.Game.Match.Health;
using Meowrathon.Game.Match.Movement;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Game.Match.Session;
using Meowrathon.Game.Online;
using Meowrathon.Game.Scenes;
using Meowrathon.Game.Scenes.MainMenu;
using Meowrathon.Game.Scenes.Play;
using Meowrathon.Net;

namespace Meowrathon.Bench.Match;

/// <summary>
/// One game process in miniature: the world of the play scene, its map and session manager. The bench steps
/// it itself (<see cref="Step"/>), or a window's frame loop does and calls <see cref="BeforeFrame"/> first.
/// </summary>
internal sealed class BenchPeer
{
    private const double Frame = 1.0 / 60;
    private readonly MapManager _maps;
    private int _frame;
    private PowerUpType? _throwing;
    private bool _claimed;
    private int _throwStarted;

    /// <summary>Builds the peer into <paramref name="runtime"/> (a fresh uncapped one when null).</summary>
    public BenchPeer(string name, Runtime? runtime = null)
    {
        Runtime = runtime ?? new Runtime { TargetFrameRate = 0 };
        AssetLibrary.Install(Runtime);
        Game = new GameServices(Runtime);
        if (PhysicsWorld.Of(Runtime) == null)
        {
            PhysicsWorld.Install(Runtime, GameLayers.Configure(new PhysicsSettings()));
        }

        Runtime.Scenes.Register(GameNetworkManager.MainMenuScene, _ => { });
        Runtime.Scenes.Register(PlayScene.SceneName, b => World = PlayScene.BuildWorld(b, Game));
        Runtime.Scenes.LoadScene(GameNetworkManager.MainMenuScene);
        var services = new SceneObject("GameServices " + name);
        _maps = services.AddComponent<MapManager>();
        foreach (string map in MainMenuScene.MapNames)
        {
            _maps.Maps.Add(Game.Content.Map(map));
        }

        Runtime.Add(services);
        Game.Maps = _maps;

        // The session manager's pump (poll and dispatch early, state deltas and flush late) is the one
        // service added between these two marks, so they measure it alone.
        Runtime.AddService(new StageMark(Stages, opens: true));
        Session = new GameNetworkManager
        {
            LobbyPlayer = new ObjectTemplate("LobbyPlayer", () =>
            {
                var o = new SceneObject("LobbyPlayer");
                o.AddComponent<NetIdentity>();
                return o;
            }),
            PlayerTemplate = PlayScene.PlayerTemplate(Game),
            RelayAddress = "127.0.0.1",
            RelayPort = 1,
            RegistrationTimeout = 0.2,
        };
        Runtime.Add(new SceneObject("NetworkManager")).AddComponent(Session);
        Game.Session = Session;
        Runtime.AddService(new StageMark(Stages, opens: false));
        Step();
        _maps.SetMapByName("Alley");
    }

    public Runtime Runtime { get; }

    public GameServices Game { get; }

    public GameNetworkManager Session { get; }

    public MatchWorld World { get; private set; } = null!;

    public PlayerController? Cat => Session.LocalPlayer?.GetComponent<PlayerController>() is { IsLocalCharacter: true } c ? c : null;

    public int Cats => Runtime.FindObjectsOfType<PlayerController>().Count(c => c.NetId != 0);

    public int Coins => Cat is { } cat ? World.Scores.GetCoinsForPlayer(cat.SceneObject.InstanceId) : 0;

    public int Count<T>(bool includeInactive = false)
        where T : class => Runtime.FindObjectsOfType<T>(includeInactive).Count;

    /// <summary>Power-up objects of this peer, its pool's, meteorites and effect icons included, waiting or not.</summary>
    public (int PowerUps, int Meteorites, int Icons) PowerUpObjects() =>
        (Count<PowerUp>(includeInactive: true), Count<MeteoriteStrike>(includeInactive: true),
            Runtime.FindObjectsOfType<SpriteRenderer>(includeInactive: true).Count(r => r.SceneObject.Name == "ActivePowerUpIcon"));

    /// <summary>Bytes allocated on the frame loop's thread in the stages measured apart.</summary>
    public StageBytes Stages { get; } = new();

    /// <summary>Starts the match on this peer: the world begins to spawn and the cat can no longer be hurt.</summary>
    public void Begin()
    {
        // The renderer (headless: the cameras' callbacks and culling and the screens' layout) counts its bytes.
        if (Runtime.Renderer is { } renderer and not MeasuredRenderer)
        {
            Runtime.Renderer = new MeasuredRenderer(renderer, Stages);
        }

        Game.Channels.Match.GameReady.Raise();
        Cat!.GetComponent<HealthManager>()!.ActivateInvulnerability();
    }

    /// <summary>Power-ups this peer throws at the other cat in turn, one every <see cref="ThrowEvery"/> frames; none when empty.</summary>
    public PowerUpType[] Throws { get; set; } = [];

    /// <summary>Frames between two throws.</summary>
    public int ThrowEvery { get; set; } = 600;

    /// <summary>The host's peer, which drops the power-ups this peer throws (the host only lets a player spend one it awarded).</summary>
    public BenchPeer? Host { get; set; }

    /// <summary>What comes before each frame: the cat jumps every 70 frames, and throws a power-up now and then.</summary>
    public void BeforeFrame()
    {
        if (Cat == null)
        {
            return;
        }

        if (++_frame % 70 == 0)
        {
            Game.Channels.Match.JumpEvent.Raise();
        }

        if (Throws.Length > 0 && Host != null)
        {
            AdvanceThrow();
        }
    }

    // A throw: the host drops the kind, this peer's cat takes it as soon as it is here, and once the host's
    // award has arrived the player uses it.
    private void AdvanceThrow()
    {
        var manager = World.PowerUps;
        if (_throwing is { } type)
        {
            if (_frame - _throwStarted > 300)
            {
                // The other cat took it first: this throw is off.
                _throwing = null;
                return;
            }

            if (manager.LocalPlayer.PowerUp?.Type == type)
            {
                Game.Channels.Match.UsePowerUp.Raise();
                _throwing = null;
                return;
            }

            if (!_claimed)
            {
                foreach (var drop in manager.SpawnedPowerUps)
                {
                    if (drop.Data.Type == type && drop.Enabled && !drop.IsDestroyed)
                    {
                        manager.OnPickedUp(new PowerUpTouch(Cat!.NetId, drop.Id, drop.Data));
                        _claimed = true;
                        break;
                    }
                }
            }

            return;
        }

        if (manager.LocalPlayer.PowerUp != null)
        {
            // A drop the cat ran into is used as it comes, as a player would, so the throws are not held up.
            Game.Channels.Match.UsePowerUp.Raise();
            return;
        }

        if (_frame % ThrowEvery == 0)
        {
            type = Throws[(_frame / ThrowEvery) % Throws.Length];
            foreach (var kind in Host!.World.PowerUps.PowerUps)
            {
                if (kind.Data.Type == type)
                {
                    Host.World.PowerUps.SpawnPowerUp(kind);
                    _throwing = type;
                    _claimed = false;
                    _throwStarted = _frame;
                    return;
                }
            }
        }
    }

    /// <summary>One frame of 1/60 s; returns its milliseconds.</summary>
    public double Step()
    {
        BeforeFrame();
        long start = Stopwatch.GetTimestamp();
        Runtime.Step(Frame);
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds;
    }
}
