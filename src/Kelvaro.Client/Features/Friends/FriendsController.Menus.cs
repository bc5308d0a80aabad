using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Friends;

/// <summary>What a row (or the search result) knows of its menu: the menu, its toggle, and whose it is.</summary>
public sealed class RowMenu : Component
{
    public GameObject? Menu;
    public Toggle? More;
    public UserInfo? User;
    public bool SearchResult;
}

public sealed partial class FriendsController
{
    /// <summary>The open menu drawn over the list, and where its toggle stood when it opened.</summary>
    private (RowMenu Link, Vec2 At)? _floating;

    /// <summary>A menu over a scrolling list closes when its row moves away from under it.</summary>
    private void FollowFloatingMenu()
    {
        if (_floating is not { } f) return;
        var menu = f.Link.Menu;
        if (f.Link.GameObject.Destroyed || menu == null || menu.Destroyed || menu.Transform.LocalScale.X < 0.5f || f.Link.More == null)
        {
            _floating = null;
            return;
        }
        var at = f.Link.More.Transform.WorldMatrix.Apply(f.Link.More.Transform.LocalRect.Center);
        if (Vec2.Distance(at, f.At) <= 2) return;
        _floating = null;
        CloseMenus(null);
    }

    /// <summary>Hooks a row's "UserMore" toggle to its "Popup" menu.</summary>
    private void WireMenu(GameObject row, UserInfo u, bool searchResult)
    {
        var link = row.GetComponent<RowMenu>() ?? row.AddComponent<RowMenu>();
        link.Menu ??= row.FindDeep("Popup");
        link.More ??= row.FindDeep("UserMore")?.GetComponent<Toggle>();
        link.User = u;
        link.SearchResult = searchResult;
        if (link.Menu == null) return;
        link.Menu.Transform.LocalScale = Vec3.Zero;
        if (!Popups.Contains(link.Menu)) Popups.Add(link.Menu);
        if (link.More == null) return;
        link.More.SetIsOnWithoutNotify(false);
        link.More.OnValueChanged.RemoveAllListeners();
        link.More.OnValueChanged.AddListener(on => MoreToggled(link, on));
    }

    private void MoreToggled(RowMenu link, bool on)
    {
        PressFx?.Play();
        CloseMenus(link);
        if (link.Menu == null || link.User == null) return;
        if (!on)
        {
            link.Menu.Transform.LocalScale = Vec3.Zero;
            return;
        }
        // A menu of a scrolling list opens over the rows beneath it, beside its toggle.
        if (!link.SearchResult && MenuLayer != null && link.More != null)
        {
            if (link.Menu.Parent != MenuLayer) link.Menu.SetParent(MenuLayer);
            var at = link.More.Transform.WorldMatrix.Apply(link.More.Transform.LocalRect.Center);
            var local = MenuLayer.Transform.WorldMatrix.Inverse().Apply(at);
            var t = link.Menu.Transform;
            t.AnchorMin = t.AnchorMax = Vec2.Half;
            // The toggles stand at the rows' reading end (the left as built): the menu opens from
            // there towards the row, downwards — its corner on the toggle, then set off as built.
            t.Pivot = new Vec2(0, 1);
            t.LocalPosition = local;
            t.AnchoredPosition += new Vec2(36, -10);
            _floating = (link, at);
        }
        link.Menu.SetAsLastSibling();
        link.Menu.Transform.LocalScale = Vec3.One;
        ShowPopUpButtons(link.GameObject, link.User);
    }

    /// <summary>Closes every menu shown but <paramref name="keep"/>'s, turning their toggles off without firing.</summary>
    private void CloseMenus(RowMenu? keep)
    {
        Popups.RemoveAll(p => p.Destroyed);
        foreach (var menu in Popups)
        {
            if (keep?.Menu == menu) continue;
            menu.Transform.LocalScale = Vec3.Zero;
        }
        foreach (var link in Engine.Scenes.AllObjects().Select(o => o.GetComponent<RowMenu>()).Where(l => l != null && l != keep))
            link!.More?.SetIsOnWithoutNotify(false);
    }

    /// <summary>
    /// Lays out the menu of a row or of the search result for its player: which buttons show, their
    /// pictures and actions (each lay-out replaces the previous bindings), and the menu's height.
    /// </summary>
    public void ShowPopUpButtons(GameObject row, UserInfo u)
    {
        var link = row.GetComponent<RowMenu>();
        var menu = link?.Menu ?? row.FindDeep("Popup");
        if (menu == null) return;
        var searchResult = link?.SearchResult ?? row.Name == "Friend_Search_result";
        var profile = menu.Find("FriendProfile");
        var block = menu.Find("FriendBlock");
        var friendReq = menu.Find("FriendReq");
        var gameReq = menu.Find("GameReq");
        var ownReq = searchResult ? row.Find("FriendReq") : null;
        var rowGame = searchResult ? null : row.Find("GameReq");

        // 1.
        Bind(profile, () =>
        {
            CloseMenus(null);
            ProfileContent(u.UserId);
        });
        // 2.
        // A player one blocked keeps the unblock button, from a search too.
        block?.SetActive(u.Request || u.Block && searchResult);
        if (u.Request || u.Block && searchResult)
        {
            if (u.Block && searchResult)
            {
                SetIcon(block, BlockedSprite[1]);
                Bind(block, () => RequestManagement(u.RequestId, FriendsManagement.Unblock, block));
            }
            else if (!u.Block)
            {
                SetIcon(block, BlockedSprite[0]);
                Bind(block, () => RequestManagement(u.RequestId, FriendsManagement.BlockAction, block));
            }
        }
        if (u.Friend)
        {
            // 3.
            if (!searchResult)
            {
                friendReq?.SetActive(true);
                SetIcon(friendReq, FriendButtonSprites[1]);
                Enable(friendReq, true);
                Bind(friendReq, () => RequestManagement(u.RequestId, FriendsManagement.Cancel, friendReq, after: FriendList));
                if (rowGame != null) rowGame.Transform.LocalScale = Vec3.One;
            }
            else
            {
                friendReq?.SetActive(false);
                SetIcon(ownReq, FriendButtonSprites[1]);
                Enable(ownReq, true);
                Bind(ownReq, () => RequestManagement(u.RequestId, FriendsManagement.Cancel, block, after: FriendList));
                gameReq?.SetActive(true);
                Bind(gameReq, () => PopUpGameReq(u, gameReq));
            }
        }
        else
        {
            // 4.
            gameReq?.SetActive(false);
            if (!searchResult) friendReq?.SetActive(true);
            else
            {
                friendReq?.SetActive(false);
                ownReq?.GetComponent<Button>()?.OnClick.RemoveAllListeners();
            }
            var inUse = searchResult ? ownReq : friendReq;
            if (u.Request)
            {
                SetIcon(inUse, FriendButtonSprites[2]);
                Enable(inUse, false);
            }
            else if (!searchResult)
            {
                SetIcon(friendReq, FriendButtonSprites[0]);
                Enable(friendReq, true);
                Bind(friendReq, () => AddFriend(u));
            }
            else
            {
                SetIcon(ownReq, FriendButtonSprites[0]);
                Enable(ownReq, true);
                Bind(ownReq, () => PopUpFriendReq(u));
            }
        }
        // 5.
        var rows = 1 + (u.Request ? 1 : 0) + (searchResult && !u.Friend ? 0 : 1);
        menu.Transform.SizeDelta = new Vec2(menu.Transform.SizeDelta.X, MenuRowHeight * rows);
        if (menu.GetComponent<VerticalLayoutGroup>() is { } layout)
        {
            layout.Enabled = false;
            layout.Enabled = true;
        }
    }

    private static void SetIcon(GameObject? button, Sprite? sprite)
    {
        if (button == null || sprite == null) return;
        if ((button.Find("Icon") ?? button).GetComponent<Image>() is { } img) img.Sprite = sprite;
    }

    private static void Enable(GameObject? button, bool on)
    {
        if (button?.GetComponent<Button>() is { } b) b.Interactable = on;
    }
}
