using System.Collections;
using System.Text;
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The store-review panel: do you like the game, a star rating whose high marks lead to the
/// market's page and whose low marks open a comment box for the server, and the counters that
/// decide how often the question returns.
/// </summary>
public sealed class ReviewController : Component
{
    public const string PackageId = "ir.Dunmoor.Kelvaro";
    /// <summary>The version stored in "Review" once the player has been sent to the market.</summary>
    public static string ApplicationVersion = AppInfo.Version;

    /// <summary>The five star buttons.</summary>
    public List<Image> Star = [];
    public Sprite? EmptyeStar;
    public Sprite?[] blinkStar = [];
    public int selectedStar;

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
        for (var i = selectedStar; i < Star.Count && i < 5; i++) Star[i].Sprite = EmptyeStar;
        if (selectedStar > 0 && blinkStar.Length > 0) StartRoutine(Twinkle(selectedStar));
    }

    private IEnumerator Twinkle(int lit)
    {
        yield return Wait.Realtime(1);
        for (var i = 0; i < lit && i < Star.Count && i < selectedStar; i++)
        {
            var rnd = new Random(i + ClientPlatform.Current.Clock.Now.Millisecond);
            Star[i].Sprite = blinkStar[rnd.Next(blinkStar.Length)];
        }
    }

    public void OpenVoteReview()
    {
        SetOpen("VoteCard", false);
        if (scripts_main.CommentConfig.comment_two) SetOpen("StarCard", true);
        else SubmitCommentMarkets();
    }

    public void CloseReview()
    {
        SetOpen("VoteCard", false);
        if (Engine.Scenes.ActiveName == "Game") scripts_main.goToLevel("home");
    }

    public void Select(int s)
    {
        selectedStar = Math.Clamp(s, 0, 5);
        var btns = Card("BTNS");
        if (btns != null) btns.Transform.LocalScale = Vec3.Zero;
        if (s > 0 && s < scripts_main.CommentConfig.GoodStar)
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
        "cafebazaar" => string.IsNullOrEmpty(scripts_main.BazaarPageUrl) ? "https://cafebazaar.ir/app/" + PackageId : scripts_main.BazaarPageUrl,
        "myket" => string.IsNullOrEmpty(scripts_main.MyketPageUrl) ? "https://myket.ir/app/" + PackageId : scripts_main.MyketPageUrl,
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
        UserComment(this, "comment", selectedStar, "", "", "");
        var opened = MarketPage(scripts_main.Market) is { } page ? TryOpen(page) : OpenContactUs();
        if (opened)
        {
            StoredSettings.SetString("Review", ApplicationVersion);
            CloseReview();
            return;
        }
        Log.Warning("review: the market page could not be opened; the support page is offered instead");
        if (MarketPage(scripts_main.Market) != null) OpenContactUs();
        SetOpen("VoteCard", false);
        scripts_main.goToLevel("home");
    }

    private static bool TryOpen(string url)
    {
        try { return ClientPlatform.Current.Browser.Open(url); }
        catch (Exception e) when (e is InvalidOperationException or IOException or System.ComponentModel.Win32Exception)
        {
            Log.Warning("review: the browser could not be started: " + e.Message);
            return false;
        }
    }

    public void SendCommentToServer(InputField comment)
    {
        var text = comment.Value;
        scripts_main.SaveFile("_____________________________Sending Comment______________________________\n");
        scripts_main.SaveFile("user id:" + scripts_main.UserID + " comment is: " + text + "\n");
        UserComment(this, "comment", selectedStar, text, "", "");
        scripts_main.SaveFile("_____________________________Comment Send_________________________________\n");
        try { scripts_main.ShowToast(I18n.Fields["review_sent"], true); }
        catch (InvalidOperationException) { scripts_main.SaveFile("send comment toast Error"); }
        StoredSettings.SetInt("Before_voted", selectedStar);
        scripts_main.goToLevel("home");
    }

    /// <summary>Advances the skipped-prompt counter, wrapping at the limit that applies.</summary>
    public void RejectReview()
    {
        var limit = StoredSettings.GetInt("Before_voted") > 0 ? scripts_main.CommentConfig.ReReview : scripts_main.CommentConfig.RejectReview;
        var counter = StoredSettings.GetInt("Review_NoVote_Counter") + 1;
        StoredSettings.SetInt("Review_NoVote_Counter", limit == 0 ? counter : counter % limit);
    }

    /// <summary>The support page with the player's id, name and version.</summary>
    public static string ContactUsLink()
    {
        var doc = new SupportContact(scripts_main.UserID, scripts_main.PlayerName, ApplicationVersion);
        var code = Convert.ToBase64String(Encoding.UTF8.GetBytes(doc.ToJson().ToJsonString()));
        return scripts_main.SupportPageUrl + "/?code=" + Uri.EscapeDataString(code) + "#getintouch";
    }

    public bool OpenContactUs() => TryOpen(ContactUsLink());

    /// <summary>Posts "/users/comment"; the reply is not examined; a toast says the operation went through.</summary>
    public static void UserComment(Component owner, string kind, int rate, string text, string mobile, string email)
    {
        var host = scripts_main.Instance as Component ?? owner;
        host.StartRoutine(ServerCall.Session(Endpoints.UsersComment, new CommentRequest(kind, rate, text, mobile, email),
            _ => scripts_main.ShowToast(I18n.Fields["operation_success"], false)));
    }
}
