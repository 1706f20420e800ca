using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Net;

namespace Meowrathon.Game.Online;

/// <summary>
/// Dresses a player character in its player's skin. The character's children "Body", "Clothes", "Head"
/// and "Back" carry sprite renderers; after the animator has picked this frame's sprites, the body and
/// clothes frames are swapped for the skin's frames of the same name.
/// </summary>
public sealed class ReSkinManager : Component
{
    /// <summary>Child carrying the body's animation.</summary>
    public const string BodyChild = "Body";

    /// <summary>Child carrying the clothes' animation.</summary>
    public const string ClothesChild = "Clothes";

    /// <summary>Child showing the head item.</summary>
    public const string HeadChild = "Head";

    /// <summary>Child showing the back item.</summary>
    public const string BackChild = "Back";

    /// <summary>Frames of the worn body, absent until a skin is applied.</summary>
    public Sprite[]? BodyAnimations { get; set; }

    /// <summary>Frames of the worn clothes, absent until a skin with clothes is applied.</summary>
    public Sprite[]? ClothesAnimations { get; set; }

    private readonly List<SpriteRenderer> _renderers = new();
    private Dictionary<string, Sprite>? _bodyByName;
    private Dictionary<string, Sprite>? _clothesByName;

    /// <summary>
    /// Applies a skin sent for the character with net id <paramref name="netId"/>: every character hears
    /// every skin and keeps its own; a negative id is nobody's.
    /// </summary>
    public void OnSkinData(int netId, string skinData)
    {
        var identity = GetComponentInParent<NetIdentity>();
        if (netId < 0 || identity == null || identity.NetId == 0 || (uint)netId != identity.NetId)
        {
            return;
        }

        if (!EngineJson.TryFromJson<PlayerData.SkinData>(skinData, out var skin, out var error))
        {
            LogError($"Unreadable skin for net id {netId}: {error}");
            return;
        }

        var resources = Runtime.Resources;
        BodyAnimations = resources.LoadAll<Sprite>("Skins/" + skin.Body).ToArray();
        _bodyByName = ByName(BodyAnimations);

        var clothes = Child(ClothesChild)?.GetComponent<SpriteRenderer>();
        if (string.IsNullOrEmpty(skin.Clothes))
        {
            if (clothes != null)
            {
                clothes.Enabled = false;
            }
        }
        else
        {
            if (clothes != null)
            {
                clothes.Enabled = true;
            }

            ClothesAnimations = resources.LoadAll<Sprite>("Skins/" + skin.Clothes).ToArray();
            _clothesByName = ByName(ClothesAnimations);
        }

        Wear(HeadChild, skin.Head);
        Wear(BackChild, skin.Back);
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        _renderers.AddRange(SceneObject.GetComponentsInChildren<SpriteRenderer>(includeInactive: true));
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        if (_bodyByName == null && _clothesByName == null)
        {
            return;
        }

        foreach (var renderer in _renderers)
        {
            if (renderer.IsDestroyed || !renderer.SceneObject.ActiveInHierarchy || renderer.Sprite == null)
            {
                continue;
            }

            var lookup = renderer.SceneObject.Name switch
            {
                BodyChild => _bodyByName,
                ClothesChild => _clothesByName,
                _ => null,
            };
            if (lookup != null && lookup.TryGetValue(renderer.Sprite.Name, out var skinned))
            {
                renderer.Sprite = skinned;
            }
        }
    }

    private void Wear(string child, string item)
    {
        var obj = Child(child);
        if (obj == null)
        {
            return;
        }

        if (string.IsNullOrEmpty(item))
        {
            obj.SetActive(false);
            return;
        }

        obj.SetActive(true);
        if (obj.GetComponent<SpriteRenderer>() is { } renderer)
        {
            renderer.Sprite = Runtime.Resources.Load<Sprite>("Skins/" + item);
        }
    }

    private SceneObject? Child(string name) => Transform.Find(name)?.SceneObject;

    private static Dictionary<string, Sprite> ByName(Sprite[] sprites)
    {
        var map = new Dictionary<string, Sprite>(sprites.Length, StringComparer.Ordinal);
        foreach (var sprite in sprites)
        {
            // The first frame of a name wins, like a search from the start of the sheet.
            map.TryAdd(sprite.Name, sprite);
        }

        return map;
    }
}
