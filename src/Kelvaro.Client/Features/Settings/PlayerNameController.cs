using System.Text.Json.Nodes;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Settings;

/// <summary>
/// The display name and the master volume. The name goes to the server over the match socket
/// ("SocketIO") as "nameChange"; the server keeps it with the account and shows it to opponents.
/// At the hub, where no match is being played, the panel opens that connection itself to a server
/// of the first stage when a name is sent (<see cref="MatchLink"/>) and closes it after the answer.
/// </summary>
public sealed class PlayerNameController : Component
{
    public const string SaveButtonPath = "background/name_input/btnSave";
    public const string PlaceholderPath = "background/name_input/name_text_all/name_text/Placeholder";

    // ---- set with the scene ----
    public Slider? VolumeSlider;

    // ---- run time ----
    public MatchLink? Socket;

    protected override void Start()
    {
        // The slider starts at half volume; a later hub (after a match or a language switch)
        // shows the volume the player chose instead of setting it back.
        if (VolumeSlider != null)
        {
            if (State.VolumeSetOn != Engine)
            {
                State.VolumeSetOn = Engine;
                VolumeSlider.Value = 0.5f;
                VolumeCtr();
            }
            else VolumeSlider.SetValueWithoutNotify(Engine.Mixer.MasterVolume);
        }
        Socket = Kelvaro.Engine.GameObject.Find("SocketIO")?.GetComponent<MatchLink>();
        if (GameObject.Find(PlaceholderPath)?.GetComponent<Text>() is { } placeholder) placeholder.Value = KelvaroGame.Current.Profile.DisplayName;
        Socket?.OnNameChange(this, OnNameChange);
    }

    /// <summary>Sends the name in the name box <paramref name="objNameText"/> (built as a JSON object, so any text is escaped).</summary>
    public void ButtonNameChange(InputField? objNameText)
    {
        if (GameObject.Find(SaveButtonPath) is { } save) save.Transform.LocalScale = Vec3.Zero;
        Socket ??= Kelvaro.Engine.GameObject.Find("SocketIO")?.GetComponent<MatchLink>();
        if (Socket == null)
        {
            Log.Warning("settings: no \"SocketIO\" to send the name over");
            if (GameObject.Find(SaveButtonPath) is { } s) s.Transform.LocalScale = Vec3.One;
            return;
        }
        Socket.OnNameChange(this, OnNameChange);
        Socket.Send(MatchEvents.NameChange.Name, new NameChange(objNameText?.Value ?? "").ToJson());
    }

    public void OnNameChange(JsonNode? e)
    {
        var save = GameObject.Find(SaveButtonPath);
        if (save != null) save.Transform.LocalScale = Vec3.One;
        var image = save?.GetComponent<Image>();
        var answer = WireMessage.Read<NameChanged>(e);
        if (answer.Result == true)
        {
            if (image != null) image.Color = new Color(0, 1, 0, 1);
            KelvaroGame.Current.Profile.DisplayName = answer.Name ?? KelvaroGame.Current.Profile.DisplayName;
            if (Kelvaro.Engine.GameObject.Find("name")?.GetComponent<Text>() is { } name) name.Value = string.Format(System.Globalization.CultureInfo.InvariantCulture, I18n.Fields["welcome_name"], KelvaroGame.Current.Profile.DisplayName);
        }
        else
        {
            if (image != null) image.Color = new Color(1, 0, 0, 1);
            Log.Debug("display name: refused by the server");
        }
    }

    /// <summary>The master volume follows the slider.</summary>
    public void VolumeCtr()
    {
        if (VolumeSlider != null) Engine.Mixer.MasterVolume = VolumeSlider.Value;
    }

    /// <summary>What this type keeps for one game: held by the game, not by the process.</summary>
    public sealed class PerGame
    {
        internal EngineHost? VolumeSetOn;
    }

    /// <summary>This type's part of the current game.</summary>
    public static PerGame State => KelvaroGame.Current.Kept<PerGame>();
}
