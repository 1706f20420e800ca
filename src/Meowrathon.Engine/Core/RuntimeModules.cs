using Meowrathon.Engine.Audio;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;

namespace Meowrathon.Engine;

/// <summary>
/// The platform modules of one runtime, one of each: input, graphics and the UI are made on first use, the
/// physics world and the asset library by whoever installs them, the audio engine by the window (silent
/// until then), and the network session by itself once it is live.
/// </summary>
public sealed class RuntimeModules
{
    private readonly Runtime _runtime;
    private InputSystem? _input;
    private Graphics? _graphics;
    private UiSystem? _ui;
    private IAudioEngine? _audio;

    internal RuntimeModules(Runtime runtime)
    {
        _runtime = runtime;
    }

    /// <summary>The input, made (and added as a frame service) on first use.</summary>
    public InputSystem Input => _input ??= InputSystem.Create(_runtime);

    /// <summary>The graphics, made on first use.</summary>
    public Graphics Graphics => _graphics ??= Graphics.Create(_runtime);

    /// <summary>The UI, made (with its input and graphics) on first use.</summary>
    public UiSystem Ui => _ui ??= UiSystem.Create(_runtime, Input, Graphics);

    /// <summary>The UI if it has been made; null otherwise (nothing is made by asking).</summary>
    public UiSystem? UiIfMade => _ui;

    /// <summary>The audio engine: a silent one until the window sets one that plays.</summary>
    public IAudioEngine Audio
    {
        get => _audio ??= new SilentAudioEngine();
        set => _audio = value;
    }

    /// <summary>The audio engine if one has been set or asked for; null otherwise.</summary>
    public IAudioEngine? AudioIfSet => _audio;

    /// <summary>The physics world, once installed.</summary>
    public PhysicsWorld? PhysicsWorld { get; internal set; }

    /// <summary>The sprite and sound indexes, once installed.</summary>
    public AssetLibrary? AssetLibrary { get; internal set; }

    /// <summary>The runtime's live network session, set by the session itself; null when there is none.</summary>
    public INetworkSession? NetworkSession { get; set; }
}
