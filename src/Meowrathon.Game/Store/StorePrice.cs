using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Store;

/// <summary>A price as a store card or the details dialog shows it: an amount and the icon of its currency.</summary>
public sealed class StorePrice : Component
{
    /// <summary>The amount.</summary>
    public Text? Amount { get; set; }

    /// <summary>The currency's icon; none for real money.</summary>
    public Image? Icon { get; set; }

    /// <summary>Without an icon, its object goes too, so that a row the price sits in closes up; else only the image is switched off.</summary>
    public bool CollapseIcon { get; set; }

    /// <summary>Shows <paramref name="amount"/> with <paramref name="icon"/>; without an icon the icon goes away rather than draw a plain box.</summary>
    public void Show(string amount, Sprite? icon)
    {
        if (Amount != null)
        {
            Amount.Value = amount;
        }

        if (Icon == null)
        {
            return;
        }

        Icon.Sprite = icon;
        if (CollapseIcon)
        {
            Icon.SceneObject.SetActive(icon != null);
        }
        else
        {
            Icon.Enabled = icon != null;
        }
    }
}
