/*
 * Loads the hub once as a plain player and once as a developer, and checks that the card mode's
 * button exists only for the developer and leads to the grid scene.
 */
using Kelvaro.Client.Tests.Hub;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Legacy;

/// <summary>The hub's way to the card mode: there in developer mode only.</summary>
public sealed class LegacyHubEntryTests : GameTest
{
    [Fact]
    public void Only_a_developer_hub_shows_the_way_to_the_card_levels_and_it_opens_them()
    {
        foreach (var developer in new[] { false, true })
        {
            using var f = new HubFixture();
            ClientState.State.Token = "tok";
            KelvaroGame.Current.Profile.Id = "me";
            ClientState.State.DeveloperMode = developer;
            try
            {
                f.Engine.Scenes.Load("home");
                f.Engine.Step(2);
                var entry = GameObject.Find("Legacy_Btn");
                Assert.Equal(developer, entry != null);
                if (!developer) continue;
                f.Click("Legacy_Btn");
                Assert.True(f.RunUntil(() => f.Scene == LegacyMode.GridScene), $"scene \"{f.Scene}\"");
            }
            finally
            {
                // The flag sits in the static client state, not in the fixture, so it is put back
                // even when an assertion fails or the loop continues early.
                ClientState.State.DeveloperMode = false;
            }
        }
    }
}
