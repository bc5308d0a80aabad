using System.Collections;
using System.Text;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Review;

/// <summary>
/// The store-review panel: do you like the game, a star rating whose high marks lead to the
/// market's page and whose low marks open a comment box for the server, and the counters that
/// decide how often the question returns.
/// </summary>
public sealed class ReviewController : Component, IReviewPrompt
{
    private ClientPlatform? _platform;
    /// <summary>The machine's services, handed in by the review panel (one made bare takes its game's).</summary>
    public ClientPlatform Platform { get => _platform ??= ClientPlatform.Current; init => _platform = value; }

    public const string PackageId = "ir.Dunmoor.Kelvaro";

    /// <summary>The five star buttons.</summary>
    public List<Image> Star = [];
    public Sprite? EmptyeStar;
    public Sprite?[] BlinkStar = [];
    public int SelectedStar;

    protected override void Start()
    {
        SetOpen("StarCard", false);
        SetOpen("VoteComment", false);
        Select(0);
    }

    private GameObject? Card(string name) => Kelvaro.Engine.GameObject.Find(name);

    private void SetOpen(string card, bool open) => Card(card)?.GetComponent<Animator>()?.SetBool("IsOpen", open);

    protected override void Update()
    {
        for (var i = SelectedStar; i < Star.Count && i < 5; i++) Star[i].Sprite = EmptyeStar;
        if (SelectedStar > 0 && BlinkStar.Length > 0) StartRoutine(Twinkle(SelectedStar));
    }

    private IEnumerator Twinkle(int lit)
    {
        yield return Wait.Realtime(1);
        for (var i = 0; i < lit && i < Star.Count && i < SelectedStar; i++)
        {
            var rnd = new Random(i + Platform.Clock.Now.Millisecond);
            Star[i].Sprite = BlinkStar[rnd.Next(BlinkStar.Length)];
        }
    }

    public void OpenVoteReview()
    {
        SetOpen("VoteCard", false);
        if (ClientState.CommentConfig.State.CommentTwo) SetOpen("StarCard", true);
        else SubmitCommentMarkets();
    }

    public void CloseReview()
    {
        SetOpen("VoteCard", false);
        if (Engine.Scenes.ActiveName == "Game") ClientState.GoToLevel("home");
    }

    public void Select(int s)
    {
        SelectedStar = Math.Clamp(s, 0, 5);
        var btns = Card("BTNS");
        if (btns != null) btns.Transform.LocalScale = Vec3.Zero;
        if (s > 0 && s < ClientState.CommentConfig.State.GoodStar)
        {
            SetOpen("VoteComment", true);
        }
        else if (s == 0)
        {
            SetOpen("VoteComment", false);
            SetOpen("StarCard", false);
        }
        else
        {
            SetOpen("VoteComment", false);
            if (btns != null) btns.Transform.LocalScale = Vec3.One;
        }
    }

    /// <summary>The market's page for a market name, or null for one not in the table (the support page).</summary>
    public static string? MarketPage(string market) => market switch
    {
        "cafebazaar" => string.IsNullOrEmpty(ClientState.State.BazaarPageUrl) ? "https://cafebazaar.ir/app/" + PackageId : ClientState.State.BazaarPageUrl,
        "myket" => string.IsNullOrEmpty(ClientState.State.MyketPageUrl) ? "https://myket.ir/app/" + PackageId : ClientState.State.MyketPageUrl,
        "samsung" => "https://galaxystore.samsung.com/detail/" + PackageId,
        "googleplay" => "https://play.google.com/store/apps/details?id=" + PackageId,
        _ => null,
    };

    /// <summary>
    /// The market's page (or the support page), the rating to the server and the way home: the
    /// rating is posted and the player leaves whatever the browser does.
    /// </summary>
    public void SubmitCommentMarkets()
    {
        UserComment(this, "comment", SelectedStar, "", "", "");
        var opened = MarketPage(ClientState.State.Market) is { } page ? TryOpen(page) : OpenContactUs();
        if (opened)
        {
            StoredSettings.SetString("Review", State.ApplicationVersion);
            CloseReview();
            return;
        }
        Log.Warning("review: the market page could not be opened; the support page is offered instead");
        if (MarketPage(ClientState.State.Market) != null) OpenContactUs();
        SetOpen("VoteCard", false);
        ClientState.GoToLevel("home");
    }

    private bool TryOpen(string url)
    {
        try { return Platform.Browser.Open(url); }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Log.Warning("review: the browser could not be started: " + e.Message);
            return false;
        }
    }

    public void SendCommentToServer(InputField comment)
    {
        var text = comment.Value;
        ClientState.SaveFile("_____________________________Sending Comment______________________________\n");
        ClientState.SaveFile("user id:" + KelvaroGame.Current.Profile.Id + " comment is: " + text + "\n");
        UserComment(this, "comment", SelectedStar, text, "", "");
        ClientState.SaveFile("_____________________________Comment Send_________________________________\n");
        try { ClientState.ShowToast(I18n.Fields["review_sent"], true); }
        catch (InvalidOperationException) { ClientState.SaveFile("send comment toast Error"); }
        StoredSettings.SetInt("Before_voted", SelectedStar);
        ClientState.GoToLevel("home");
    }

    /// <summary>Advances the skipped-prompt counter, wrapping at the limit that applies.</summary>
    /// <summary>The question comes up: the panel shows and its first card opens.</summary>
    public void Ask()
    {
        GameObject.Transform.LocalScale = Vec3.One;
        GameObject.Find("VoteCard")?.GetComponent<Animator>()?.SetBool("IsOpen", true);
    }

    public void Skip() => RejectReview();

    public void RejectReview()
    {
        var limit = StoredSettings.GetInt("Before_voted") > 0 ? ClientState.CommentConfig.State.ReReview : ClientState.CommentConfig.State.RejectReview;
        var counter = StoredSettings.GetInt("Review_NoVote_Counter") + 1;
        StoredSettings.SetInt("Review_NoVote_Counter", limit == 0 ? counter : counter % limit);
    }

    /// <summary>The support page with the player's id, name and version.</summary>
    public static string ContactUsLink()
    {
        var doc = new SupportContact(KelvaroGame.Current.Profile.Id, KelvaroGame.Current.Profile.DisplayName, State.ApplicationVersion);
        var code = Convert.ToBase64String(Encoding.UTF8.GetBytes(doc.ToJson().ToJsonString()));
        return ClientState.State.SupportPageUrl + "/?code=" + Uri.EscapeDataString(code) + "#getintouch";
    }

    public bool OpenContactUs() => TryOpen(ContactUsLink());

    /// <summary>Posts "/users/comment"; the reply is not examined; a toast says the operation went through.</summary>
    public static void UserComment(Component owner, string kind, int rate, string text, string mobile, string email)
    {
        var host = ClientState.State.Instance as Component ?? owner;
        host.StartRoutine(ServerCall.Session(Endpoints.UsersComment, new CommentRequest(kind, rate, text, mobile, email),
            _ => ClientState.ShowToast(I18n.Fields["operation_success"], false)));
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        /// <summary>The version stored in "Review" once the player has been sent to the market.</summary>
        public string ApplicationVersion = Kelvaro.Client.Platform.AppInfo.Version;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
