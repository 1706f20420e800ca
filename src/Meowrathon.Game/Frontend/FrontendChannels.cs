using Meowrathon.Game.Core.Channels;

namespace Meowrathon.Game.Frontend;

/// <summary>The channels of the loading overlays and the error dialog, which every part of the game raises.</summary>
public sealed class FrontendChannels
{
    /// <summary>Fades the full-screen loading overlay in.</summary>
    public Channel ShowLoading { get; } = new("showLoading");

    /// <summary>Shows the full-screen loading overlay at once.</summary>
    public Channel ShowLoadingInstant { get; } = new("showLoadingInstant");

    /// <summary>Fades the lighter loading overlay in.</summary>
    public Channel ShowSoftLoading { get; } = new("showSoftLoading");

    /// <summary>Hides both loading overlays.</summary>
    public Channel HideLoading { get; } = new("hideLoading");

    /// <summary>Puts the error dialog up (what <c>ShowError</c> raises).</summary>
    public Channel<ErrorDialogRequest> ErrorDialog { get; } = new("errorDialog");
}
