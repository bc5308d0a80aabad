using System.Text.Json.Nodes;
using Kelvaro.Client.Tests.Hub;
using Kelvaro.Engine;

namespace Kelvaro.Client.Tests.Settings;

/// <summary>The hub of a logged-in player (scripted server), with the settings panel and the panels beside it.</summary>
internal static class SettingsFixture
{
    public static HubFixture OnHub(Action? before = null, string language = "EN")
    {
        var f = new HubFixture(language);
        ClientState.State.Token = "tok";
        KelvaroGame.Current.Profile.Id = "me";
        KelvaroGame.Current.Profile.DisplayName = "Sara";
        KelvaroGame.Current.Profile.Username = "sara_1";
        KelvaroGame.Current.Profile.UsernameChanges = 2;
        before?.Invoke();
        f.Engine.Scenes.Load("home");
        f.Engine.Step(3);
        return f;
    }

    public static T Get<T>(string name) where T : Component => HubFixture.Obj(name).GetComponent<T>()!;

    /// <summary>A plain session reply.</summary>
    public static HttpResult Reply(bool result, JsonObject data) =>
        ScriptedHttp.Status(200, WireJson.Print(new JsonObject { ["result"] = result, ["data"] = data }));

    /// <summary>A session reply sealed with the token, as the server seals it.</summary>
    public static HttpResult SealedReply(Endpoint endpoint, bool result, JsonObject data) =>
        ScriptedHttp.Status(200, WireJson.Print(AesEnvelope.Encrypt(new JsonObject { ["result"] = result, ["data"] = data }, endpoint.Password(ClientState.State.Token), ClientState.State.IV)));

    /// <summary>Whether a box of the mobile panel is (heading) in: its "Enter" flag set.</summary>
    public static bool Entering(string box) => HubFixture.Obj(box).GetComponent<Animator>()!.GetBool("Enter");
}
