using System.Collections;
using Kelvaro.Engine;

namespace Kelvaro.Client.Autopilot;

/// <summary>What the friends routes do on the friends panel, the way a player does it: press, type, wait for the list.</summary>
internal static class FriendsSteps
{
    public static bool PanelOpen => FriendsController.State.Instance is { IsOpen: true };

    public static GameObject? Page(int i) =>
        FriendsController.State.Instance is { } f && i < f.Contents.Length && ScreenPointer.IsShown(f.Contents[i]) ? f.Contents[i] : null;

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
        Page(1)?.FindDeep("AllFriendContainer")?.Children.FirstOrDefault(r => !r.Destroyed && r.GetComponent<UserInfo>()?.Username == name);

    public static string? FirstFriend() =>
        Page(1)?.FindDeep("AllFriendContainer")?.Children.Select(r => r.GetComponent<UserInfo>()?.Username).FirstOrDefault(n => !string.IsNullOrEmpty(n));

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
        yield return pilot.WaitFor(() => SearchResult() is { } u && u.Username == name, $"the search result \"{name}\"", 15, r => ok = r);
        if (!ok)
        {
            // The Return key may have gone to the field alone: the search button searches too.
            pilot.TryPress("Search_Btn");
            yield return pilot.WaitFor(() => SearchResult() is { } u && u.Username == name, $"the search result \"{name}\"", 15, r => ok = r);
        }
        found(ok);
    }

    public static UserInfo? SearchResult() =>
        Page(0)?.FindDeep("Friend_Search_result") is { } r && ScreenPointer.IsShown(r) ? r.GetComponent<UserInfo>() : null;

    /// <summary>The row's menu toggle, then a button of its menu.</summary>
    public static IEnumerator MenuButton(Autopilot pilot, GameObject row, string button, Action<bool> pressed)
    {
        var link = row.GetComponent<RowMenu>();
        if (link?.More == null || link.Menu == null)
        {
            pressed(false);
            yield break;
        }
        if (!ScreenPointer.IsShown(link.Menu))
        {
            if (!pilot.Pointer.Press(link.More.GameObject, out var why))
            {
                pilot.Say($"menu of \"{row.Name}\" not opened: {why}");
                pressed(false);
                yield break;
            }
            yield return pilot.Pause(0.5);
            pilot.Picture("friends-menu");
        }
        var target = link.Menu.Find(button);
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
