using System.Numerics;
using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;
using Meowrathon.Game.Match.PowerUps;
using Meowrathon.Net;

namespace Meowrathon.Game.Match.Hud;

/// <summary>Icons over a cat of the power-ups that currently act on it, side by side, each for its effect's duration.</summary>
public sealed class ActivePowerUpUIManager : Component
{
    /// <summary>Horizontal distance between two icons, world units.</summary>
    public const float Spacing = 1.8f;

    /// <summary>One icon.</summary>
    public ObjectTemplate? Icon { get; set; }

    /// <summary>Where the icons are placed.</summary>
    public Transform? IconsContainer { get; set; }

    /// <summary>Effect channel: shows the kind's icon when it should be shown over this cat.</summary>
    public void OnPowerUp(string data)
    {
        if (!EngineJson.TryFromJson<HandlePowerUpData>(data, out var e, out _) || !e.Data.ShouldDisplayIconOnPlayer)
        {
            return;
        }

        uint own = GetComponentInParent<NetIdentity>()?.NetId ?? 0;
        if (own == 0 || e.NetId != own || Icon == null || IconsContainer == null)
        {
            return;
        }

        var shown = Runtime.Instantiate(Icon, IconsContainer);
        if (shown.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = e.Data.Icon;
        }
        else if (shown.GetComponent<Image>() is { } image)
        {
            image.Sprite = e.Data.Icon;
        }

        SceneObject.Destroy(shown, e.Data.Duration);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (IconsContainer == null)
        {
            return;
        }

        int n = IconsContainer.ChildCount;
        for (int i = 0; i < n; i++)
        {
            IconsContainer.GetChild(i).LocalPosition = new Vector3((i - ((n - 1) * 0.5f)) * Spacing, 0, 0);
        }
    }
}
