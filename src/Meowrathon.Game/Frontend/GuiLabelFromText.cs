using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;

namespace Meowrathon.Game.Frontend;

/// <summary>An immediate-mode label that shows a text asset on a background, padded by 10 pixels, at a fixed position.</summary>
public sealed class GuiLabelFromText : Component, IImmediateGui
{
    /// <summary>The text shown.</summary>
    public TextAsset? TextFile { get; set; }

    /// <summary>Background behind the text.</summary>
    public Sprite? TextBackground { get; set; }

    /// <summary>Top-left corner in GUI pixels.</summary>
    public Vector2 Position { get; set; }

    /// <summary>The asset's text, read at start.</summary>
    public string Text { get; set; } = string.Empty;

    /// <summary>The label's rectangle in the last pass.</summary>
    public Rect LastRect { get; private set; }

    /// <summary>One GUI pass: the label sized to its text.</summary>
    public void OnGui(Gui gui)
    {
        var style = gui.LabelStyle.Copy();
        style.Background = TextBackground;
        style.Padding = (10, 10, 10, 10);
        var size = style.CalcSize(Text, gui.Measurer);
        LastRect = new Rect(Position.X, Position.Y, size.X, size.Y);
        gui.Label(LastRect, Text, style);
    }

    /// <inheritdoc />
    protected override void Start() => Text = TextFile?.Text ?? string.Empty;

    /// <inheritdoc />
    protected override void OnEnable() => Graphics.Of(Runtime).AddGui(this);

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (SceneObject.Runtime is { } rt)
        {
            Graphics.Of(rt).RemoveGui(this);
        }
    }
}
