namespace Kelvaro.Client.Widgets;

/// <summary>The store-review question a screen may put up when the player leaves it after a win.</summary>
public interface IReviewPrompt
{
    /// <summary>Puts the question up.</summary>
    void Ask();

    /// <summary>Counts a time the question was due and not asked.</summary>
    void Skip();
}
