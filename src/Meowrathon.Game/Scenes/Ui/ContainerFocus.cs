using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Scenes.Ui;

/// <summary>
/// For a screen whose useful buttons are made while it runs (map buttons, store categories, purchase buttons):
/// the first of them that is shown is where the screen's focus starts.
/// </summary>
public sealed class ContainerFocus : Component
{
    /// <summary>The screen's focus scope.</summary>
    public FocusScope? Scope { get; set; }

    /// <summary>The parent of the made buttons.</summary>
    public SceneObject? Container { get; set; }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (Scope == null || Container == null || Scope.FirstSelected is { IsActiveAndEnabled: true } current && current.Transform.IsChildOf(Container.Transform))
        {
            return;
        }

        var children = Container.Transform;
        for (int i = 0; i < children.ChildCount; i++)
        {
            var child = children.GetChild(i).SceneObject;
            if (child.ActiveSelf && child.GetComponent<Selectable>() is { } s && s.Interactable)
            {
                Scope.FirstSelected = s;
                return;
            }
        }
    }
}
