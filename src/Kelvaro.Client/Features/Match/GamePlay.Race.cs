/*
 * Acts out the race that the server decides. OnMove turns a confirmed pick into a walk leg with a
 * start, a target and a duration, and Walk moves the figures along it by interpolation. AwardPoint
 * shows points that rise and OnGameUpdate points that fall; both compare the server's totals with
 * MyPoint and Epoint before storing the new ones. MovingStar then fills or empties one slot of the
 * row, where the player's stars grow from index 0 upwards and the opponent's from the last index
 * downwards. It holds IsReadY false during the flight, and OnMove drops moves that arrive
 * meanwhile.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>The race: speeds and sizes, the confirmed picks walked every frame, and the stars.</summary>
public sealed partial class GamePlay
{
    /// <summary>
    /// SetInitValues replaces these defaults with values from both characters' first levels.
    /// </summary>
    public float InitMySpeed = 20, InitESpeed = 20, InitMySize = 1, InitESize = 1;
    public float MySpeed = 20, MySize = 1, ESpeed = 20, ESize = 1;
    public GameObject? PlayerTarget, EnemyTarget;
    public bool PlayerMoving, EnemyMoving;
    /// <summary>
    /// Seconds walked and the length of the whole leg. Despite their names, the two "Remains"
    /// fields do not count down; only the passed time changes during a walk.
    /// </summary>
    public float PTimePassed, PTimeRemains, ETimePassed, ETimeRemains;
    /// <summary>
    /// Where the current leg began. The walk is drawn from here and not from the last position, so
    /// a resume can replay it by resetting this and the passed time.
    /// </summary>
    public Vec2 PlayerStartMoving, EnemyStartMoving;
    /// <summary>
    /// The last totals taken from the server; a rise or fall is measured against them, so they are
    /// updated only after the stars have been chosen.
    /// </summary>
    public int MyPoint, Epoint;
    /// <summary>The flying star template.</summary>
    public GameObject? StarTemplate;
    /// <summary>The star row's slots, from 0.</summary>
    public List<Image> Stars = [];
    /// <summary>By role: empty, mine, enemy, lost, final flying, final won, final lost.</summary>
    public Sprite?[] StarsColors = new Sprite?[7];
    /// <summary>The layer the flying stars are drawn in.</summary>
    public GameObject? StarLayer;

    /// <summary>Stars in flight (for the screen tests and the screenshots).</summary>
    public readonly List<GameObject> FlyingStars = [];

    /// <summary>Starting speeds and sizes from both characters' first level, and the own look.</summary>
    public void SetInitValues()
    {
        var own = MatchLooks.Own();
        // A model that is already set is kept; it is looked up only when missing.
        Match.EnemyModel ??= MatchLooks.Of(Match.Player2);
        var mine = FirstLevel(own);
        var theirs = FirstLevel(Match.EnemyModel);
        InitMySpeed = mine.Speed;
        InitESpeed = theirs.Speed;
        InitMySize = InitESize = 1.3f;
        // The larger character stays at 1.3 and the other shrinks in proportion. Sizes 1 and 2
        // give r = 0.5, so the player gets 0.65 and the opponent 1.3. An opponent size of 0 would
        // divide by zero, so it counts as equal size.
        var r = theirs.Size == 0 ? 1 : mine.Size / theirs.Size;
        if (r < 1) InitMySize = 1.3f * r;
        if (r > 1) InitESize = 1.3f / r;
        if (Rig(MyCharacter) is { } rig)
            Appearance.BuildLook(rig, KelvaroGame.Current.Loadout.Worn, own, ClientState.State.MyCharacterItems, SlotMapping.GamePlayOwn);
    }

    /// <summary>The first level's speed and size of a character; 20 and 1 without one.</summary>
    public static (float Speed, float Size) FirstLevel(CharacterModel? character) =>
        character is { Levels.Count: > 0 } c ? (c.Levels[0].Speed, c.Levels[0].Size) : (20, 1);

    /// <summary>Redraws the own figure from the own look.</summary>
    public void ShowMyCharacterSet()
    {
        // Only applies the look; SetInitValues builds it, with the same items and slot mapping.
        if (Rig(MyCharacter) is not { } rig) return;
        Appearance.ApplyLook(rig, ClientState.State.MyCharacterItems, SlotMapping.GamePlayOwn, Kelvaro.Engine.GameObject.Find("MyUserProfile"), MatchLooks.Own());
    }

    /// <summary>Builds and draws the opponent's figure.</summary>
    public void SetEnemyCharacterView()
    {
        if (Rig(EnemyCharacter) is not { } rig) return;
        Appearance.BuildLook(rig, Match.OpponentWorn, Match.EnemyModel, Match.ECharacterItems, SlotMapping.GamePlayEnemy);
        Appearance.ApplyLook(rig, Match.ECharacterItems, SlotMapping.GamePlayEnemy, Kelvaro.Engine.GameObject.Find("EnemyUserProfile"), Match.EnemyModel);
    }

    /// <summary>The player's and the opponent's entries of a list of two (by the entries' user ids).</summary>
    private static (T Mine, T Theirs)? Entries<T>(IReadOnlyList<T>? list, Func<T, string?> userId)
    {
        // Needs two entries, and reads only the first two. Only the first one's id is compared: if
        // it is not the player's, the second is taken as the player's.
        if (list is not { Count: >= 2 }) return null;
        return userId(list[0]) == KelvaroGame.Current.Profile.Id ? (list[0], list[1]) : (list[1], list[0]);
    }

    private static (PlayerPoints Mine, PlayerPoints Theirs)? Entries(IReadOnlyList<PlayerPoints>? users) => Entries(users, u => u.UserId);

    private void OnMove(JsonNode? e)
    {
        // Runs before the readiness test, so a move that is then dropped still ends the ping
        // watch.
        StopPingCounter();
        if (!IsReadY) return;
        // A frozen player's cards stay shut whoever's move this is; the freeze's end opens them.
        var open = !Powers.UserFreezed;
        // Cards reopen before the message is read, so a refused move also gives them back to a
        // player who is not frozen.
        foreach (var c in State.CardsObj) if (c.GetComponent<Button>() is { } b) b.Interactable = open;
        var doc = Socket?.OpenAs(MatchEvents.Move, e);
        if (doc is not { Result: true, Data: { } data }) return;
        var endTime = data.EndTime;
        var answer = data.Answer;
        if (endTime == null || answer == null) { Log.Warning("a move lacks its walk or its card; dropped"); return; }
        var mine = data.UserId == KelvaroGame.Current.Profile.Id;
        Log.Debug($"move: ends {data.EndDate}, server time {data.Now}");
        if (mine)
        {
            if (!Powers.UserNitro) MyCharacterAnimator?.SetBool("Walking", true);
            // The server's value is a duration in milliseconds and Walk counts in seconds: 3000
            // becomes 3.
            PTimeRemains = (float)(endTime.Value / 1000);
        }
        else
        {
            if (!Powers.EnemyNitro) EnemyCharacterAnimator?.SetBool("Walking", true);
            ETimeRemains = (float)(endTime.Value / 1000);
        }
        GameObject? target = null;
        foreach (var c in State.CardsObj)
        {
            var isAnswer = CardValue(c) == answer.Value;
            if (mine)
            {
                // The player's pick is greyed and shut while the other cards return to white. An
                // opponent's move leaves the colours alone, so it does not show which card was
                // picked.
                if (c.GetComponent<Button>() is { } b) b.Interactable = open && !isAnswer;
                SetColor(c, isAnswer ? new Color(0.5f, 0.5f, 0.5f, 1) : Color.White);
            }
            // If no card carries the answer, target stays null: Walk then leaves the figure
            // standing and a later star starts from the figure instead.
            if (isAnswer) target = c;
        }
        if (mine)
        {
            PTimePassed = 0;
            PlayerTarget = target;
            PlayerMoving = true;
            // The leg starts wherever the figure stands now, so a new pick made halfway continues
            // from there without a jump.
            PlayerStartMoving = MyCharacter?.Transform.Position ?? default;
        }
        else
        {
            ETimePassed = 0;
            EnemyTarget = target;
            EnemyMoving = true;
            EnemyStartMoving = EnemyCharacter?.Transform.Position ?? default;
        }
        // Reached only by a move that passed the checks above, so a dropped one sends no echo from
        // here.
        GetPing(data.PingCode);
    }

    /// <summary>Both figures' walk legs, advanced by the frame's game time.</summary>
    private void Walk()
    {
        var dt = Engine.Time.DeltaTime;
        // Passed time grows only inside this branch, so a freeze suspends the leg and it later
        // goes on from the same point. The strict time test also keeps a leg of zero length away
        // from the division.
        if (PlayerMoving && PlayerTarget is { Destroyed: false } pt && MyCharacter != null && !Powers.UserFreezed && PTimePassed < PTimeRemains)
        {
            // The share of the leg already covered: 0.5 s of a 2 s leg gives 0.25, a quarter of
            // the way to the card.
            var f = Math.Clamp(PTimePassed / PTimeRemains, 0, 1);
            MyCharacter.Transform.Position = PlayerStartMoving + (pt.Transform.Position - PlayerStartMoving) * f;
            PTimePassed += dt;
        }
        if (EnemyMoving && EnemyTarget is { Destroyed: false } et && EnemyCharacter != null && !Powers.EnemyFreezed && ETimePassed < ETimeRemains)
        {
            var f = Math.Clamp(ETimePassed / ETimeRemains, 0, 1);
            EnemyCharacter.Transform.Position = EnemyStartMoving + (et.Transform.Position - EnemyStartMoving) * f;
            ETimePassed += dt;
        }
    }

    /// <summary>
    /// The point of a verdict: the side whose point rose gets a star flying from its card (from its
    /// figure when it picked none). A verdict in which neither point rose (a question nobody won)
    /// flies no star.
    /// </summary>
    private void AwardPoint(IReadOnlyList<PlayerPoints>? users)
    {
        if (Entries(users) is not var (mine, theirs)) return;
        // A missing total means no change, so the stored one stands in for it.
        var myNew = mine.Point ?? MyPoint;
        var theirNew = theirs.Point ?? Epoint;
        // The old total is the index of the next free slot: going from 2 to 3 points fills slot 2.
        // The opponent counts from the far end, so in a row of nine the first point fills slot 8.
        // At most one star flies for a verdict.
        if (myNew > MyPoint)
            Tasks.StartRoutine(MovingStar(PlayerTarget ?? MyCharacter, MyPoint, true));
        else if (theirNew > Epoint)
            Tasks.StartRoutine(MovingStar(EnemyTarget ?? EnemyCharacter, Stars.Count - 1 - Epoint, true));
        MyPoint = myNew;
        Epoint = theirNew;
    }

    private void OnGameUpdate(JsonNode? e)
    {
        // These three steps come before any check, so every game update lifts a pause, even one
        // that is refused or belongs to another room.
        StopPingCounter();
        GamePuse?.SetActive(false);
        Engine.Time.TimeScale = 1;
        var doc = Socket?.OpenAs(MatchEvents.GameUpdate, e);
        if (doc is not { Result: true, Data: { } data }) return;
        if (data.RoomId != Match.RoomId) return;
        if (Entries(data.Users) is not var (mine, theirs)) return;
        var myNew = mine.Point ?? MyPoint;
        var theirNew = theirs.Point ?? Epoint;
        // A lost point empties the slot filled last: falling from 3 to 2 clears slot 2, which is
        // the old total less one.
        if (myNew < MyPoint)
        {
            if (MyCharacter?.FindDeep("MinesOne") is { } marker) Tasks.StartRoutine(ShowMinusOne(marker));
            SetColor(PlayerTarget, new Color(1, 0, 0, 1));
            if (PlayerTarget is { Destroyed: false } wrong) VerdictMarks.Wrong(wrong);
            Tasks.StartRoutine(MovingStar(PlayerTarget ?? MyCharacter, MyPoint - 1, false));
            Vibrate();
        }
        else if (myNew == 0 && PlayerTarget is { Destroyed: false } t && CardValue(t) != Match.RightAnswer)
        {
            SetColor(PlayerTarget, new Color(1, 0, 0, 1));
            if (PlayerTarget is { Destroyed: false } wrong) VerdictMarks.Wrong(wrong);
        }
        // The opponent's last filled slot, counted from the far end: in a row of nine, a total of
        // 1 gives slot 8.
        if (theirNew < Epoint) Tasks.StartRoutine(MovingStar(EnemyTarget ?? EnemyCharacter, Stars.Count - Epoint, false));
        MyPoint = myNew;
        Epoint = theirNew;
        MyCharacterAnimator?.SetBool("Walking", false);
        // The opponent's walk stops too, whichever order the server lists the players in.
        EnemyMoving = false;
        EnemyCharacterAnimator?.SetBool("Walking", false);
    }

    /// <summary>The device's vibration: a short shake of the whole screen.</summary>
    private void Vibrate()
    {
        if (State.Canvas != null) Tasks.StartRoutine(Shake(State.Canvas));
    }

    private static IEnumerator Shake(GameObject target)
    {
        // The resting position is remembered because each offset is taken from it, and it is
        // restored at the end so that no drift remains.
        var home = target.Transform.AnchoredPosition;
        var rnd = new Random();
        // Uses unscaled time, so the shake also runs its course while the game is paused.
        for (var t = 0f; t < 0.35f; t += EngineHost.Current.Time.UnscaledDeltaTime)
        {
            // The reach fades evenly from 14 at the start to 7 at 0.175 s and towards 0 at the
            // end; each axis gets a random offset within plus or minus that.
            var k = 14 * (1 - t / 0.35f);
            target.Transform.AnchoredPosition = home + new Vec2((float)(rnd.NextDouble() * 2 - 1) * k, (float)(rnd.NextDouble() * 2 - 1) * k);
            yield return null;
        }
        target.Transform.AnchoredPosition = home;
    }

    public IEnumerator ShowMinusOne(GameObject marker)
    {
        marker.GetComponent<Animation>()?.Play("minesone_open");
        MatchAudio.Play("point_lost");
        yield return Wait.Seconds(1);
        marker.GetComponent<Animation>()?.Play("minesone_close");
    }

    /// <summary>The number of slots in the star row.</summary>
    private int Half => Stars.Count / 2;

    /// <summary>A star flies from an object to a slot of the star row; slot 4 ends the match.</summary>
    public IEnumerator MovingStar(GameObject? start, int targetIndex, bool ifWin)
    {
        // Blocks moves and power cards until the star has landed; each way out of the routine must
        // set it back to true.
        IsReadY = false;
        // A total beyond the row, or a missing template or layer, gives no star, but the game goes
        // on.
        if (targetIndex < 0 || targetIndex >= Stars.Count || StarTemplate == null || StarLayer == null)
        {
            IsReadY = true;
            yield break;
        }
        var target = Stars[targetIndex];
        // If the starting object is gone, the star begins on its own slot and merely turns there.
        var startPos = start is { Destroyed: false } ? start.Transform.Position : target.Transform.Position;
        var star = new GameObject("MovingStar", StarLayer);
        star.Transform.Place(Vec2.Half, Vec2.Zero, StarTemplate.Transform.SizeDelta);
        star.Transform.Position = startPos;
        var img = star.AddComponent<Image>();
        img.RaycastTarget = false;
        img.PreserveAspect = true;
        FlyingStars.Add(star);
        if (ifWin)
        {
            if (targetIndex == 4)
            {
                img.Sprite = StarsColors[4];
                // The decisive star spins to its end before it flies, and FinishGameStar replaces
                // the sprite set above with the won or lost one.
                yield return FinishGameStar(star);
            }
            else img.Sprite = StarsColors[targetIndex < Half ? 1 : 2];
        }
        else img.Sprite = StarsColors[3];
        star.Transform.LocalScale = Vec3.One;
        yield return Wait.Realtime(0.1);
        star.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1);
        yield return Wait.Realtime(0.05);
        star.Transform.LocalScale = Vec3.One;
        MatchAudio.Play(ifWin ? "star_fly" : "point_lost");
        var elapsed = 0f;
        while (true)
        {
            // The start is read anew each frame because a figure may be walking; if it is
            // destroyed during the flight, the position saved at the outset takes over.
            var from = start is { Destroyed: false } ? start.Transform.Position : startPos;
            // The flight lasts one second of game time with one full turn, so a pause holds the
            // star in mid-air.
            star.Transform.Position = from + (target.Transform.Position - from) * Math.Min(elapsed / 1f, 1);
            star.Transform.LocalRotation = elapsed * 360;
            elapsed += Engine.Time.DeltaTime;
            yield return null;
            if (elapsed >= 1) break;
        }
        // The loop can end before a full step is drawn, so the star is set exactly on its slot.
        star.Transform.Position = target.Transform.Position;
        star.Transform.LocalRotation = 0;
        star.Transform.LocalScale = new Vec3(1.1f, 1.1f, 1);
        yield return Wait.Realtime(0.05);
        star.Transform.LocalScale = Vec3.Zero;
        if (ifWin)
        {
            // In a row of nine, Half is 4: slots 0 to 3 take the player's colour, 5 to 8 the
            // opponent's, and slot 4, shared by both, goes by who won.
            target.Sprite = targetIndex < Half ? StarsColors[1] : targetIndex > 4 ? StarsColors[2] : StarsColors[State.AmIWin ? 1 : 2];
            MatchAudio.Play("star_land");
            target.GameObject.GetComponent<Animation>()?.Play("show_scale");
        }
        else target.Sprite = StarsColors[0];
        // The last slot brings up the result after a pause, and its star stays in the layer at
        // zero scale; other stars are removed.
        if (targetIndex == 4)
        {
            yield return Wait.Realtime(2);
            ClientState.ShowingScale(Kelvaro.Engine.GameObject.Find("Blur"));
            GameResult?.SetActive(true);
        }
        else
        {
            FlyingStars.Remove(star);
            GameObject.Destroy(star);
        }
        // Play reopens here; the wait below only keeps the routine itself alive longer.
        IsReadY = true;
        yield return Wait.Realtime(2);
    }

    /// <summary>The decisive star spins in place: 4.5 s.</summary>
    public IEnumerator FinishGameStar(GameObject star)
    {
        ClientState.SaveFile("FinishGameStar start, won: " + State.AmIWin);
        if (star.GetComponent<Image>() is { } img) img.Sprite = StarsColors[State.AmIWin ? 5 : 6];
        MatchAudio.Play("star_final");
        // Three rounds of three half-second steps make the 4.5 s. The turns of +90, -180 and +90
        // cancel out, so each round ends at the angle where it began.
        for (var i = 0; i < 3; i++)
        {
            star.Transform.LocalRotation += 90;
            star.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1);
            yield return Wait.Realtime(0.5);
            star.Transform.LocalRotation -= 180;
            star.Transform.LocalScale = new Vec3(1.2f, 1.2f, 1);
            yield return Wait.Realtime(0.5);
            star.Transform.LocalRotation += 90;
            star.Transform.LocalScale = new Vec3(1.5f, 1.5f, 1);
            yield return Wait.Realtime(0.5);
        }
        star.Transform.LocalScale = Vec3.One;
        yield return null;
        ClientState.SaveFile("FinishGameStar end");
    }
}
