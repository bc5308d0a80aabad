/*
 * Plays one match between the client and a server started inside the test process, then checks
 * points, coins and the way home. The client must be pointed at the server and given an HTTP
 * transport before LogIn, which creates an account there and fills the session that the match
 * relies on. PlayRight is then polled as a RunUntil condition, pressing right cards until the
 * results show. The rejoin tests reuse both helpers, whose effects land in static state such as
 * KelvaroGame.Current.
 */
using System.Globalization;
using Kelvaro.Engine;
using Kelvaro.Server;
using Kelvaro.Server.Match;

namespace Kelvaro.Client.Tests.Match;

/// <summary>The whole match against the reference server and one of its bots, from the stage screen back home.</summary>
public class RealServerMatchTests : GameTest
{
    [Fact]
    public void From_the_first_stage_a_player_is_matched_with_a_bot_plays_to_the_results_and_returns_home_with_the_rewards()
    {
        using var f = new MatchFixture(withServer: false);
        var data = Path.Combine(f.Client.Root, "server");
        // Port 0 lets the system pick a free port, so the address is known only after the start
        // and is read from BaseUrl.
        var server = GameServer.StartAsync(new GameServerOptions { Port = 0, DataDir = data, Match = new MatchOptions().Quicken() }).GetAwaiter().GetResult();
        try
        {
            ClientState.ApplySettings(BuildSettings.LoadShipped().WithEmbeddedServer(server.BaseUrl));
            ClientPlatform.Current.Http = new HttpClientTransport();
            LogIn(f);
            // Taken before the stage is entered, so the gain shown on the results must account for
            // the whole change of the balance.
            var coinsBefore = KelvaroGame.Current.Wallet.Coins;

            f.Engine.Scenes.Load("Stages");
            f.Engine.Step(2);
            f.Find("Stage_0")!.GetComponent<Button>()!.Click();
            Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "MatchFinding", 3));
            Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "Game", 20), "no opponent");
            Assert.False(string.IsNullOrEmpty(KelvaroGame.Current.HandOff.Match.NamePlayer2));

            // Play: pick the right card of every question as soon as the cards are out.
            double answered = -1;
            var stars = 0;
            Assert.True(f.RunUntil(() =>
            {
                // Stars are in the list only while they fly, so the highest count is kept across
                // polls; the list may be empty again by the time the results show.
                stars = Math.Max(stars, f.Find("Main Camera")?.GetComponent<GamePlay>()?.FlyingStars.Count ?? 0);
                return PlayRight(f, ref answered);
            }, 240), "the match did not end");

            var p = f.Play;
            Assert.True(stars > 0);
            Assert.True(p.MyPoint == 5 || p.Epoint == 5, $"points {p.MyPoint}-{p.Epoint}");
            Assert.Equal(p.MyPoint.ToString(CultureInfo.InvariantCulture), f.TextOf("MyResult"));
            Assert.Equal(KelvaroGame.Current.HandOff.Match.NamePlayer2, f.TextOf("EnemyUserNameResult"));
            Assert.Equal(p.MyPoint > p.Epoint ? I18n.Fields["you_won"] : I18n.Fields["you_lost"], f.TextOf("GameResultText"));
            var coinGain = double.Parse(f.TextOf("Coin_Gain")!, CultureInfo.InvariantCulture);
            Assert.Equal(coinsBefore + coinGain, KelvaroGame.Current.Wallet.Coins);
            Assert.Null(f.Find("SocketIO"));

            // Home (answering the review question "no" after a first win).
            p.GoHome();
            f.Engine.Step(2);
            // Either side may win, so the question may or may not come up; the scene still being
            // the match after two steps tells that it did.
            if (f.Engine.Scenes.ActiveName == "Game") f.Find("Vote_No")!.GetComponent<Button>()!.Click();
            Assert.True(f.RunUntil(() => f.Engine.Scenes.ActiveName == "home", 3));
            Assert.Equal(coinsBefore + coinGain, KelvaroGame.Current.Wallet.Coins);
        }
        finally
        {
            // Runs after a failed assertion too, and waits ten seconds at most so that a stuck
            // shutdown cannot hang the run.
            server.DisposeAsync().AsTask().Wait(10000);
        }
    }

    /// <summary>A new account on the server the session points at, logged in: the session is filled.</summary>
    internal static void LogIn(MatchFixture f)
    {
        f.Engine.Scenes.Load("home");
        // The server calls are routines and need a live component to run on, which is why the home
        // scene is loaded first.
        var host = f.Engine.Scenes.Find("Main")!.GetComponent<ClientState>()!;
        var device = new ClientDevice("match-e2e", "Linux", ClientState.VersionCode, "3.0.79");
        var (code, token) = ServerCall.AccountSignature();
        CreateReply? created = null;
        LoginData? login = null;
        // The routine advances while RunUntil steps frames. A reply without data leaves the
        // variable null, and the wait below then fails with its message.
        host.StartRoutine(ServerCall.Account(ClientState.State.ServerUrl, Endpoints.UsersCreate, new CreateRequest
        {
            Device = device, Signature = new AccountSignature(code, token), Market = "myket", ServerUrl = ClientState.State.ServerUrl,
        }, reply => created = reply.Data));
        Assert.True(f.RunUntil(() => created != null, 10), "no account");
        (code, token) = ServerCall.AccountSignature();
        host.StartRoutine(ServerCall.Account(ClientState.State.ServerUrl, Endpoints.UsersLogin, new LoginRequest
        {
            Device = device, Username = created!.User!.Username, Password = created.User.Password,
            Signature = new AccountSignature(code, token), Market = "myket", FirebaseToken = "", ServerUrl = ClientState.State.ServerUrl,
        }, reply => login = reply.Data));
        Assert.True(f.RunUntil(() => login != null, 10), "no login");
        ClientState.ApplyLoginData(login!);
    }

    /// <summary>One step of a player who picks the right card as soon as the cards are out; true once the results show.</summary>
    internal static bool PlayRight(MatchFixture f, ref double answered)
    {
        var play = f.Find("Main Camera")?.GetComponent<GamePlay>();
        if (play == null) return false;
        // The question id keeps it to one press a question: with answered at -1, question 1 is
        // pressed and stored, and later polls skip it until the id changes. A caller can set
        // answered back to -1 to pick again.
        if (play.IsReadY && KelvaroGame.Current.HandOff.Match.QuestionId != answered && GamePlay.State.CardsObj.Count > 0 && !play.Ended)
        {
            var right = GamePlay.State.CardsObj.FirstOrDefault(c => GamePlay.CardValue(c) == KelvaroGame.Current.HandOff.Match.RightAnswer);
            // With no matching card, or one that can't be pressed yet, answered stays as it was
            // and the next poll tries again.
            if (right?.GetComponent<Button>() is { IsInteractable: true } b)
            {
                b.Press();
                answered = KelvaroGame.Current.HandOff.Match.QuestionId;
            }
        }
        return play.ResultsShown;
    }
}
