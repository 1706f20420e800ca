using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Match.PowerUps;

namespace Meowrathon.Game.Match.Hud;

/// <summary>The held power-up's icon on the match screen: shown when the local player wins one, cleared when it is used.</summary>
public sealed class PowerUpUIManager : Component
{
    /// <summary>Name of the child whose image shows the icon.</summary>
    public const string IconChild = "PowerUpIcon";

    /// <summary>The icon image; set by the builder.</summary>
    public Image? Icon { get; set; }

    /// <summary>Shows the icon of the awarded kind.</summary>
    public void OnPickedUp(PowerUpData kind)
    {
        if (Icon == null)
        {
            return;
        }

        Icon.Sprite = kind.Icon;
        Icon.Color = Icon.Color.WithAlpha(1);
    }

    /// <summary>Clears the icon.</summary>
    public void OnUsed()
    {
        if (Icon == null)
        {
            return;
        }

        Icon.Sprite = null;
        Icon.Color = Icon.Color.WithAlpha(0);
    }
}
