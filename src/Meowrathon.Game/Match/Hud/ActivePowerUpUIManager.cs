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

    /// <summary>Icons made when the cat enters the match: effects of two or three power-ups seldom overlap on one cat.</summary>
    public int PrewarmedIcons { get; set; } = 3;

    // The icons shown, with the game time at which each goes, and the ones whose effect ended, which wait
    // switched off under this object for the next effect rather than being made anew each time. Both lists
    // start with room for more effects than a cat ever has at once.
    private readonly List<(SceneObject Icon, double Until)> _shown = new(8);
    private readonly Stack<SceneObject> _idle = new(8);
    private int _made;

    /// <summary>Effect channel: shows the kind's icon when it should be shown over this cat.</summary>
    public void OnPowerUp(HandlePowerUpData e)
    {
        if (!e.Data.ShouldDisplayIconOnPlayer)
        {
            return;
        }

        uint own = GetComponentInParent<NetIdentity>()?.NetId ?? 0;
        if (own == 0 || e.NetId != own || Icon == null || IconsContainer == null)
        {
            return;
        }

        var shown = TakeIcon(Icon, IconsContainer);
        if (shown.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = e.Data.Icon;
        }
        else if (shown.GetComponent<Image>() is { } image)
        {
            image.Sprite = e.Data.Icon;
        }

        _shown.Add((shown, Time.GameTime + e.Data.Duration));
    }

    /// <inheritdoc />
    protected override void Start()
    {
        if (Icon == null)
        {
            return;
        }

        while (_made < PrewarmedIcons)
        {
            Park(Make(Icon, Transform));
        }
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (IconsContainer == null)
        {
            return;
        }

        double now = Time.GameTime;
        for (int i = _shown.Count - 1; i >= 0; i--)
        {
            var (icon, until) = _shown[i];
            if (icon.IsDestroyed)
            {
                _shown.RemoveAt(i);
            }
            else if (until <= now)
            {
                _shown.RemoveAt(i);
                Park(icon);
            }
        }

        int n = IconsContainer.ChildCount;
        for (int i = 0; i < n; i++)
        {
            IconsContainer.GetChild(i).LocalPosition = new Vector3((i - ((n - 1) * 0.5f)) * Spacing, 0, 0);
        }
    }

    private SceneObject TakeIcon(ObjectTemplate template, Transform container)
    {
        while (_idle.TryPop(out var icon))
        {
            if (!icon.IsDestroyed)
            {
                icon.Transform.SetParent(container, worldPositionStays: false);
                icon.SetActive(true);
                return icon;
            }
        }

        return Make(template, container);
    }

    private SceneObject Make(ObjectTemplate template, Transform container)
    {
        _made++;
        return Runtime.Instantiate(template, container);
    }

    private void Park(SceneObject icon)
    {
        icon.SetActive(false);
        icon.Transform.SetParent(Transform, worldPositionStays: false);
        _idle.Push(icon);
    }
}
