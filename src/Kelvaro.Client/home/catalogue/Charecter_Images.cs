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

    /// <summary>From a description's "image_character" object ("hand_lef", "shoes_left", …), legs exchanged.</summary>
    public static Charecter_Images FromDescription(System.Text.Json.Nodes.JsonNode? paths) => new()
    {
        head = JsonRead.Str(paths?["head"]) ?? "",
        body = JsonRead.Str(paths?["body"]) ?? "",
        face = JsonRead.Str(paths?["face"]) ?? "",
        hand_left = JsonRead.Str(paths?["hand_lef"]) ?? "",
        hand_right = JsonRead.Str(paths?["hand_right"]) ?? "",
        pants = JsonRead.Str(paths?["pants"]) ?? "",
        shoes_left = JsonRead.Str(paths?["shoes_right"]) ?? "",
        shoes_right = JsonRead.Str(paths?["shoes_left"]) ?? "",
    };
}
