using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>Fills its element's text from the localisation table, and again whenever the language changes.</summary>
public sealed class I18nTextTranslator : Component
{
    /// <summary>The language code last shown.</summary>
    public string Lang = "";

    public string TextId { get; set; } = "";

    protected override void Start() => Translate();

    protected override void Update()
    {
        if (I18n.GetLanguage() != Lang) Translate();
    }

    private void Translate()
    {
        Lang = I18n.GetLanguage();
        if (GameObject.GetComponent<Text>() is not { } text) return;
        text.Value = TextId == "ISOCode" ? Lang : I18n.Fields[TextId];
    }
}
