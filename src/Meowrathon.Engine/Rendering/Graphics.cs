namespace Meowrathon.Engine.Rendering;

/// <summary>
/// The drawing state of one runtime: screen size, the live sprite renderers, cameras and GUI handlers, the
/// sprite pixel-snap spacing and the text metrics. Created on first use; creating it also gives the runtime a
/// renderer that draws nothing (headless), which a window runner replaces with its own.
/// </summary>
public sealed class Graphics
{
    private readonly List<SpriteRenderer> _renderers = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<IImmediateGui> _gui = new();
    private readonly Dictionary<string, float> _globals = new(StringComparer.Ordinal);
    private int _sequence;

    private Graphics()
    {
        Gui = new Gui(ApproximateTextMeasurer.Instance);
    }

    /// <summary>Screen width in pixels (the window's, or the headless screen's).</summary>
    public int ScreenWidth { get; set; } = 1280;

    /// <summary>Screen height in pixels.</summary>
    public int ScreenHeight { get; set; } = 720;

    /// <summary>
    /// World-space grid that sprite positions snap to while a camera draws (0: no snapping). Cameras set it
    /// before they draw and reset it after.
    /// </summary>
    public float PixelSnapSpacing { get; set; }

    /// <summary>Text metrics used by layout; the window installs the real font's.</summary>
    public ITextMeasurer TextMeasurer
    {
        get => Gui.Measurer;
        set => Gui.Measurer = value;
    }

    /// <summary>The immediate-mode GUI of the current pass.</summary>
    public Gui Gui { get; }

    /// <summary>The backend drawing the current frame (null outside drawing and in headless runs).</summary>
    public IDrawBackend? Backend { get; internal set; }

    /// <summary>Live, enabled sprite renderers (in the order they were enabled).</summary>
    public IReadOnlyList<SpriteRenderer> Renderers => _renderers;

    /// <summary>Live, enabled cameras.</summary>
    public IReadOnlyList<Camera> Cameras => _cameras;

    internal IReadOnlyList<IImmediateGui> GuiHandlers => _gui;

    /// <summary>The graphics of <paramref name="runtime"/>, created on first use.</summary>
    public static Graphics Of(Runtime runtime) => runtime.Modules.Graphics;

    /// <summary>Makes the graphics of <paramref name="runtime"/> (and a renderer if it has none); the runtime's modules call it once.</summary>
    internal static Graphics Create(Runtime runtime)
    {
        runtime.Renderer ??= new SceneRenderer(null);
        return new Graphics();
    }

    /// <summary>Clears the current drawing target (a no-op in headless runs).</summary>
    public void Clear(Color color) => Backend?.Clear(color);

    /// <summary>Makes the screen the drawing target and clears all of it.</summary>
    public void ClearScreen(Color color)
    {
        Backend?.SetTarget(null);
        Backend?.Clear(color);
    }

    /// <summary>Copies a render texture onto the current target, scaled into <paramref name="dest"/> (a no-op headless).</summary>
    public void Blit(RenderTexture source, Rect dest) => Backend?.Blit(source, dest);

    /// <summary>Draws into <paramref name="target"/> from now on (null: the screen).</summary>
    public void SetTarget(RenderTexture? target) => Backend?.SetTarget(target);

    /// <summary>Sets a value every shader can read (kept for materials; the built-in drawing has no shaders).</summary>
    public void SetGlobalFloat(string name, float value) => _globals[name] = value;

    /// <summary>A value set with <see cref="SetGlobalFloat"/>, or 0.</summary>
    public float GetGlobalFloat(string name) => _globals.GetValueOrDefault(name);

    /// <summary>Adds an immediate-mode GUI handler (a component calls this when enabled).</summary>
    public void AddGui(IImmediateGui handler)
    {
        if (!_gui.Contains(handler))
        {
            _gui.Add(handler);
        }
    }

    /// <summary>Removes an immediate-mode GUI handler.</summary>
    public void RemoveGui(IImmediateGui handler) => _gui.Remove(handler);

    internal void Add(SpriteRenderer r)
    {
        if (r.Slot >= 0)
        {
            return;
        }

        r.Slot = _renderers.Count;
        r.Sequence = ++_sequence;
        _renderers.Add(r);
    }

    internal void Remove(SpriteRenderer r)
    {
        int slot = r.Slot;
        if (slot < 0)
        {
            return;
        }

        // Swap-remove keeps removal O(1); drawing sorts anyway, by the enable sequence for ties.
        int last = _renderers.Count - 1;
        var moved = _renderers[last];
        _renderers[slot] = moved;
        moved.Slot = slot;
        _renderers.RemoveAt(last);
        r.Slot = -1;
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c))
        {
            _cameras.Add(c);
        }
    }

    internal void Remove(Camera c) => _cameras.Remove(c);
}
