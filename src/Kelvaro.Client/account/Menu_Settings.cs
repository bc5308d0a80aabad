#pragma warning disable CS8981
using Kelvaro.Client.Platform;
using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>
/// The music and effects switches: each mutes (-80 dB) or unmutes (0 dB) its mixer group and
/// remembers the level in stored settings ("MusicVol", "FxVol"), applied again at every start.
/// </summary>
public sealed class Menu_Settings : Component
{
    public const float Muted = -80;

    // ---- set with the scene ----
    public AudioSource? pressFx;
    public AudioMixer? mixer;
    /// <summary>Index 0 the "on" look, 1 the "muted" look.</summary>
    public Sprite?[] MusicSprite = new Sprite?[2], FxSprite = new Sprite?[2];

    // ---- found at load ----
    public GameObject? Music_SettingsBtn, Fx_SettingsBtn;

    protected override void Start()
    {
        mixer ??= Engine.Mixer;
        Music_SettingsBtn = Kelvaro.Engine.GameObject.Find("Music_SettingsBtn");
        Fx_SettingsBtn = Kelvaro.Engine.GameObject.Find("Fx_SettingsBtn");
        Show(Music_SettingsBtn, MusicSprite, StoredSettings.GetFloat("MusicVol", 0) == 0 ? 0 : 1);
        Show(Fx_SettingsBtn, FxSprite, StoredSettings.GetFloat("FxVol", 0) == 0 ? 0 : 1);
    }

    private static void Show(GameObject? button, Sprite?[] sprites, int index)
    {
        if (button?.GetComponent<Image>() is { } image && index < sprites.Length && sprites[index] is { } sprite) image.Sprite = sprite;
    }

    public void Change_Music_Mute()
    {
        pressFx?.Play();
        Switch("MusicVol", GameAudio.MusicGroup, Music_SettingsBtn, MusicSprite);
    }

    public void Change_FX_Mute() => Switch("FxVol", GameAudio.FxGroup, Fx_SettingsBtn, FxSprite);

    private void Switch(string key, string group, GameObject? button, Sprite?[] sprites)
    {
        var level = StoredSettings.GetFloat(key, 0) == 0 ? Muted : 0;
        StoredSettings.SetFloat(key, level);
        (mixer ?? Engine.Mixer).SetFloat(group, level);
        Show(button, sprites, level == Muted ? 1 : 0);
    }
}
