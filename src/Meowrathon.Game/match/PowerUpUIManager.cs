using Meowrathon.Engine;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Match;

/// <summary>The held power-up's icon on the match screen: shown when the local player wins one, cleared when it is used.</summary>
public sealed class PowerUpUIManager : Component
{
    /// <summary>Name of the child whose image shows the icon.</summary>
    public const string IconChild = "PowerUpIcon";

    /// <summary>The icon image.</summary>
    public Image? icon;

    /// <summary>Shows the icon of the awarded kind (<paramref name="data"/>: the JSON of its data).</summary>
    public void OnPickedUp(string data)
    {
        if (icon == null || !EngineJson.TryFromJson<PowerUpData>(data, out var kind, out _))
        {
            return;
        }

        icon.Sprite = kind.icon;
        icon.Color = icon.Color.WithAlpha(1);
    }

    /// <summary>Clears the icon.</summary>
    public void OnUsed()
    {
        if (icon == null)
        {
            return;
        }

        icon.Sprite = null;
        icon.Color = icon.Color.WithAlpha(0);
    }

    /// <inheritdoc />
    protected override void Awake() => icon = Transform.Find(IconChild)?.SceneObject.GetComponent<Image>() ?? icon;
}
