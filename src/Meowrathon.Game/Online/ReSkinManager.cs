using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Net;

namespace Meowrathon.Game.Online;

/// <summary>
/// Dresses a player character in its player's skin. The character's parts "Body", "Clothes", "Head" and
/// "Back" carry sprite renderers; after the animator has picked this frame's sprites, the body and clothes
/// frames are swapped for the skin's frames of the same name.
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

    /// <summary>The body's renderer, animated by the cat's animator; set by the builder.</summary>
    public SpriteRenderer? Body { get; set; }

    /// <summary>The clothes' renderer, following the body's frames; set by the builder.</summary>
    public SpriteRenderer? Clothes { get; set; }

    /// <summary>The head item's renderer; set by the builder.</summary>
    public SpriteRenderer? Head { get; set; }

    /// <summary>The back item's renderer; set by the builder.</summary>
    public SpriteRenderer? Back { get; set; }

    /// <summary>Frames of the worn body, absent until a skin is applied.</summary>
    public Sprite[]? BodyAnimations { get; set; }

    /// <summary>Frames of the worn clothes, absent until a skin with clothes is applied.</summary>
    public Sprite[]? ClothesAnimations { get; set; }

    private Dictionary<string, Sprite>? _bodyByName;
    private Dictionary<string, Sprite>? _clothesByName;

    /// <summary>
    /// Applies a skin sent for the character with its net id: every character hears every skin and keeps
    /// its own.
    /// </summary>
    public void OnSkinData(PlayerSkin sent)
    {
        var identity = GetComponentInParent<NetIdentity>();
        if (identity == null || identity.NetId == 0 || sent.NetId != identity.NetId)
        {
            return;
        }

        var skin = sent.Skin;
        var resources = Runtime.Resources;
        BodyAnimations = resources.LoadAll<Sprite>("Skins/" + skin.Body).ToArray();
        _bodyByName = ByName(BodyAnimations);

        if (string.IsNullOrEmpty(skin.Clothes))
        {
            if (Clothes != null)
            {
                Clothes.Enabled = false;
            }
        }
        else
        {
            if (Clothes != null)
            {
                Clothes.Enabled = true;
            }

            ClothesAnimations = resources.LoadAll<Sprite>("Skins/" + skin.Clothes).ToArray();
            _clothesByName = ByName(ClothesAnimations);
        }

        Wear(Head, skin.Head);
        Wear(Back, skin.Back);
    }

    /// <inheritdoc />
    protected override void LateUpdate()
    {
        Swap(Body, _bodyByName);
        Swap(Clothes, _clothesByName);
    }

    private static void Swap(SpriteRenderer? renderer, Dictionary<string, Sprite>? lookup)
    {
        if (lookup == null || renderer == null || renderer.IsDestroyed || !renderer.SceneObject.ActiveInHierarchy || renderer.Sprite == null)
        {
            return;
        }

        if (lookup.TryGetValue(renderer.Sprite.Name, out var skinned))
        {
            renderer.Sprite = skinned;
        }
    }

    private void Wear(SpriteRenderer? part, string item)
    {
        if (part == null)
        {
            return;
        }

        var obj = part.SceneObject;
        if (string.IsNullOrEmpty(item))
        {
            obj.SetActive(false);
            return;
        }

        obj.SetActive(true);
        part.Sprite = Runtime.Resources.Load<Sprite>("Skins/" + item);
    }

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
