namespace Kelvaro.Client;

/// <summary>
/// The body-part image paths of a special character, relative to the server's base URL.
/// The legs are exchanged on the way in: <see cref="shoes_left"/> holds the description's
/// "shoes_right" path and <see cref="shoes_right"/> its "shoes_left" (the hands are not).
/// </summary>
public sealed class Charecter_Images
{
    public string head = "";
    public string body = "";
    public string face = "";
    public string hand_left = "";
    public string hand_right = "";
    public string pants = "";
    public string shoes_left = "";
    public string shoes_right = "";

    /// <summary>From a description's part images (its own object, with "hand_lef", "shoes_left", …), legs exchanged.</summary>
    public static Charecter_Images FromDescription(System.Text.Json.Nodes.JsonNode? paths) => From(WireMessage.Read<CharacterPartImages>(paths));

    /// <summary>From a description's part images, legs exchanged.</summary>
    public static Charecter_Images From(CharacterPartImages paths) => new()
    {
        head = paths.Head ?? "",
        body = paths.Body ?? "",
        face = paths.Face ?? "",
        hand_left = paths.HandLeft ?? "",
        hand_right = paths.HandRight ?? "",
        pants = paths.Pants ?? "",
        shoes_left = paths.ShoesRight ?? "",
        shoes_right = paths.ShoesLeft ?? "",
    };
}
