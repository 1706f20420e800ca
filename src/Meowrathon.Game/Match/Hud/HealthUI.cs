using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Match.Hud;

/// <summary>The local cat's hearts on the match screen: one heart per point of maximum health, full up to the current health.</summary>
public sealed class HealthUI : Component
{
    /// <summary>One heart.</summary>
    public ObjectTemplate? HealthImage { get; set; }

    /// <summary>Parent of the hearts.</summary>
    public Transform? HeartsContainer { get; set; }

    /// <summary>A heart that still counts.</summary>
    public Sprite? FullHeart { get; set; }

    /// <summary>A heart that was lost.</summary>
    public Sprite? EmptyHeart { get; set; }

    /// <summary>The hearts shown.</summary>
    public List<Image> Hearts { get; set; } = new();

    /// <summary>Hearts shown.</summary>
    public int MaxHealth { get; set; }

    /// <summary>Hearts full.</summary>
    public int CurrentHealth { get; set; }

    /// <summary>Rebuilds the row with <paramref name="value"/> full hearts.</summary>
    public void OnMaxHealthChanged(int value)
    {
        foreach (var heart in Hearts)
        {
            if (heart != null && !heart.IsDestroyed)
            {
                SceneObject.Destroy(heart.SceneObject);
            }
        }

        Hearts.Clear();
        MaxHealth = value;
        if (HealthImage == null || HeartsContainer == null)
        {
            return;
        }

        for (int i = 0; i < value; i++)
        {
            var obj = Runtime.Instantiate(HealthImage, HeartsContainer);
            obj.Transform.SetAsFirstSibling();
            var image = obj.GetComponent<Image>() ?? obj.AddComponent<Image>();
            image.Sprite = FullHeart;
            Hearts.Add(image);
        }
    }

    /// <summary>Shows <paramref name="value"/> full hearts and the rest empty (none full when negative).</summary>
    public void HealthChanged(int value)
    {
        CurrentHealth = value;
        for (int i = 0; i < Hearts.Count; i++)
        {
            Hearts[i].Sprite = i < value ? FullHeart : EmptyHeart;
        }
    }
}
