namespace Meowrathon.Game.Tests;

/// <summary>The names of the game's channels, as the probes of these tests note their raises.</summary>
internal static class ChannelNames
{
    public const string ShowLoading = "showLoading";
    public const string ShowSoftLoading = "showSoftLoading";
    public const string HideLoading = "hideLoading";
    public const string ErrorDialog = "errorDialog";
}
