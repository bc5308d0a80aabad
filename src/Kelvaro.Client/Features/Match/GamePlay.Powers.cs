using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Match;

/// <summary>The power bar's operations on the match controller.</summary>
public sealed partial class GamePlay
{
    public void MyPowersCards() => Powers.BuildCards();

    /// <summary>A power card's press: ask the server to play it (only while answering is open).</summary>
    public void SendPower(GameObject card)
    {
        if (!IsReadY) return;
        Socket?.EmitSealed(MatchEvents.SendPower, new PowerPlay(card.Name, (int)Match.QuestionId));
        PingCounterStart();
    }

    /// <summary>Opens or closes the power bar.</summary>
    public void SpellBar()
    {
        var img = SpellBarObject?.GetComponent<Image>();
        if (img == null) return;
        if (img.FillAmount != 0) ClientState.HideRadialScale(SpellBarObject);
        else ClientState.ShowRadialScale(SpellBarObject);
    }

    public void ChatBar()
    {
        if (ChatBarObject == null) return;
        if (ChatBarObject.Transform.LocalScale.X != 0) ClientState.HidingXScale(ChatBarObject);
        else ClientState.ShowingXScale(ChatBarObject);
    }
}
