namespace Meowrathon.Engine;

/// <summary>Identifiers the game hands around as text: device ids, matchmaking identifiers, sign-in ids.</summary>
public static class GuidText
{
    /// <summary>A new random (version 4) GUID in its 36-character lower-case form, e.g. "3f2b…-…".</summary>
    public static string NewGuid() => Guid.NewGuid().ToString("D");
}
