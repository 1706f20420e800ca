using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Store;

/// <summary>Marks the category button of the store on screen: each button is named after its store id and shows its look on its fill.</summary>
public sealed class StoreCategoryHighlight : Component
{
    /// <summary>The store whose selection is shown.</summary>
    public StoreManager? Store { get; set; }

    /// <summary>Fill of the selected category's button.</summary>
    public Color SelectedColor { get; set; } = Color.White;

    /// <summary>Fill of the other buttons.</summary>
    public Color NormalColor { get; set; } = Color.White;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        string? selected = Store?.CurrentlySelectedStore;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            // The button's look is drawn on its fill; found without a path lookup, as this runs every frame.
            var tab = Transform.GetChild(i).SceneObject;
            if (tab.GetComponent<Button>()?.TargetGraphic is Image fill)
            {
                fill.Color = tab.Name == selected ? SelectedColor : NormalColor;
            }
        }
    }
}
