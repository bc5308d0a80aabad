using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>What the friends routes do on the friends panel, the way a player does it: press, type, wait for the list.</summary>
internal static class FriendsSteps
{
    public static bool PanelOpen => Shown(TestIds.FriendsPanel) != null;

    /// <summary>Page i of the panel when it is the one on screen: 0 the search, 1 the friends, 2 the requests, 3 a profile.</summary>
    public static GameObject? Page(int i) => PanelOpen ? Shown(TestIds.FriendsPage + i) : null;

    private static GameObject? Shown(string name) =>
        GameObject.Find(name) is { } o && ScreenPointer.IsShown(o) && o.Transform.LocalScale.X > 0.4f ? o : null;

    /// <summary>The user name a row of the lists shows (its label ends in "Username": "FUsername", "RUsername", "SUsername").</summary>
    public static string? RowName(GameObject row) =>
        row.SelfAndDescendants().FirstOrDefault(o => o.Name.EndsWith("Username", StringComparison.Ordinal) && o.GetComponent<Text>() != null)?.GetComponent<Text>()!.Value;

    /// <summary>Opens the panel from the hub's friends button.</summary>
    public static IEnumerator Open(Autopilot pilot)
    {
        while (!PanelOpen)
        {
            if (pilot.Scene != "home")
            {
                pilot.Fail($"the friends panel is in the hub, but the scene is \"{pilot.Scene}\"");
                yield break;
            }
            if (pilot.TryPress("popup_yes") || pilot.TryPress("Manage_Error_Ok")) { yield return pilot.Pause(0.6); continue; }
            if (pilot.TryPress("FriendList_homeBTN")) { yield return pilot.Pause(0.8); continue; }
            yield return null;
        }
        yield return pilot.Pause(0.5);
    }

    public static IEnumerator Close(Autopilot pilot)
    {
        while (PanelOpen)
        {
            if (pilot.TryPress("Friends_Close")) yield return pilot.Pause(0.6);
            else yield return null;
        }
    }

    /// <summary>Presses a tab (which loads its list again) and waits for its page and a moment for the list.</summary>
    public static IEnumerator Tab(Autopilot pilot, int i)
    {
        var until = pilot.Now + 10;
        while (!pilot.TryPress("Friends_Tab" + i))
        {
            if (pilot.Now > until)
            {
                pilot.Fail($"tab {i} of the friends panel cannot be pressed");
                yield break;
            }
            yield return null;
        }
        yield return pilot.WaitFor(() => Page(i) != null, $"page {i} of the friends panel", 5);
        yield return pilot.Pause(1.0);
    }

    /// <summary>The friend row of that player, when the friends list shows one.</summary>
    public static GameObject? FriendRow(string name) =>
        Page(1)?.FindDeep("AllFriendContainer")?.Children.FirstOrDefault(r => !r.Destroyed && RowName(r) == name);

    public static string? FirstFriend() =>
        Page(1)?.FindDeep("AllFriendContainer")?.Children.Where(r => !r.Destroyed).Select(RowName).FirstOrDefault(n => !string.IsNullOrEmpty(n));

    /// <summary>Types a name into the search field and searches; true when the result shows that player.</summary>
    public static IEnumerator Search(Autopilot pilot, string name, Action<bool> found)
    {
        yield return Tab(pilot, 0);
        var field = Page(0)?.FindDeep("SearchInputText");
        if (field?.GetComponent<InputField>() is not { } input)
        {
            found(false);
            yield break;
        }
        if (pilot.Options.Gamepad)
        {
            // The focus ring walks buttons only: a player on the pad types on the keyboard into the field.
            pilot.Engine.Events.Select(field);
        }
        else if (!pilot.Pointer.Press(field, out var why))
        {
            pilot.Fail("the search field cannot be pressed: " + why);
            yield break;
        }
        yield return pilot.Pause(0.3);
        // Clear what an earlier search left, then type the name a letter a frame.
        for (var i = input.Value.Length; i > 0; i--) pilot.Engine.Synthetic.Key(Key.Backspace);
        foreach (var rune in name.EnumerateRunes())
        {
            var cp = rune.Value;
            pilot.Engine.Synthetic.Enqueue(f => f.TypedChars.Add(cp));
        }
        yield return pilot.WaitFor(() => input.Value == name, $"\"{name}\" typed into the search field", 10);
        pilot.Say($"search \"{name}\"");
        pilot.Engine.Synthetic.Key(Key.Enter);
        var ok = false;
        yield return pilot.WaitFor(() => SearchResult() is { } u && u.Name == name, $"the search result \"{name}\"", 15, r => ok = r);
        if (!ok)
        {
            // The Return key may have gone to the field alone: the search button searches too.
            pilot.TryPress("Search_Btn");
            yield return pilot.WaitFor(() => SearchResult() is { } u && u.Name == name, $"the search result \"{name}\"", 15, r => ok = r);
        }
        found(ok);
    }

    /// <summary>
    /// The search result as it shows: the player's name and the friendship button's picture — add
    /// (a stranger), remove (a friend) or pending (a request sent), the last one switched off.
    /// </summary>
    public static SearchRow? SearchResult()
    {
        if (Page(0)?.FindDeep("Friend_Search_result") is not { } r || !ScreenPointer.IsShown(r)) return null;
        var icon = r.Find("FriendReq")?.Find("Icon")?.GetComponent<Image>()?.Sprite?.Name ?? "";
        return new SearchRow(RowName(r) ?? "", icon == "icon/friend_remove", icon == "icon/friend_pending");
    }

    /// <summary>A search result: who, and whether they are a friend or have a request of this player's.</summary>
    public sealed record SearchRow(string Name, bool Friend, bool Request);

    /// <summary>The row's menu toggle, then a button of its menu.</summary>
    public static IEnumerator MenuButton(Autopilot pilot, GameObject row, string button, Action<bool> pressed)
    {
        // The row's "⋯" toggle opens its menu ("Popup") beside it.
        var more = row.FindDeep("UserMore");
        var menu = row.FindDeep("Popup");
        if (more == null || menu == null)
        {
            pressed(false);
            yield break;
        }
        if (!ScreenPointer.IsShown(menu))
        {
            if (!pilot.Pointer.Press(more, out var why))
            {
                pilot.Say($"menu of \"{row.Name}\" not opened: {why}");
                pressed(false);
                yield break;
            }
            yield return pilot.Pause(0.5);
            pilot.Picture("friends-menu");
        }
        var target = menu.Find(button);
        var ok = target != null && ScreenPointer.IsShown(target) && pilot.Pointer.Press(target, out _);
        if (ok) pilot.Say($"press \"{row.Name}\" / \"{button}\"");
        pressed(ok);
        yield return pilot.Pause(0.5);
    }

    /// <summary>Plays the match a challenge led to: matchmaking, the match, the results and home.</summary>
    public static IEnumerator PlayChallengeMatch(Autopilot pilot)
    {
        var matched = false;
        yield return pilot.Step("challenge matchmaking", pilot.Options.StepTimeout * 2, "the friend in the match", pilot.FindOpponent(ok => matched = ok));
        if (!matched)
        {
            pilot.Fail("the challenge's matchmaking went back to the hub without a match");
            yield break;
        }
        yield return pilot.Step("challenge match", pilot.Options.StepTimeout * 4, "the results screen", pilot.PlayMatch());
        yield return pilot.Step("challenge results", pilot.Options.StepTimeout, "the hub after the results", pilot.LeaveResults());
    }
}
