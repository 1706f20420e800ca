namespace Meowrathon.Game.Frontend;

/// <summary>The error dialog (its screen logic lives beside this file).</summary>
public partial class ErrorManager
{
    /// <summary>What the error dialog shows: the text and the captions of its two buttons (empty: the dialog's own captions).</summary>
    public sealed class ErrorDialogData
    {
        /// <summary>The message.</summary>
        public string Description { get; set; } = string.Empty;

        /// <summary>Caption of the positive button.</summary>
        public string PositiveButtonText { get; set; } = string.Empty;

        /// <summary>Caption of the negative button.</summary>
        public string NegativeButtonText { get; set; } = string.Empty;
    }
}
