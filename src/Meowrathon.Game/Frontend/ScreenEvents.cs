using Meowrathon.Engine;

namespace Meowrathon.Game.Frontend;

/// <summary>The "screen" event line written whenever one of the menu screens opens (for tools and tests following a run).</summary>
public static class ScreenEvents
{
#pragma warning disable CS1591 // The names are the screens'.
    public const string SignUp = "signUp";
    public const string SignIn = "signIn";
    public const string NameInput = "nameInput";
    public const string Terms = "terms";
    public const string Update = "update";
    public const string MainMenu = "mainMenu";
    public const string GameMode = "gameMode";
    public const string MapSelector = "mapSelector";
    public const string Queue = "queue";
    public const string Store = "store";
    public const string Leaderboard = "leaderboard";
    public const string Settings = "settings";
    public const string Pause = "pause";
#pragma warning restore CS1591

    /// <summary>Writes {"event":"screen","name":name}.</summary>
    public static void Opened(Runtime runtime, string name) => runtime.Events.Write("screen", new { name });
}
