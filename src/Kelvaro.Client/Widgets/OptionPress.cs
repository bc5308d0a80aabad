using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>An answer card's press handler: hands the card to the race that dealt it when its button is enabled.</summary>
public sealed class OptionPress : Component
{
    /// <summary>Where a press hands the card (set by the race that deals it).</summary>
    public Action<GameObject>? Answer;

    public void OnPress()
    {
        if (GameObject.GetComponent<Button>() is not { IsInteractable: true }) return;
        Answer?.Invoke(GameObject);
    }
}
