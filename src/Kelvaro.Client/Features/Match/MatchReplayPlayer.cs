using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>
/// Plays a finished match again in the match scene: the question and its cards, both figures
/// walking to the cards they picked at the moments they picked them, a cross on a wrong card when a
/// figure reaches it, the tick on the right card and the point's star flying to its slot at the
/// verdict, and the powers as they were played. Pause, 1× or 2×, the previous and next question;
/// the keys as in a match (Escape or the gamepad's start leaves) plus Enter / the south button to
/// pause, Up / Down / the north button for the speed, Left / Right / the shoulders to step. Everything
/// comes from the kept summary: nothing reaches the match server.
/// </summary>
public sealed class MatchReplayPlayer : Component
{
    /// <summary>The cards are shown this long before they open (the match's countdown, shortened).</summary>
    public const long IntroMs = 900;

    /// <summary>How long a verdict stays before the next question.</summary>
    public const long VerdictMs = 1800;

    /// <summary>How long the point's star takes to fly to its slot.</summary>
    public const long StarMs = 800;

    private readonly Dictionary<string, Sprite?> _lookMine = new(StringComparer.Ordinal), _lookTheirs = new(StringComparer.Ordinal);
    private readonly List<GameObject> _cards = [];
    private Sprite?[] _starSprites = [];
    private readonly List<Image> _stars = [];
    private GameObject? _mine, _theirs, _cardColumn, _cardTemplate, _flyingStar;
    private Vec2 _mineStart, _theirsStart;
    private ReplayTimeline? _timeline;

    public MatchReplay? Replay { get; set; }

    /// <summary>The question on screen, from 0.</summary>
    public int Index { get; private set; }

    /// <summary>Milliseconds since the cards of the question opened (negative while they are being shown).</summary>
    public double Ms { get; private set; }

    public bool Paused { get; private set; }
    public int Speed { get; private set; } = 1;

    /// <summary>The last question's verdict has been shown.</summary>
    public bool Over { get; private set; }

    public ReplayTimeline? Timeline => _timeline;

    protected override void Start()
    {
        MatchAudio.Music(false);
        if (Replay is null || Replay.Summary.Questions.Count == 0)
        {
            ClientState.ShowToast(I18n.Fields["replay_unavailable"], false);
            Leave();
            return;
        }
        _timeline = new ReplayTimeline(Replay, KelvaroGame.Current.Profile.Id);
        _mine = Kelvaro.Engine.GameObject.Find("Me");
        _theirs = Kelvaro.Engine.GameObject.Find("Enemy");
        _cardColumn = Kelvaro.Engine.GameObject.Find("Selectable_Options");
        _cardTemplate = Kelvaro.Engine.GameObject.Find("Card");
        _starSprites = [.. new[] { "empty", "mine", "enemy", "final_won", "final_lost" }.Select(n => MatchArt.Sprite("star/" + n))];
        for (var i = 0; i < 9 && Kelvaro.Engine.GameObject.Find("Star_" + i)?.GetComponent<Image>() is { } slot; i++) _stars.Add(slot);
        PlaceFigures();
        Dress(_mine, _timeline.Mine, _lookMine, SlotMapping.GamePlayOwn, "MyUserProfile");
        Dress(_theirs, _timeline.Theirs, _lookTheirs, SlotMapping.GamePlayEnemy, "EnemyUserProfile");
        ScreenParts.SetText(Kelvaro.Engine.GameObject.Find("MyUser"), _timeline.Mine?.Card.Username ?? "");
        ScreenParts.SetText(Kelvaro.Engine.GameObject.Find("EnemyUser"), _timeline.Theirs?.Card.Username ?? "");
        Go(0);
    }

    private void PlaceFigures()
    {
        // As the match does: both figures start a sixth of the width right of the power bar.
        var x = 120 + 115 + (int)Engine.Canvas.X / 6;
        foreach (var f in new[] { _mine, _theirs })
            if (f != null) f.Transform.AnchoredPosition = new Vec2(x, f.Transform.AnchoredPosition.Y);
        _mineStart = _mine?.Transform.Position ?? default;
        _theirsStart = _theirs?.Transform.Position ?? default;
    }

    private static void Dress(GameObject? figure, ReplayPlayer? player, Dictionary<string, Sprite?> look, SlotMapping mapping, string badge)
    {
        if (GamePlay.Rig(figure) is not { } rig || player is null) return;
        var model = MatchLooks.Of(player.Card);
        Appearance.BuildLook(rig, WireMessage.List<WornItem>(player.Card.ItemsSelect), model, look, mapping);
        Appearance.ApplyLook(rig, look, mapping, Kelvaro.Engine.GameObject.Find(badge), model);
    }

    // ---- the controls ----

    public void TogglePause()
    {
        if (Over) { Go(0); Paused = false; return; }
        Paused = !Paused;
    }

    public void ToggleSpeed() => Speed = Speed == 1 ? 2 : 1;

    public void Next()
    {
        if (_timeline is null) return;
        if (Index + 1 < _timeline.Questions.Count) Go(Index + 1);
        else { Ms = _timeline.Questions[Index].EndMs + VerdictMs; Over = true; }
    }

    /// <summary>Back to the start of this question, or to the one before when this one has just begun.</summary>
    public void Previous()
    {
        if (_timeline is null) return;
        Go(Ms > 1000 || Index == 0 ? Index : Index - 1);
    }

    public void Leave() => Engine.Scenes.Load("home");

    /// <summary>Puts question <paramref name="index"/> on screen at its start.</summary>
    public void Go(int index)
    {
        if (_timeline is null) return;
        Index = Math.Clamp(index, 0, _timeline.Questions.Count - 1);
        Ms = -IntroMs;
        Over = false;
        var q = _timeline.Questions[Index];
        ScreenParts.SetText(Kelvaro.Engine.GameObject.Find("Question"), q.Text.Replace(" ", ""));
        LayOutCards(q);
        if (_flyingStar != null) _flyingStar.SetActive(false);
        Draw();
    }

    private void LayOutCards(ReplayQuestion q)
    {
        foreach (var c in _cards) Kelvaro.Engine.GameObject.Destroy(c);
        _cards.Clear();
        if (_cardColumn == null || _cardTemplate == null) return;
        var h = _cardColumn.Transform.Size.Y;
        var scale = Kelvaro.Engine.GameObject.Find("Canvas")?.Transform.LossyScale.X ?? 1;
        _cardColumn.Transform.Position = new Vec2(Engine.Canvas.X - 0.25f * h * scale, _cardColumn.Transform.Position.Y);
        if (_cardColumn.GetComponent<GridLayoutGroup>() is { } grid) grid.CellSize = new Vec2(0.25f * h, 0.25f * h);
        var text = _cardTemplate.Find("Text")?.GetComponent<Text>();
        foreach (var value in q.Options)
        {
            var card = new GameObject("Card_" + value.ToString(CultureInfo.InvariantCulture), _cardColumn);
            card.Transform.SizeDelta = _cardTemplate.Transform.SizeDelta;
            var img = card.AddComponent<Image>();
            img.Sprite = _cardTemplate.GetComponent<Image>()?.Sprite;
            var label = Ui.Label(card, "Text", value.ToString(CultureInfo.InvariantCulture), text?.FontSize ?? 56, Vec2.Half, Vec2.Zero, Vec2.Zero, text?.Color ?? Color.Hex(0x1e2a44));
            label.Transform.Stretch();
            label.Bold = true;
            label.BestFit = true;
            _cards.Add(card);
        }
    }

    private GameObject? CardOf(int answer) => _cards.FirstOrDefault(c => c.Name == "Card_" + answer.ToString(CultureInfo.InvariantCulture));

    // ---- every frame ----

    protected override void Update()
    {
        if (_timeline is null) return;
        Keys();
        if (!Paused && !Over)
        {
            Ms += Engine.Time.UnscaledDeltaTime * 1000.0 * Speed;
            var q = _timeline.Questions[Index];
            if (Ms >= q.EndMs + VerdictMs)
            {
                if (Index + 1 < _timeline.Questions.Count) Go(Index + 1);
                else { Ms = q.EndMs + VerdictMs; Over = true; }
            }
        }
        Draw();
    }

    private void Keys()
    {
        var keys = Engine.Events.KeysPressed;
        if (Engine.Events.BackPressed) { Leave(); return; }
        if (keys.Contains(Key.Enter) || keys.Contains(Key.PadSouth)) TogglePause();
        if (keys.Contains(Key.Up) || keys.Contains(Key.Down) || keys.Contains(Key.PadNorth)) ToggleSpeed();
        if (keys.Contains(Key.Right) || keys.Contains(Key.PadRightShoulder) || keys.Contains(Key.PadRight)) Next();
        if (keys.Contains(Key.Left) || keys.Contains(Key.PadLeftShoulder) || keys.Contains(Key.PadLeft)) Previous();
    }

    private void Draw()
    {
        if (_timeline is null) return;
        var q = _timeline.Questions[Index];
        var ms = (long)Ms;
        var cardsOpen = ms >= 0;
        foreach (var c in _cards)
        {
            c.SetActive(cardsOpen);
            if (c.GetComponent<Image>() is { } img) img.Color = Color.White;
        }
        // The figures: at the start until their first pick, then walking leg by leg.
        Vec2 CardAt(int answer) => CardOf(answer)?.Transform.Position ?? _mineStart;
        foreach (var (figure, start, mine) in new[] { (_mine, _mineStart, true), (_theirs, _theirsStart, false) })
        {
            if (figure == null) continue;
            var walks = q.Walks.Where(w => w.Mine == mine && w.StartMs <= q.EndMs);
            var (pos, walking) = cardsOpen ? ReplayTimeline.Position(walks, start, CardAt, Math.Min(ms, q.EndMs)) : (start, false);
            figure.Transform.Position = pos;
            figure.GetComponent<Animator>()?.SetBool("Walking", walking && ms < q.EndMs);
        }
        // Wrong cards are crossed as a figure reaches them; at the verdict the right one gets its tick.
        foreach (var c in _cards) VerdictMarks.Clear(c);
        foreach (var w in q.Walks.Where(w => !w.Right && w.ArriveMs <= Math.Min(ms, q.EndMs)))
            if (CardOf(w.Answer) is { } card)
            {
                card.GetComponent<Image>()!.Color = new Color(1, 0.72f, 0.72f, 1);
                VerdictMarks.Wrong(card);
            }
        var verdict = ms >= q.EndMs;
        if (verdict && CardOf(q.Answer) is { } right)
        {
            right.GetComponent<Image>()!.Color = new Color(0.7f, 1, 0.78f, 1);
            VerdictMarks.Right(right);
        }
        // The stars: the points as they stand, the point of the verdict landing when its star does.
        var landed = ms >= q.EndMs + StarMs;
        var points = landed ? q.PointsAfter : q.PointsAt(Math.Min(ms, q.EndMs - 1));
        DrawStars(points);
        FlyStar(q, ms);
        // The powers, each for a moment near its player's name card.
        var power = q.Powers.LastOrDefault(p => ms >= p.AtMs && ms < p.AtMs + 1500);
        ScreenParts.SetText(Kelvaro.Engine.GameObject.Find("Replay_Power"), power is null ? "" :
            string.Format(CultureInfo.InvariantCulture, I18n.Fields["replay_power"], (power.Mine ? _timeline.Mine : _timeline.Theirs)?.Card.Username ?? "", PowerName(power.Name)));
        var state = Over ? I18n.Fields["replay_over"] : Paused ? I18n.Fields["replay_paused"] : Speed + "×";
        ScreenParts.SetText(Kelvaro.Engine.GameObject.Find("Replay_Status"), string.Format(CultureInfo.InvariantCulture, I18n.Fields["replay_status"], Index + 1, _timeline.Questions.Count, state));
        ScreenParts.SetText(Kelvaro.Engine.GameObject.Find("Replay_Pause")?.Find("Text"), I18n.Fields[Paused || Over ? "replay_play" : "replay_pause"]);
        ScreenParts.SetText(Kelvaro.Engine.GameObject.Find("Replay_Speed")?.Find("Text"), Speed == 1 ? "2×" : "1×");
    }

    private static string PowerName(string name) => I18n.Fields.ContainsKey(name) ? I18n.Fields[name] : name;

    private void DrawStars((int Mine, int Theirs) points)
    {
        for (var i = 0; i < _stars.Count; i++)
        {
            var sprite = i < points.Mine ? _starSprites[1] : i >= _stars.Count - points.Theirs ? _starSprites[2] : _starSprites[0];
            if (i == _stars.Count / 2 && (points.Mine > i || points.Theirs > _stars.Count - 1 - i))
                sprite = points.Mine > i ? _starSprites[3] : _starSprites[4];
            _stars[i].Sprite = sprite;
        }
    }

    private void FlyStar(ReplayQuestion q, long ms)
    {
        var flying = q.MineWon is not null && ms >= q.EndMs && ms < q.EndMs + StarMs;
        if (!flying)
        {
            _flyingStar?.SetActive(false);
            return;
        }
        if (_flyingStar == null && Kelvaro.Engine.GameObject.Find("StarLayer") is { } layer)
        {
            _flyingStar = new GameObject("Replay_Star", layer);
            _flyingStar.Transform.Place(Vec2.Half, Vec2.Zero, new Vec2(84, 84));
            var img = _flyingStar.AddComponent<Image>();
            img.RaycastTarget = false;
            img.PreserveAspect = true;
        }
        if (_flyingStar == null) return;
        _flyingStar.SetActive(true);
        var mineSide = q.MineWon == true;
        var slot = mineSide ? q.PointsAfter.Mine - 1 : _stars.Count - q.PointsAfter.Theirs;
        if (slot < 0 || slot >= _stars.Count) { _flyingStar.SetActive(false); return; }
        _flyingStar.GetComponent<Image>()!.Sprite = _starSprites[mineSide ? 1 : 2];
        var from = CardOf(q.Answer)?.Transform.Position ?? (mineSide ? _mineStart : _theirsStart);
        var f = Math.Clamp((ms - q.EndMs) / (float)StarMs, 0, 1);
        _flyingStar.Transform.Position = from + (_stars[slot].Transform.Position - from) * f;
        _flyingStar.Transform.LocalRotation = f * 360;
    }
}
