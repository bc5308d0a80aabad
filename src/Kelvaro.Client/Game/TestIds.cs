namespace Kelvaro.Client.Game;

/// <summary>
/// The names of on-screen objects that tests and the autopilot look up, kept in the spelling the
/// scenes have always used (stored screenshots, routes and players' reports name them so). The game
/// itself keeps references to what it builds; these names are for finding things from outside.
/// </summary>
public static class TestIds
{
    /// <summary>The player's figure in the middle of the hub.</summary>
    public const string HubAvatar = "Avatar_Charecter";
    /// <summary>The hub's home-connection status label.</summary>
    public const string HomeSocketInfo = "socket_request_info";
    /// <summary>The hub's top bar: the player's name, level and coins.</summary>
    public const string HubName = "name";
    public const string HubLevel = "lvl";
    public const string HubCoins = "Coin_Text";
    /// <summary>The coin labels of the customise panel and of the power panel.</summary>
    public const string ShopCoins = "CoinCustomize_Text";
    public const string PowersCoins = "CoinShop_Text";

    /// <summary>The login notices' popup, the hub's button that shows them again, and the popup's "1 / 3" counter.</summary>
    public const string NoticePopup = "NoticePopup";
    public const string NoticesButton = "Notices_Btn";
    public const string NoticeCount = "Notice_Count";

    /// <summary>The presenter's dialogue text (the sentence being typed) and the welcome gift.</summary>
    public const string DialogueText = "DialougeText";
    public const string WelcomeGift = "Welcome_Gift";

    /// <summary>The friends panel and its pages (the search, the friends list, the requests, a profile: "Friends_Page0" to 3).</summary>
    public const string FriendsPanel = "Friends_Panel";
    public const string FriendsPage = "Friends_Page";

    /// <summary>The video boxes panel and its parts.</summary>
    public const string Boxes = "StepvideoReward";
    public const string BoxesBackdrop = "Blur_StepvideoReward";
    public const string BoxesBody = "StepvideoRewardBG";
    public const string BoxesTitle = "StepvideoReward_Title";
    public const string BoxesHint = "StepvideoReward_Hint";
    public const string BoxesSlider = "StepvideoReward_Slider";
    public const string BoxesClose = "StepvideoReward_Close";

    /// <summary>The user-name panel and its close button.</summary>
    public const string UsernamePanel = "Changeing_Username";
    public const string UsernameClose = "Changeing_Username_Close";

    /// <summary>The customise panel's large preview, its values board, its character list and that list's scroll view.</summary>
    public const string ShopPreview = "CharecterView";
    public const string ShopCharacterBoard = "CharecterInfos";
    public const string ShopInventory = "Charecter_Inventory";
    public const string ShopScroll = "Charecter_Scroll";

    /// <summary>The opponent's figure rig in a match.</summary>
    public const string EnemyRig = "Charecter_enemy";
    /// <summary>The two figures of the matchmaking screen.</summary>
    public const string FindingOwnFigure = "PlayerCharecter";
    public const string FindingEnemyFigure = "EnemyCharecter";
    /// <summary>Where the two figures stand on the match's result panel.</summary>
    public const string ResultOwnSpot = "MyCharecter_Result_Position";
    public const string ResultEnemySpot = "EnemyCharecter_Result_Position";
}
