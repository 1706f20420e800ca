namespace Meowrathon.Engine.Rendering;

/// <summary>Drawing order of sprite groups: a higher layer is drawn over a lower one, whatever the order inside.</summary>
public static class SortingLayers
{
    /// <summary>Sky and far scenery.</summary>
    public const int Background = -100;

    /// <summary>Ordinary world sprites.</summary>
    public const int Default = 0;

    /// <summary>Scenery in front of the characters.</summary>
    public const int Foreground = 100;
}
