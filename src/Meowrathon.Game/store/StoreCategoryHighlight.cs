using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Store;

/// <summary>Marks the category button of the store on screen: each button is named after its store id.</summary>
public sealed class StoreCategoryHighlight : Component
{
    /// <summary>The store whose selection is shown.</summary>
    public StoreManager? store;

    /// <summary>Fill of the selected category's button.</summary>
    public Color selectedColor = Color.White;

    /// <summary>Fill of the other buttons.</summary>
    public Color normalColor = Color.White;

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        string? selected = store?.currentlySelectedStore;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var tab = Transform.GetChild(i);
            if (tab.Find("Fill")?.SceneObject.GetComponent<Image>() is { } fill)
            {
                fill.Color = tab.SceneObject.Name == selected ? selectedColor : normalColor;
            }
        }
    }
}
