/*
 * Builds the bar of power cards and applies confirmed powers to the figures, answer cards and leg
 * timing held by the GamePlay component on the same object. BuildCards makes one card for each
 * power in the hand and wires its click to GamePlay.SendPower. When the confirmation arrives,
 * OnSendPower removes the card if the local player sent it, runs the effect through Controller,
 * then takes over any speed the message carries. Freeze, lock and hide are routines that apply,
 * wait and undo; delete, speed and size act at once. The effects compare ForUserId with the own
 * profile to choose between the player's and the opponent's state.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>
/// The powers of a match: the hand of power cards in the radial power bar, playing a card
/// ("sendPower"), and the effect of a confirmed power on the figure it affects — freeze, lock,
/// hide, delete options, grow or shrink, speed — for the durations the server gives.
/// </summary>
public sealed class MatchPowersController : Component
{
    /// <summary>
    /// The freeze flags last from the confirmation to the end of FreezePower's wait, and SizePower
    /// reads them to decide whether ice breaks. SpeedPower sets the nitro flags, and nothing in
    /// this class clears them.
    /// </summary>
    public bool UserFreezed, EnemyFreezed, UserNitro, EnemyNitro;

    /// <summary>
    /// Looked up on each access, so this component must sit on the same object as GamePlay; methods
    /// that use it often keep it in a local.
    /// </summary>
    private GamePlay Play => GameObject.GetComponent<GamePlay>()!;

    /// <summary>The power cards in the bar, in order.</summary>
    public List<GameObject> PowerCards()
    {
        var bar = Play.SpellBarObject;
        return bar == null ? [] : bar.Children.Where(c => !c.Destroyed && c.GetComponent<PowerCard>() != null).ToList();
    }

    /// <summary>Whole seconds of a duration in milliseconds (2500 gives 2).</summary>
    public static int WholeSeconds(double? ms) => (int)(ms ?? 0) / 1000;

    // ---- the power bar ----

    internal void BuildCards()
    {
        var play = Play;
        var hand = KelvaroGame.Current.HandOff.Match.Hand;
        if (hand.Count == 0 || play.SpellBarObject == null || play.PowerSpellCard == null)
        {
            // With no hand, or no bar or template to build from, the buttons go. The field is
            // nulled too, because OnSendPower tests it before destroying them.
            if (play.SpellsButtons != null) GameObject.Destroy(play.SpellsButtons);
            play.SpellsButtons = null;
            return;
        }
        for (var i = 0; i < hand.Count; i++)
        {
            // The power's name becomes the object's name, which is how OnSendPower finds the card
            // to remove, so the two must stay equal.
            var name = hand[i].Name;
            var card = Ui.Node(play.SpellBarObject, name, Vec2.Half, Vec2.Zero, play.PowerSpellCard.Transform.SizeDelta);
            var img = card.AddComponent<Image>();
            img.PreserveAspect = true;
            card.AddComponent<PowerCard>().Slot = i;
            var b = card.AddComponent<Button>();
            // Declared inside the loop, so each click handler sends its own card; capturing i
            // instead would give every handler its final value.
            var captured = card;
            b.OnClick.AddListener(() => play.SendPower(captured));
            // There may be fewer images than cards; a card beyond the array keeps its button and
            // key label but gets no sprite here.
            if (i < ClientState.State.PlayerPowersImages.Length)
                img.Sprite = MatchArt.FromBytes(ClientState.State.PlayerPowersImages[i]);
            // The key's label sits on the card's outer edge, away from the toggle in the bar's middle.
            var key = Ui.Label(card, "Key", "F" + (i + 1), 18, new Vec2(0.5f, 1), new Vec2(0, 12), new Vec2(60, 26), Color.Hex(0xfff3c4));
            key.Bold = true;
            key.OutlineWidth = 2;
            key.OutlineColor = Color.Hex(0x1e2a44);
        }
        // Runs after the loop because the angles depend on the whole hand.
        ArrangeCards();
        play.SpellBar();
    }

    /// <summary>
    /// The cards sit on an arc around the bar's centre, each in its place in the hand as dealt: a
    /// card played leaves a gap, and the others keep their places and their keys.
    /// </summary>
    internal void ArrangeCards()
    {
        var cards = PowerCards();
        var bar = Play.SpellBarObject;
        if (bar == null) return;
        var radius = bar.Transform.Size.X * 0.36f;
        var dealt = cards.Count == 0 ? 0 : cards.Max(c => c.GetComponent<PowerCard>()!.Slot) + 1;
        // Taking the larger of the highest remaining slot plus one and the hand's count keeps the
        // spacing steady. With four dealt and slots 0 and 2 left, the slots alone give 3, but the
        // hand still gives 4.
        dealt = Math.Max(dealt, KelvaroGame.Current.HandOff.Match.Hand.Count);
        foreach (var card in cards)
        {
            var slot = card.GetComponent<PowerCard>()!.Slot;
            // Spreads the slots from 150 down to 30 degrees, left to right: four dealt cards stand
            // at 150, 110, 70 and 30. A single card goes to the top at 90, which also avoids
            // dividing by zero.
            var angle = (dealt <= 1 ? 90 : 150 - 120f * slot / (dealt - 1)) * MathF.PI / 180;
            card.Transform.AnchoredPosition = new Vec2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius - radius * 0.25f);
            // The key that plays it: F1 for the first card dealt, and so on.
            if (card.Find("Key")?.GetComponent<Text>() is { } key) key.Value = KeyName(slot);
        }
    }

    /// <summary>The key that plays the card dealt in <paramref name="slot"/> (from 0): "F1" …</summary>
    public static string KeyName(int slot) => "F" + (slot + 1);

    /// <summary>The card that F-key <paramref name="slot"/> (from 0) plays, while it is in the hand.</summary>
    public GameObject? CardForKey(int slot) => PowerCards().FirstOrDefault(c => c.GetComponent<PowerCard>()!.Slot == slot);

    /// <summary>The cards show as far as the bar has opened.</summary>
    internal void FollowBar()
    {
        // Without a bar or an image on it the cards show at full scale.
        var fill = Play.SpellBarObject?.GetComponent<Image>()?.FillAmount ?? 1;
        foreach (var c in PowerCards())
            c.Transform.LocalScale = new Vec3(fill, fill, 1);
    }

    internal void OnSendPower(JsonNode? e)
    {
        var play = Play;
        // Comes before the checks, so the counter stops even when the message is then ignored.
        play.StopPingCounter();
        if (!play.IsReadY) return;
        var doc = play.Socket?.OpenAs(MatchEvents.PowerPlayed, e);
        if (doc is not { Result: true, Data: { } data }) return;
        play.GetPing(data.PingCode);
        var name = data.Name ?? "";
        // The sender decides whose card is spent, while ForUserId decides whom the effect touches;
        // the two can differ, as when a player freezes the opponent.
        if (data.SendUserId == KelvaroGame.Current.Profile.Id)
        {
            // Takes one card even if the hand holds two of the same name. Detaching it first takes
            // it out of the bar's children, so the count below no longer includes it.
            if (PowerCards().FirstOrDefault(c => c.Name == name) is { } card)
            {
                card.SetParent(null);
                GameObject.Destroy(card);
            }
            if (PowerCards().Count == 0 && play.SpellsButtons != null)
            {
                GameObject.Destroy(play.SpellsButtons);
                play.SpellsButtons = null;
            }
            ArrangeCards();
        }
        Controller(name, data);
        // Must follow Controller: a speed or size power multiplies the current speed, and the
        // value given here then replaces the product. A speed of 2 with factor 1.5 becomes 3, and
        // a message speed of 2.5 leaves 2.5.
        if (data.Speed is { } speed)
        {
            if (data.ForUserId == KelvaroGame.Current.Profile.Id) play.MySpeed = (float)speed;
            else play.ESpeed = (float)speed;
        }
    }

    /// <summary>Runs the effect of a power by name; any other name does nothing.</summary>
    public void Controller(string power_name, PowerPlayed powerInfo)
    {
        switch (power_name)
        {
            case "freeze": StartRoutine(FreezePower(powerInfo)); break;
            case "lock": StartRoutine(LockPower(powerInfo)); break;
            case "hide": StartRoutine(HideUserPower(powerInfo)); break;
            case "delete": DeleteOptions(powerInfo); break;
            case "speed": SpeedPower(powerInfo); break;
            case "big" or "small": SizePower(power_name, powerInfo); break;
        }
    }

    private static bool ForMe(PowerPlayed info) => info.ForUserId == KelvaroGame.Current.Profile.Id;
    private GameObject? Figure(bool me) => me ? Play.MyCharacter : Play.EnemyCharacter;
    private static void Sound(bool me, string power) => MatchAudio.Play((me ? "my_" : "enemy_") + power);

    /// <summary>
    /// Starts a new leg from where the figure stands now, with endTimeMs as the time left: 2500
    /// gives 2.5 seconds. With setMoving false the moving flag keeps its value, so a standing
    /// figure is not set walking.
    /// </summary>
    private void RestartLeg(bool me, double endTimeMs, bool setMoving)
    {
        var play = Play;
        var pos = Figure(me)?.Transform.Position ?? default;
        if (me)
        {
            play.PlayerStartMoving = pos;
            play.PTimeRemains = (float)(endTimeMs / 1000);
            play.PTimePassed = 0;
            if (setMoving) play.PlayerMoving = true;
        }
        else
        {
            play.EnemyStartMoving = pos;
            play.ETimeRemains = (float)(endTimeMs / 1000);
            play.ETimePassed = 0;
            if (setMoving) play.EnemyMoving = true;
        }
    }

    private void SetCards(bool enabled)
    {
        // Asking for OptionPress leaves out cards that DeleteOptions has stripped, so the end of a
        // freeze does not make them pressable again.
        foreach (var c in GamePlay.State.CardsObj)
            if (!c.Destroyed && c.GetComponent<Button>() is { } b && c.GetComponent<OptionPress>() != null) b.Interactable = enabled;
    }

    public IEnumerator FreezePower(PowerPlayed info)
    {
        var me = ForMe(info);
        // Frozen from the confirmation on: a move that comes before the next step opens no card.
        if (me) { UserFreezed = true; SetCards(false); } else EnemyFreezed = true;
        yield return Wait.FixedStep;
        var fig = Figure(me);
        fig?.GetComponent<Animator>()?.SetBool("Walking", false);
        GamePlay.SetColor(fig?.Find("Freeze_Effect"), Color.White);
        if (me) UserFreezed = true; else EnemyFreezed = true;
        Sound(me, "freeze");
        var pos = fig?.Transform.Position ?? default;
        // The leg's start moves to the place where the figure was stopped.
        if (me) Play.PlayerStartMoving = pos; else Play.EnemyStartMoving = pos;
        if (me) SetCards(false);
        // Part seconds are dropped, so 2500 ms holds for 2 seconds, and a missing duration counts
        // as 0.
        yield return Wait.Seconds(WholeSeconds(info.Effects.Stop));
        if (me) UserFreezed = false; else EnemyFreezed = false;
        GamePlay.SetColor(fig?.Find("Freeze_Effect"), Color.Clear);
        var endTime = info.EndTime ?? 0;
        // Without a positive end time there is no leg to resume, so the timing and the animator
        // are left alone.
        if (endTime > 0)
        {
            RestartLeg(me, endTime, setMoving: false);
            fig?.GetComponent<Animator>()?.SetBool("Walking", true);
            fig?.GetComponent<Animator>()?.SetBool("Idle", true);
        }
        if (me) SetCards(true);
    }

    public IEnumerator LockPower(PowerPlayed info)
    {
        var me = ForMe(info);
        Sound(me, "lock");
        // Keyed by position in the cards list, which is taken once before the wait, so a card
        // played meanwhile does not shift the others.
        var remembered = new Dictionary<int, Sprite?>();
        var cards = PowerCards();
        if (me)
            for (var i = 0; i < cards.Count; i++)
            {
                if (cards[i].GetComponent<Button>() is { } b) b.Interactable = false;
                if (cards[i].GetComponent<Image>() is { } img)
                {
                    remembered[i] = img.Sprite;
                    img.Color = new Color(128 / 255f, 128 / 255f, 128 / 255f, 0.5f);
                }
            }
        yield return Wait.Seconds(WholeSeconds(info.Effects.Lock));
        if (!me) yield break;
        for (var i = 0; i < cards.Count; i++)
        {
            // A card can be played or cleared away during the wait.
            if (cards[i].Destroyed) continue;
            if (cards[i].GetComponent<Button>() is { } b) b.Interactable = true;
            if (cards[i].GetComponent<Image>() is { } img)
            {
                if (remembered.TryGetValue(i, out var s)) img.Sprite = s;
                img.Color = Color.White;
            }
        }
    }

    public IEnumerator HideUserPower(PowerPlayed info)
    {
        var me = ForMe(info);
        var fig = Figure(me);
        var rig = GamePlay.Rig(fig);
        if (fig != null && rig != null)
        {
            if (!me)
            {
                Appearance.ChangeChildrenTransparency(fig, 0);
            }
            else
            {
                Appearance.ChangeChildrenTransparency(fig, 0.4f);
                // The fade above gives every child the same alpha, so parts that must not show are
                // cleared again after it.
                if (!ClientState.State.MyCharacterItems.TryGetValue("beard", out var value) || value == null)
                    GamePlay.SetColor(rig.Find("beard"), Color.Clear);
                if (MatchLooks.Own()?.Special == true) GamePlay.SetColor(rig.Find("Hair"), Color.Clear);
                GamePlay.SetColor(rig.Find("Network_Error"), Color.Clear);
            }
        }
        Sound(me, "hide");
        yield return Wait.Seconds(WholeSeconds(info.Effects.Hide));
        if (fig != null) Appearance.ChangeChildrenTransparency(fig, 1);
        // Redrawn after the alpha reset, which would otherwise also act on parts the view had set.
        if (me) Play.ShowMyCharacterSet(); else Play.SetEnemyCharacterView();
    }

    public void DeleteOptions(PowerPlayed info)
    {
        if (!ForMe(info)) return;
        MatchAudio.Play("my_delete");
        // A missing count removes nothing, a fraction is cut off, and Math.Max below turns a
        // negative count into 0.
        var count = (int)(info.Effects.Delete ?? 0);
        var wrong = GamePlay.State.CardsObj.Where(c => !c.Destroyed && GamePlay.CardValue(c) != KelvaroGame.Current.HandOff.Match.RightAnswer).ToList();
        // More than the wrong cards on screen removes them all; the right card always stays.
        foreach (var card in wrong.Take(Math.Max(0, count)))
        {
            // The card is blanked and disabled rather than destroyed, so it stays in CardsObj.
            if (card.GetComponent<Image>() is { } img) img.Enabled = false;
            if (card.GetComponent<Button>() is { } b)
            {
                b.OnDown.RemoveAllListeners();
                b.OnClick.RemoveAllListeners();
                b.Interactable = false;
            }
            card.GetComponent<OptionPress>()?.Destroy();
            if (card.Find("Text")?.GetComponent<Text>() is { } t) t.Color = t.Color.WithAlpha(0);
        }
    }

    public void SpeedPower(PowerPlayed info)
    {
        var me = ForMe(info);
        var factor = (float)(info.Effects.Speed ?? 1);
        if (me) { Play.MySpeed *= factor; UserNitro = true; }
        else { Play.ESpeed *= factor; EnemyNitro = true; }
        Sound(me, "speed");
        var endTime = info.EndTime ?? 0;
        if (endTime > 0) RestartLeg(me, endTime, setMoving: true);
        var fig = Figure(me);
        fig?.GetComponent<Animator>()?.SetBool("Walking", false);
        GamePlay.SetColor(fig?.Find("Speed_Effect"), Color.White);
    }

    public void SizePower(string name, PowerPlayed info)
    {
        var me = ForMe(info);
        var play = Play;
        // Scales from the initial size, so sizes do not build up: from 1, a 1.5 followed by a 0.5
        // gives 0.5, not 0.75. The speed factor below does multiply the current speed.
        var size = (float)(info.Effects.Size ?? 1) * (me ? play.InitMySize : play.InitESize);
        var speed = (float)(info.Effects.Speed ?? 1);
        var fig = Figure(me);
        if (fig != null) fig.Transform.LocalScale = new Vec3(size, size, size);
        if (me) { play.MySize = size; play.MySpeed *= speed; }
        else { play.ESize = size; play.ESpeed *= speed; }
        Sound(me, name == "big" ? "big" : "small");
        // Only the ice-breaking effect is played here; the frozen flag stays for FreezePower to
        // clear when its wait ends.
        if (me ? UserFreezed : EnemyFreezed)
        {
            var breaker = fig?.Find("FreezeBreaker_Effect");
            if (breaker != null)
            {
                breaker.Transform.LocalScale = Vec3.One;
                breaker.GetComponent<Animation>()?.Play("ice-breake");
                breaker.GetComponent<Animator>()?.SetBool("BreakIce", true);
                MatchAudio.Play("ice_break");
            }
        }
        var endTime = info.EndTime ?? 0;
        if (endTime > 0) RestartLeg(me, endTime, setMoving: false);
    }
}

/// <summary>Marks a power card of the bar.</summary>
public sealed class PowerCard : Component
{
    /// <summary>Its place in the hand as dealt (from 0), which gives its key.</summary>
    public int Slot;
}
