/*
 * Plays the first-run tips, the tutorial offer and the practice race by stepping the engine 0.02 s
 * at a time, so delays can be checked from both sides. Fixture prepares a logged-in player and
 * marks the helper keys as seen or unseen; a test then resets single keys and only afterwards
 * loads its scene, which decides from them what to show. ReadThrough clears a dialogue, and Run
 * lets a delay pass. The dialogue manager, helper manager and game session are reached through
 * static state, so they belong to the fixture that is current.
 */
using Kelvaro.Client.Tests.Hub;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Tutorials;

/// <summary>The first-run guidance and the practice race, on a headless engine stepped in fixed steps.</summary>
public class TutorialTests : GameTest
{
    /// <summary>
    /// Seconds of engine time for a step, so 50 steps make a second.
    /// </summary>
    private const double Step = 0.02;

    /// <summary>
    /// Loads no scene, so the caller can still change stored keys before the helpers read them.
    /// </summary>
    private static HubFixture Fixture(bool welcomed)
    {
        var f = new HubFixture();
        ClientState.State.Token = "tok";
        KelvaroGame.Current.Profile.Id = "me";
        KelvaroGame.Current.Profile.DisplayName = "Sara";
        KelvaroGame.Current.Wallet.Set(300);
        // 1 marks a helper as seen and 0 as still to come.
        foreach (var key in HelperManager.AllKeys) StoredSettings.SetInt(key, welcomed ? 1 : 0);
        return f;
    }

    /// <summary>
    /// 0.5 s becomes 25 steps. The quotient is rounded because the cast alone would cut 24.999 down
    /// to 24.
    /// </summary>
    private static void Run(HubFixture f, double seconds) => f.Engine.Step((int)Math.Round(seconds / Step), Step);

    /// <summary>
    /// A dialogue still growing to full size does not count as open, nor does a missing one.
    /// </summary>
    private static bool DialogueOpen => GameObject.Find("Dialogue") is { } d && d.Transform.LocalScale.X > 0.9f;

    /// <summary>Continue until the open dialogue closes; the seconds it took.</summary>
    private static void ReadThrough(HubFixture f)
    {
        Assert.True(f.Engine.RunUntil(() => DialogueOpen, 5, Step), "no dialogue opened");
        // The limit of 20 presses keeps a dialogue that never ends from hanging the test; the
        // assertion after the loop then fails.
        for (var i = 0; i < 20 && DialogueManager.State.Current?.CurrentDialogue != null; i++)
        {
            DialogueManager.State.Current.DisplayNextSentence();
            f.Engine.Step(1, Step);
        }
        Assert.Null(DialogueManager.State.Current?.CurrentDialogue);
    }

    private static Button Button(string name) => HubFixture.Obj(name).GetComponent<Button>()!;

    [Fact]
    public void Continue_while_a_sentence_is_typed_starts_the_next_one_at_once()
    {
        using var f = Fixture(welcomed: true);
        f.Engine.Scenes.Load("home");
        f.Engine.Step(1, Step);
        var box = DialogueManager.State.Current!;
        box.StartDialogue(new Dialogue { Sentences = ["One long first sentence.", "Second."] });
        f.Engine.Step(4, Step);
        Assert.True(box.Typing);
        Assert.InRange(box.DialogueText!.Value.Length, 2, 5);       // one character a fixed step
        box.DisplayNextSentence();
        f.Engine.Step(1, Step);
        // The first sentence begins with "O", so an "S" proves that the box was cleared and the
        // second one begun.
        Assert.StartsWith("S", box.DialogueText.Value);
        // 25 steps are more than enough for the 7 characters of "Second.".
        Run(f, 0.5);
        Assert.Equal("Second.", box.DialogueText.Value);
        // No sentence is left, so this press closes the dialogue.
        box.DisplayNextSentence();
        Assert.Null(box.CurrentDialogue);
    }

    [Fact]
    public void A_first_start_is_welcomed_then_gifted_half_a_second_later_and_a_second_after_that_the_first_tip_pulses()
    {
        // The button list is static and outlives the fixture; the finally block puts it back for
        // later tests.
        var saved = HelperManager.State.HomeFocusButtons;
        HelperManager.State.HomeFocusButtons = ["AboutUs_Btn", "Dev_Switch", TestIds.HomeSocketInfo, "MultiplayerBtn"];
        try
        {
            using var f = Fixture(welcomed: false);
            f.Engine.Scenes.Load("home");
            f.Engine.Step(2, Step);
            ReadThrough(f);
            var gift = HubFixture.Obj("Welcome_Gift").GetComponent<Animator>()!;
            // Checked at 0.4 s and 0.6 s after the dialogue, on either side of the half second.
            Run(f, 0.4);
            Assert.False(gift.GetBool("Welcome"));
            Run(f, 0.2);
            Assert.True(gift.GetBool("Welcome"));
            // Now 1.4 s after the dialogue, just short of 0.5 s for the gift plus 1 s for the
            // mark; the next run brings it to 1.7 s.
            Run(f, 0.8);
            Assert.Equal(0, StoredSettings.GetInt(HelperManager.Welcome));
            Run(f, 0.3);
            Assert.Equal(1, StoredSettings.GetInt(HelperManager.Welcome));
            var about = HubFixture.Obj("AboutUs_Btn").GetComponent<Animation>();
            // The pulse falls on the first button of the list, whose tip is the first one unseen.
            Assert.True(about?.IsPlayingClip("focus"));
            // A new player is not welcomed back at the next visit.
            Assert.Equal(1, StoredSettings.GetInt(HelperManager.WelcomeV2));

            // Opening the tipped button shows its tip and moves the pulse on.
            Button("AboutUs_Btn").Click();
            f.Engine.Step(1, Step);
            Assert.True(DialogueManager.State.Current?.CurrentDialogue?.Name == "tip_home_shop");
            // The tip counts as seen when it opens, before its text has been read.
            Assert.Equal(1, StoredSettings.GetInt(HelperManager.ShopKey));
            Assert.False(about!.IsPlayingClip("focus"));
            Assert.True(HubFixture.Obj("Dev_Switch").GetComponent<Animation>()?.IsPlayingClip("focus"));
            ReadThrough(f);

            // A seen tip opened by hand plays again and leaves the order as it is.
            HelperManager.State.Current!.ShopHelper(true);
            Assert.Equal("tip_home_shop", DialogueManager.State.Current?.CurrentDialogue?.Name);
            // The pulse stays on the second button, as replaying a seen tip must not move it back
            // to the first.
            Assert.True(HubFixture.Obj("Dev_Switch").GetComponent<Animation>()?.IsPlayingClip("focus"));
            Assert.False(about.IsPlayingClip("focus"));
        }
        finally
        {
            HelperManager.State.HomeFocusButtons = saved;
        }
    }

    [Fact]
    public void The_character_tip_in_the_shop_built_on_first_opening_pulses_the_shop_then_its_own_button_and_the_chain_reaches_the_play_button()
    {
        using var f = Fixture(welcomed: true);
        // With the shop and power tips seen, the character tip is next and the stages tip follows
        // it.
        StoredSettings.SetInt(HelperManager.ShopKey, 1);
        StoredSettings.SetInt(HelperManager.PowerKey, 1);
        StoredSettings.SetInt(HelperManager.CharacterKey, 0);
        StoredSettings.SetInt(HelperManager.StagesKey, 0);
        f.Engine.Scenes.Load("home");
        f.Engine.Step(2, Step);
        // A missing object or animation gives null, which compares as false, so the question can
        // be put before the shop exists.
        bool Pulses(string name) => GameObject.Find(name)?.GetComponent<Animation>()?.IsPlayingClip("focus") == true;
        // The shop is not built yet: its button stands for the tip's.
        Assert.Null(GameObject.Find("Category_Hair"));
        Assert.True(Pulses("Shop_Btn"));

        f.Click("Shop_Btn");
        // Gives the shop time to be built and opened; from then on the category button itself can
        // carry the pulse.
        Run(f, 1);
        Assert.True(Pulses("Category_Hair"));
        Assert.False(Pulses("Shop_Btn"));
        f.Click("Category_Hair");
        f.Engine.Step(1, Step);
        Assert.Equal(1, StoredSettings.GetInt(HelperManager.CharacterKey));
        // Only the stages tip is still unseen, so the pulse moves on to the button that leads
        // there.
        Assert.True(Pulses("MultiplayerBtn"));
    }

    [Fact]
    public void The_second_welcome_plays_once_welcomed_and_is_marked_a_second_after_it_ends_and_with_every_tip_seen_nothing_pulses()
    {
        using var f = Fixture(welcomed: true);
        StoredSettings.SetInt(HelperManager.WelcomeV2, 0);
        f.Engine.Scenes.Load("home");
        f.Engine.Step(2, Step);
        Assert.Equal("tip_home_welcome_v2", DialogueManager.State.Current?.CurrentDialogue?.Name);
        ReadThrough(f);
        // 0.9 s and then 1.1 s after the dialogue ends lie on either side of the one-second delay.
        Run(f, 0.9);
        Assert.Equal(0, StoredSettings.GetInt(HelperManager.WelcomeV2));
        Run(f, 0.2);
        Assert.Equal(1, StoredSettings.GetInt(HelperManager.WelcomeV2));
        // Each helper key is 1 by now, so no object in the scene may still be pulsing.
        Assert.DoesNotContain(f.Engine.Scenes.AllObjects(), o => o.GetComponent<Animation>()?.IsPlayingClip("focus") == true);
    }

    [Fact]
    public void The_tutorial_offer_comes_by_itself_only_after_a_first_stage_dialogue_and_by_hand_at_any_time()
    {
        using var f = Fixture(welcomed: true);
        // An unseen stages key makes the stage dialogue play, and an unseen gameplay key leaves
        // the offer still to be made.
        StoredSettings.SetInt(HelperManager.StagesKey, 0);
        StoredSettings.SetInt(HelperManager.GameplayKey, 0);
        f.Engine.Scenes.Load("Stages");
        f.Engine.Step(2, Step);
        Assert.False(HubFixture.Shown("GameplayTutorialPopup"));
        ReadThrough(f);
        Run(f, 0.5);
        Assert.True(HubFixture.Shown("GameplayTutorialPopup"));
        // The flag is up as soon as the offer shows, before a button is pressed; the practice race
        // takes it down when it has started.
        Assert.True(KelvaroGame.Current.HandOff.TutorialReplay);
        Button("GameplayTutorialPopup_No").Click();
        Run(f, 0.5);
        Assert.False(HubFixture.Shown("GameplayTutorialPopup"));   // once only

        f.Engine.Scenes.Load("home");
        f.Engine.Step(1, Step);
        f.Engine.Scenes.Load("Stages");                            // the stage dialogue was seen: no offer by itself
        // Waits three times as long as the first offer needed, so a late one would be caught too.
        Run(f, 1.5);
        Assert.False(HubFixture.Shown("GameplayTutorialPopup"));
        Button("Tutorial_Btn").Click();
        Run(f, 0.5);
        Assert.True(HubFixture.Shown("GameplayTutorialPopup"));
        Button("GameplayTutorialPopup_Yes").Click();
        f.Engine.Step(2, Step);
        Assert.Equal("GameTutorials", f.Scene);
    }

    [Fact]
    public void The_back_key_leaves_the_practice_race_before_its_result_and_the_music_plays_again_after_it()
    {
        using var f = Fixture(welcomed: true);
        // The music player kept across scenes, as start-up leaves it.
        var music = new GameObject("Music");
        var player = music.AddComponent<AudioSource>();
        // Keeps the object through both scene loads; otherwise its mute state could not be checked
        // on the hub.
        f.Engine.Scenes.DontDestroyOnLoad(music);
        ClientState.State.Music = music;
        f.Engine.Scenes.Load("GameTutorials");
        f.Engine.Step(2, Step);
        // The race silences the player's music at its start, so leaving early has to undo it as
        // well.
        Assert.True(player.Mute);
        Run(f, 1);
        f.Core.Backend.PressKey(Key.Escape);
        f.Engine.Step(3, Step);
        Assert.Equal("home", f.Scene);
        Assert.False(player.Mute);
    }

    [Fact]
    public void The_practice_race_counts_down_keeps_the_cards_shut_until_the_freeze_then_the_player_wins_on_arrival()
    {
        using var f = Fixture(welcomed: true);
        KelvaroGame.Current.HandOff.TutorialReplay = true;
        f.Engine.Scenes.Load("GameTutorials");
        f.Engine.Step(2, Step);
        var race = HubFixture.Obj("Main Camera").GetComponent<GameplayTutorials>()!;
        // The countdown waits for the opening dialogue to be read.
        ReadThrough(f);
        Assert.False(KelvaroGame.Current.HandOff.TutorialReplay);

        // 3, 2, 1 a second each, then "go" for 0.2 s, then the cards, all shut.
        var counter = HubFixture.Obj("Start_Game_Counter").GetComponent<Text>()!;
        var seen = new List<(double At, string Text)>();
        var cardsAt = double.NaN;
        // The countdown takes about 3.2 s (three of 1 s and one of 0.2 s); 3.6 s leaves some room.
        // A text is noted only when it changes, so each entry holds the time at which it appeared.
        for (var t = 0.0; t < 3.6; t += Step)
        {
            f.Engine.Step(1, Step);
            if (seen.Count == 0 || seen[^1].Text != counter.Value) seen.Add((t, counter.Value));
            if (race.Cards.Count == 4) { cardsAt = t; break; }
        }
        Assert.Equal(["3", "2", "1", "Move"], seen.Select(s => s.Text));
        Assert.InRange(seen[3].At - seen[0].At, 2.9, 3.1);
        Assert.InRange(cardsAt - seen[3].At, 0.15, 0.3);
        // The list is not in number order: index 1 is Card_3 and index 2 is Card_2, while index 3
        // is Card_4.
        Assert.Equal(["Card_1", "Card_3", "Card_2", "Card_4"], race.Cards.Select(c => c.Name));

        // The opponent starts for card 4; the lesson stops the race half a second in.
        Assert.True(f.Engine.RunUntil(() => DialogueManager.State.Current?.CurrentDialogue?.Name == "tip_tutorial_powers", 3, Step));
        Assert.False(race.EnemyRunning);
        // Pressing each card shows that none of them starts the player while they are shut.
        foreach (var card in race.Cards) card.GetComponent<Button>()!.Press();
        Assert.False(race.PlayerRunning);
        ReadThrough(f);
        Button("Spell_List_Btn").Click();
        // Lets the list of powers open before the freeze in it is clicked.
        Run(f, 0.6);
        Button("freeze").Click();
        f.Engine.Step(1, Step);
        // The freeze opens only the last card of the list, Card_4, which is the right one.
        Assert.Equal([false, false, false, true], race.Cards.Select(c => c.GetComponent<Button>()!.IsInteractable));
        Assert.Null(GameObject.Find("Spells_Btns"));

        var right = race.Cards[3];
        right.GetComponent<Button>()!.Press();
        // The pressed card turns half grey.
        Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1), right.GetComponent<Image>()!.Color);
        Assert.True(race.PlayerRunning);
        Run(f, 1.1);
        Assert.True(race.EnemyRunning);                 // the opponent thaws a second after the press
        // 1.1 s and 3.8 s make 4.9 s since the press, just before the arrival at 5 s; the next 0.2
        // s passes it.
        Run(f, 3.8);
        Assert.False(race.EndGame);
        Run(f, 0.2);
        Assert.True(race.EndGame);                     // five seconds after the press: the player is there first
        // The opponent is still on the way, so the race ended through the player's arrival.
        Assert.True(race.EnemyRunning);
        Assert.True(HubFixture.Obj("GameResult").ActiveSelf);
        Assert.Equal("Sara", HubFixture.TextOf("MyUserNameResult"));
        Button("Tutorial_Home").Click();
        f.Engine.Step(2, Step);
        Assert.Equal("home", f.Scene);
    }

    [Fact]
    public void The_practice_race_is_played_with_the_matchs_keys_alone()
    {
        using var f = Fixture(welcomed: true);
        KelvaroGame.Current.HandOff.TutorialReplay = true;
        f.Engine.Scenes.Load("GameTutorials");
        f.Engine.Step(2, Step);
        var race = HubFixture.Obj("Main Camera").GetComponent<GameplayTutorials>()!;
        // Two steps let the key be taken in and its effect appear before the next check.
        void Press(Key key) { f.Core.Backend.PressKey(key); f.Engine.Step(2, Step); }
        // The keyboard's counterpart of ReadThrough: it goes by IsOpen, as Enter has to close the
        // dialogue itself, and gives up after 20 presses.
        void ReturnThrough()
        {
            Assert.True(f.Engine.RunUntil(() => DialogueManager.State.Current?.IsOpen == true, 5, Step), "no dialogue opened");
            for (var i = 0; i < 20 && DialogueManager.State.Current?.IsOpen == true; i++) Press(Key.Enter);
            Assert.False(DialogueManager.State.Current?.IsOpen);
        }

        ReturnThrough();
        // The countdown and the opponent's half second of running come before this lesson, hence
        // the longer limit.
        Assert.True(f.Engine.RunUntil(() => DialogueManager.State.Current?.CurrentDialogue?.Name == "tip_tutorial_powers", 6, Step));
        ReturnThrough();
        Press(Key.Digit4);                              // shut until the freeze
        Assert.False(race.PlayerRunning);
        Press(Key.F1);                                   // the bar opens and the freeze is played
        // The bar disappears once the freeze has been played, which is the sign that Card_4 can be
        // chosen.
        Assert.True(f.Engine.RunUntil(() => GameObject.Find("Spells_Btns") == null, 3, Step), "F1 played no power");
        Press(Key.Digit4);
        Assert.True(race.PlayerRunning);
        // The player needs five seconds to arrive, so eight leave room to spare.
        Assert.True(f.Engine.RunUntil(() => race.EndGame, 8, Step));
        // On the result, Enter does what the home button does.
        Press(Key.Enter);
        Assert.Equal("home", f.Scene);
    }
}
