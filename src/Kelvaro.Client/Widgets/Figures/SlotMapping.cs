namespace Kelvaro.Client.Widgets.Figures;

/// <summary>
/// What one caller of <see cref="Appearance.BuildLook"/> / <see cref="Appearance.ApplyLook"/> draws
/// where: whose figure it is, on which screen, the slot a "face" item goes to, and whether the
/// hands or the legs are drawn crossed (a right image on the left slot).
/// </summary>
public sealed record SlotMapping
{
    /// <summary>`FindingMatch.Setup`: the own figure "PlayerCharecter" on the matchmaking screen (also the shop and other screens).</summary>
    public static readonly SlotMapping FindingMatchOwn = new() { Call = "FindingMatch.Setup", Own = true, FaceItemSlot = "beard" };

    /// <summary>`FindingMatch.SetEnemyCharacter`: the opponent's "EnemyCharecter" (its beard slot is "Beard").</summary>
    public static readonly SlotMapping FindingMatchEnemy = new() { Call = "FindingMatch.SetEnemyCharacter", BeardSlot = "Beard" };

    /// <summary>`GamePlay.SetInitValues` (build) and `GamePlay.ShowMyCharacterSet` (apply): "Me" / "player", hands crossed.</summary>
    public static readonly SlotMapping GamePlayOwn = new()
    {
        Call = "GamePlay.ShowMyCharacterSet", Own = true, InMatch = true, FaceItemSlot = "beard", HandsCrossed = true, RecordsRigParts = true,
    };

    /// <summary>`GamePlay.SetEnemyCharacterView` (build and apply): "Enemy" / "Charecter_enemy", legs crossed.</summary>
    public static readonly SlotMapping GamePlayEnemy = new() { Call = "GamePlay.SetEnemyCharacterView", InMatch = true, LegsCrossed = true };

    /// <summary>The body slots drawn from the look after the beard: Head, Face, Body, the hands, Foot, the legs.</summary>
    public static readonly string[] BodySlots = ["Head", "Face", "Body", "LHand", "RHand", "Foot", "LLeg", "RLeg"];

    /// <summary>The calling operation, for the log.</summary>
    public required string Call { get; init; }
    /// <summary>The player's own figure (else the opponent's).</summary>
    public bool Own { get; init; }
    /// <summary>A figure of the match scene (else of the matchmaking screen and the other screens).</summary>
    public bool InMatch { get; init; }
    /// <summary>The slot a selection entry of the group "face" is drawn on.</summary>
    public string FaceItemSlot { get; init; } = "Face";
    /// <summary>The beard slot's name on this figure.</summary>
    public string BeardSlot { get; init; } = "beard";
    /// <summary>LHand ← "hand_right", RHand ← "hand_lef".</summary>
    public bool HandsCrossed { get; init; }
    /// <summary>LLeg ← "shoes_right", RLeg ← "shoes_left".</summary>
    public bool LegsCrossed { get; init; }
    /// <summary>The build records the eight body parts from the rig's slots whatever the character (the match's own figure).</summary>
    public bool RecordsRigParts { get; init; }

    /// <summary>The look key drawn on a body slot.</summary>
    public string KeyFor(string slot) => slot switch
    {
        "Hair" => "hair",
        "Face" => "face",
        "Head" => "head",
        "Body" => "body",
        "Foot" => "pants",
        "LHand" => HandsCrossed ? "hand_right" : "hand_lef",
        "RHand" => HandsCrossed ? "hand_lef" : "hand_right",
        "LLeg" => LegsCrossed ? "shoes_right" : "shoes_left",
        "RLeg" => LegsCrossed ? "shoes_left" : "shoes_right",
        _ => slot == BeardSlot ? "beard" : slot,
    };
}
