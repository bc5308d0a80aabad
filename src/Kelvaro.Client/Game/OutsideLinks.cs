using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>
/// What the player is told when a link outside the game (a web page, a mail, a folder) could not
/// be opened: that it did not open, its address, and a button that copies the address.
/// </summary>
public static class OutsideLinks
{
    public static void TellNotOpened(string link)
    {
        var shown = link.StartsWith("mailto:", StringComparison.OrdinalIgnoreCase) ? Uri.UnescapeDataString(link) : link;
        MainPopup.ShowPopup(I18n.Fields["link_not_opened"], shown, I18n.Fields["link_copy"], "");
        if (GameObject.Find("PopupMain")?.FindDeep("popup_yes")?.GetComponent<Button>() is { } copy)
            copy.OnClick.AddListener(() =>
            {
                EngineHost.Current.Clipboard = link;
                ClientState.ShowToast(I18n.Fields["link_copied"], false);
            });
    }
}
