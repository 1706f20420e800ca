using System.Numerics;
using Meowrathon.Engine.Input;
using Meowrathon.Engine.UI;

namespace Meowrathon.Engine.Tests.UI;

/// <summary>A headless runtime with one 640x360 canvas on a 1280x720 screen (two pixels per canvas unit) and code-fed input.</summary>
internal sealed class UiFixture
{
    public UiFixture()
    {
        Runtime = new Runtime();
        CanvasObject = new SceneObject("Canvas");
        Canvas = CanvasObject.AddComponent<Canvas>();
        Input = new ScriptedInput();
        InputSystem.Of(Runtime).AddSource(Input);
    }

    public Runtime Runtime { get; }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public ScriptedInput Input { get; }

    public UiSystem Ui => UiSystem.Of(Runtime);

    /// <summary>A rectangle at canvas position (x, y) from the bottom-left, of size (w, h), under <paramref name="parent"/>.</summary>
    public RectTransform Element(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var rt = RectTransform.Create(name, parent ?? CanvasObject);
        rt.Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return rt;
    }

    public T With<T>(RectTransform rt)
        where T : Component, new() => rt.SceneObject.AddComponent<T>();

    public Button Button(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var rt = Element(name, x, y, w, h, parent);
        With<Image>(rt);
        return With<Button>(rt);
    }

    public void Start()
    {
        Runtime.Add(CanvasObject);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Runtime.Step(1 / 60.0);
        }
    }

    /// <summary>Runs frames until every queued input event has been delivered (bounded).</summary>
    public void Drain()
    {
        for (int i = 0; i < 200 && Input.PendingFrames > 0; i++)
        {
            Step();
        }

        Step();
    }
}
