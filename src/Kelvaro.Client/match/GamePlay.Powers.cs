using Kelvaro.Engine;

namespace Kelvaro.Client;

/// <summary>The power bar's operations on the match controller.</summary>
public sealed partial class GamePlay
{
    public void MyPowersCards() => Powers.BuildCards();

    /// <summary>A power card's press: ask the server to play it (only while answering is open).</summary>
    public void SendPower(GameObject card)
    {
        if (!IsReadY) return;
        socket?.EmitSealed(MatchEvents.SendPower, new PowerPlay(card.Name, (int)questionId));
        Ping_Counter_Start();
    }

    /// <summary>Opens or closes the power bar.</summary>
    public void SpellBar()
    {
        var img = SpellBarObject?.GetComponent<Image>();
        if (img == null) return;
        if (img.FillAmount != 0) scripts_main.Hide_Radial_Scale(SpellBarObject);
        else scripts_main.Show_Radial_Scale(SpellBarObject);
    }

    public void ChatBar()
    {
        if (ChatBarObject == null) return;
        if (ChatBarObject.Transform.LocalScale.X != 0) scripts_main.Hiding_X_Scale(ChatBarObject);
        else scripts_main.Showing_X_Scale(ChatBarObject);
    }
}
