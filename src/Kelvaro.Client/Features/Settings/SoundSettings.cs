using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Settings;

/// <summary>
/// The music and effects switches: each mutes (-80 dB) or unmutes (0 dB) its mixer group and
/// remembers the level in stored settings ("MusicVol", "FxVol"), applied again at every start.
/// </summary>
public sealed class SoundSettings : Component
{
    public const float Muted = -80;

    // ---- set with the scene ----
    public AudioSource? PressFx;
    public AudioMixer? Mixer;
    /// <summary>Index 0 the "on" look, 1 the "muted" look.</summary>
    public Sprite?[] MusicSprite = new Sprite?[2], FxSprite = new Sprite?[2];

    // ---- found at load ----
    public GameObject? MusicSettingsButton, FxSettingsButton;

    protected override void Start()
    {
        Mixer ??= Engine.Mixer;
        MusicSettingsButton = Kelvaro.Engine.GameObject.Find("Music_SettingsBtn");
        FxSettingsButton = Kelvaro.Engine.GameObject.Find("Fx_SettingsBtn");
        Show(MusicSettingsButton, MusicSprite, StoredSettings.GetFloat("MusicVol", 0) == 0 ? 0 : 1);
        Show(FxSettingsButton, FxSprite, StoredSettings.GetFloat("FxVol", 0) == 0 ? 0 : 1);
    }

    private static void Show(GameObject? button, Sprite?[] sprites, int index)
    {
        if (button?.GetComponent<Image>() is { } image && index < sprites.Length && sprites[index] is { } sprite) image.Sprite = sprite;
    }

    public void ChangeMusicMute()
    {
        PressFx?.Play();
        Switch("MusicVol", GameAudio.MusicGroup, MusicSettingsButton, MusicSprite);
    }

    public void ChangeFXMute() => Switch("FxVol", GameAudio.FxGroup, FxSettingsButton, FxSprite);

    private void Switch(string key, string group, GameObject? button, Sprite?[] sprites)
    {
        var level = StoredSettings.GetFloat(key, 0) == 0 ? Muted : 0;
        StoredSettings.SetFloat(key, level);
        (Mixer ?? Engine.Mixer).SetFloat(group, level);
        Show(button, sprites, level == Muted ? 1 : 0);
    }
}
