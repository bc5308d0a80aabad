using Kelvaro.Client.Features.Match;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Hub;

/// <summary>The screens read from the right in Persian and from the left in English: what comes first stands at the reading start.</summary>
public class ReadingDirectionTests : GameTest
{
    private static HubFixture OnHub(string language)
    {
        var f = new HubFixture(language);
        ClientState.State.Token = "tok";
        KelvaroGame.Current.Profile.Id = "me";
        KelvaroGame.Current.Profile.DisplayName = "Sara";
        KelvaroGame.Current.Profile.Xp = 30;
        KelvaroGame.Current.Profile.XpNext = 120;
        ClientState.State.Stages = [.. Enumerable.Range(0, 10).Select(i => new StageRule(i, i * 10, 0, 0, 0, 0))];
        f.Engine.Scenes.Load("home");
        f.Engine.Step(2);
        return f;
    }

    /// <summary>The canvas x of an object's left and right edges, as they stand when its panel is open (a closed panel is shrunk to nothing).</summary>
    private static (float Left, float Right) Edges(GameObject o)
    {
        var shrunk = new List<(GameObject, Vec3)>();
        for (var p = o; p != null; p = p.Parent)
            if (p.Transform.LocalScale.X == 0) shrunk.Add((p, p.Transform.LocalScale));
        foreach (var (p, _) in shrunk) p.Transform.LocalScale = Vec3.One;
        var r = o.Transform.LocalRect;
        var m = o.Transform.WorldMatrix;
        float a = m.Apply(new Vec2(r.X, r.Center.Y)).X, b = m.Apply(new Vec2(r.XMax, r.Center.Y)).X;
        foreach (var (p, scale) in shrunk) p.Transform.LocalScale = scale;
        return (MathF.Min(a, b), MathF.Max(a, b));
    }

    private static float Middle(string name) => Edges(HubFixture.Obj(name)) is var (l, r) ? (l + r) / 2 : 0;

    public static TheoryData<string, string, string> FirstAndNext => new()
    {
        // language, what reads first, what reads after it
        { "FA", "GameLevel_0", "GameLevel_9" },               // the friend challenge's stages, 1 to 10
        { "EN", "GameLevel_0", "GameLevel_9" },
        { "FA", "Settings_Audio_Label", "Settings_Volume" },  // a settings row: its label, then its control
        { "EN", "Settings_Audio_Label", "Settings_Volume" },
        { "FA", "name", "Coin_Text" },                        // the hub's top: the player, then the counters
        { "EN", "name", "Coin_Text" },
    };

    [Theory]
    [MemberData(nameof(FirstAndNext))]
    public void What_reads_first_stands_at_the_reading_start(string language, string first, string next)
    {
        using var f = OnHub(language);
        f.Engine.Step(1);
        if (language == "FA") Assert.True(Middle(first) > Middle(next), $"{first} at {Middle(first)}, {next} at {Middle(next)}");
        else Assert.True(Middle(first) < Middle(next), $"{first} at {Middle(first)}, {next} at {Middle(next)}");
    }

    [Theory]
    [InlineData("FA")]
    [InlineData("EN")]
    public void The_experience_and_volume_bars_fill_from_the_reading_start(string language)
    {
        using var f = OnHub(language);
        HubFixture.Obj("Settings_Volume").GetComponent<Slider>()!.SetValueWithoutNotify(0.3f);
        f.Engine.Step(1);
        foreach (var (bar, fill) in new[] { ("XP_BAR", "XP_BAR/Handle"), ("Settings_Volume", "Settings_Volume/Fill") })
        {
            var (barLeft, barRight) = Edges(HubFixture.Obj(bar));
            var (fillLeft, fillRight) = Edges(GameObject.Find(fill)!);
            Assert.True(fillRight - fillLeft < (barRight - barLeft) / 2, $"{fill} is part full");
            if (language == "FA") Assert.Equal(barRight, fillRight, 0.5f);
            else Assert.Equal(barLeft, fillLeft, 0.5f);
        }
    }

    [Theory]
    [InlineData("FA")]
    [InlineData("EN")]
    public void The_summary_time_line_grows_away_from_the_reading_start(string language)
    {
        using var f = new ClientFixture(language);
        var canvas = Ui.Fill(null, "Canvas");
        var summary = new MatchSummary
        {
            GameId = "room",
            Questions = [new SummaryQuestion { Id = 1, Text = "2 + 1", Answer = 3, WinnerId = "me", Picks = [new("me", 4, 300, false), new("me", 3, 2400, true)] }],
        };
        var panel = GamePlay.BuildSummary(canvas, summary, "me", "Sara", "Bot");
        f.Engine.Step(1);
        var row = panel.Find("Summary_Q1")!;
        float X(string name) => Edges(row.FindDeep(name)!) is var (l, r) ? (l + r) / 2 : 0;
        // The question's number first, then the line: the early pick nearer the start than the late one.
        if (language == "FA") Assert.True(X("Number") > X("Mine_Pick_4") && X("Mine_Pick_4") > X("Mine_Pick_3"));
        else Assert.True(X("Number") < X("Mine_Pick_4") && X("Mine_Pick_4") < X("Mine_Pick_3"));
    }
}
