namespace Kelvaro.Client.State.Catalogue;

/// <summary>
/// The body-part image paths of a special character, relative to the server's base URL.
/// The legs are exchanged on the way in: <see cref="ShoesLeft"/> holds the description's
/// "shoes_right" path and <see cref="ShoesRight"/> its "shoes_left" (the hands are not).
/// </summary>
public sealed class CharacterImages
{
    public string Head = "";
    public string Body = "";
    public string Face = "";
    public string HandLeft = "";
    public string HandRight = "";
    public string Pants = "";
    public string ShoesLeft = "";
    public string ShoesRight = "";

    /// <summary>From a description's part images (its own object, with "hand_lef", "shoes_left", …), legs exchanged.</summary>
    public static CharacterImages FromDescription(System.Text.Json.Nodes.JsonNode? paths) => From(WireMessage.Read<CharacterPartImages>(paths));

    /// <summary>From a description's part images, legs exchanged.</summary>
    public static CharacterImages From(CharacterPartImages paths) => new()
    {
        Head = paths.Head ?? "",
        Body = paths.Body ?? "",
        Face = paths.Face ?? "",
        HandLeft = paths.HandLeft ?? "",
        HandRight = paths.HandRight ?? "",
        Pants = paths.Pants ?? "",
        ShoesLeft = paths.ShoesRight ?? "",
        ShoesRight = paths.ShoesLeft ?? "",
    };
}
