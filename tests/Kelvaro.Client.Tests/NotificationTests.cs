/*
 * Checks how notifications are queued, replaced, identified and shown, with a notification layer
 * whose clock the tests hold. Each test creates the client fixture first; where the queue matters,
 * Layer then installs that layer on the current platform, and NotificationManager is called on top
 * of it. Moving the clock alone shows nothing: a due notification reaches the banner when the
 * engine steps.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests;

public class NotificationTests : GameTest
{
    /// <summary>
    /// Static, so a change made by one test is still there in the next; expected times are
    /// therefore worked out from its current value, not from the date written here.
    /// </summary>
    private static DateTime _now = new(2026, 12, 23, 10, 0, 0, DateTimeKind.Local);

    private static DesktopNotifications Layer()
    {
        var layer = new DesktopNotifications(() => _now, notifySend: null);
        ClientPlatform.Current.Notifications = layer;
        return layer;
    }

    [Fact]
    public void The_same_identifier_text_replaces_the_pending_notification()
    {
        using var f = new ClientFixture();
        var layer = Layer();
        NotificationManager.SendNotification("League", "starts soon", 60, "league_L1");
        NotificationManager.SendNotification("League", "starts now", 120, "league_L1");
        var n = Assert.Single(layer.Pending);
        Assert.Equal("starts now", n.Body);
        // The replacement brings its own delay: the time is 120 seconds from now, not the 60 of
        // the first call.
        Assert.Equal(_now.AddSeconds(120), n.FireTime);
        Assert.Equal(NotificationManager.StableId("league_L1"), n.Id);
        Assert.Equal(NotificationManager.ChannelId, n.ChannelId);
        Assert.Contains("notificationId: " + n.Id, f.Lines(LogLevel.Debug));
        Assert.Contains(layer.Channels, c => c is { Id: "default_channel", Name: "Default Channel", Description: "Generic notifications", Importance: 3 });
    }

    [Fact]
    public void Without_an_identifier_each_notification_gets_its_own()
    {
        using var f = new ClientFixture();
        var layer = Layer();
        // Empty and null both mean no identifier, so even with equal titles and delays the two
        // stay apart, and no id is logged.
        NotificationManager.SendNotification("Wheel", "a", 10, "");
        NotificationManager.SendNotification("Wheel", "b", 10, null);
        Assert.Equal(2, layer.Pending.Select(p => p.Id).Distinct().Count());
        Assert.DoesNotContain(f.Lines(LogLevel.Debug), l => l.StartsWith("notificationId: ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_identifier_is_a_stable_hash_of_the_text()
    {
        using var f = new ClientFixture();
        // Both constants are above int.MaxValue, so the unchecked casts wrap them to negative
        // ints. The exact values matter: with a different hash, a notification pending under the
        // old id would no longer be replaced.
        Assert.Equal(unchecked((int)0x811c9dc5), NotificationManager.StableId(""));
        Assert.Equal(unchecked((int)0xe40c292c), NotificationManager.StableId("a"));
        Assert.NotEqual(NotificationManager.StableId("league_L1"), NotificationManager.StableId("league_L2"));
        Assert.True(NotificationManager.AreNotificationsEnabled());
    }

    [Fact]
    public void A_due_notification_shows_in_the_game_banner()
    {
        using var f = new ClientFixture();
        Layer();
        NotificationManager.SendNotification("Lucky wheel", "Your free spin is ready", 30, "wheel");
        f.Engine.Step(2);
        Assert.Null(NotificationBanner.State.Current!.ShowingTitle);
        // One second past the 30 second delay; the steps before this show that nothing appears
        // early.
        _now = _now.AddSeconds(31);
        f.Engine.Step(2);
        Assert.Equal("Lucky wheel", NotificationBanner.State.Current.ShowingTitle);
        Assert.Equal("Your free spin is ready", GameObject.Find("Notification_Body")!.GetComponent<Text>()!.Value);
        Assert.Empty(NotificationManager.Layer.Pending);
    }

    [Fact]
    public void The_notification_settings_are_the_game_s_own_panel()
    {
        using var f = new ClientFixture();
        Layer();
        NotificationManager.OpenNotificationSettings();
        f.Engine.Step(90);
        var panel = GameObject.Find("Notification_Settings")!;
        Assert.Equal(1, panel.Transform.LocalScale.X, 3);
        var toggle = GameObject.Find("Notifications_Desktop")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);
        // Setting the toggle takes effect at once, in the layer and in the stored settings, with
        // no frame in between.
        toggle.IsOn = false;
        Assert.False(NotificationManager.Layer.DesktopEnabled);
        Assert.Equal(0, StoredSettings.GetInt(NotificationManager.DesktopSettingKey));
    }
}
