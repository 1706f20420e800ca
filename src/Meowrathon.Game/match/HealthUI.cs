using Meowrathon.Engine;
using Meowrathon.Engine.Rendering;
using Meowrathon.Engine.UI;

namespace Meowrathon.Game.Match;

/// <summary>The local cat's hearts on the match screen: one heart per point of maximum health, full up to the current health.</summary>
public sealed class HealthUI : Component
{
    /// <summary>One heart.</summary>
    public ObjectTemplate? healthImage;

    /// <summary>Parent of the hearts.</summary>
    public Transform? heartsContainer;

    /// <summary>A heart that still counts.</summary>
    public Sprite? fullHeart;

    /// <summary>A heart that was lost.</summary>
    public Sprite? emptyHeart;

    /// <summary>The hearts shown.</summary>
    public List<Image> hearts = new();

    /// <summary>Hearts shown.</summary>
    public int maxHealth;

    /// <summary>Hearts full.</summary>
    public int currentHealth;

    /// <summary>Rebuilds the row with <paramref name="value"/> full hearts.</summary>
    public void OnMaxHealthChanged(int value)
    {
        foreach (var heart in hearts)
        {
            if (heart != null && !heart.IsDestroyed)
            {
                SceneObject.Destroy(heart.SceneObject);
            }
        }

        hearts.Clear();
        maxHealth = value;
        if (healthImage == null || heartsContainer == null)
        {
            return;
        }

        for (int i = 0; i < value; i++)
        {
            var obj = Runtime.Instantiate(healthImage, heartsContainer);
            obj.Transform.SetAsFirstSibling();
            var image = obj.GetComponent<Image>() ?? obj.AddComponent<Image>();
            image.Sprite = fullHeart;
            hearts.Add(image);
        }
    }

    /// <summary>Shows <paramref name="value"/> full hearts and the rest empty (none full when negative).</summary>
    public void HealthChanged(int value)
    {
        currentHealth = value;
        for (int i = 0; i < hearts.Count; i++)
        {
            hearts[i].Sprite = i < value ? fullHeart : emptyHeart;
        }
    }
}
