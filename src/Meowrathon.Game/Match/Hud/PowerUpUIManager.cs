using Meowrathon.Engine;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Match.PowerUps;

namespace Meowrathon.Game.Match.Hud;

/// <summary>The held power-up's icon on the match screen: shown when the local player wins one, cleared when it is used.</summary>
public sealed class PowerUpUIManager : Component
{
    /// <summary>Name of the child whose image shows the icon.</summary>
    public const string IconChild = "PowerUpIcon";

    /// <summary>The icon image.</summary>
    public Image? Icon { get; set; }

    /// <summary>Shows the icon of the awarded kind (<paramref name="data"/>: the JSON of its data).</summary>
    public void OnPickedUp(string data)
    {
        if (Icon == null || !EngineJson.TryFromJson<PowerUpData>(data, out var kind, out _))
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

    /// <inheritdoc />
    protected override void Awake() => Icon = Transform.Find(IconChild)?.SceneObject.GetComponent<Image>() ?? Icon;
}
