namespace Kelvaro.Client.State;

/// <summary>A notice: its text (the popup title), an optional picture and button descriptions, and an optional countdown.</summary>
public sealed class NoticeModel
{
    public NoticeModel(string text, string? image, List<NoticeButton>? buttons)
    {
        this.Text = text;
        ImageUrl = image;
        this.Buttons = buttons;
    }

    public string Text { get; set; }
    /// <summary>Address of the picture; null for none.</summary>
    public string? ImageUrl { get; set; }
    /// <summary>Button descriptions; null or empty for none.</summary>
    public List<NoticeButton>? Buttons { get; set; }
    /// <summary>Seconds the notice counts down from the moment it is shown.</summary>
    public int? Time { get; set; }
}
