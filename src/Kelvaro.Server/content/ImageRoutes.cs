namespace Kelvaro.Server.Content;

/// <summary>
/// Maps the image addresses the server hands out to picture names of the art library
/// ("character/{name}/{part}", "item/{name}", "power/{name}", "notice/{name}", …).
/// </summary>
public static class ImageRoutes
{
    // Part keys of the catalogue's special-character paths → part names of the art library.
    private static readonly Dictionary<string, string> PartNames = new()
    {
        ["head"] = "head",
        ["body"] = "body",
        ["face"] = "face",
        ["hand_lef"] = "hand_left",
        ["hand_left"] = "hand_left",
        ["hand_right"] = "hand_right",
        ["pants"] = "pants",
        ["shoes_left"] = "shoe_left",
        ["shoes_right"] = "shoe_right",
    };

    /// <summary>
    /// Candidate picture names, best first, for a path below "/server/" without its ".png"
    /// (e.g. "items/hair/items/hair_curly_red"); empty when the path is not an image address.
    /// </summary>
    public static IReadOnlyList<string> ArtNames(string path)
    {
        var parts = path.Split('/');
        if (parts.Any(p => p.Length == 0 || !IsSafeSegment(p)))
            return [];
        switch (parts)
        {
            case ["items", var group, "items", var item] when group is "hair" or "beard" && item.StartsWith(group + "_", StringComparison.Ordinal):
                return ["item/" + item];
            case ["characters", var name]:
                // The shop card's picture: the whole figure, else its head.
                return ["figure/" + name, "character/" + name + "/head"];
            case ["characters", var name, var part] when PartNames.TryGetValue(part, out var artPart):
                return ["character/" + name + "/" + artPart];
            case ["powers", var name]:
                return ["power/" + name];
            case ["notices", var name]:
                return ["notice/" + name];
            case ["default", var part] when PartNames.TryGetValue(part, out var artPart):
                return ["default/" + artPart];
            case ["default", var part] when part is "hair_9" or "hair_11" or "beard":
                return ["default/" + part];
            case ["art", .. var rest] when rest.Length >= 2:
                return [string.Join('/', rest)];
            default:
                return [];
        }
    }

    // Picture names are lower-case letters, digits, '_' and '-'; anything else is not ours.
    private static bool IsSafeSegment(string s) => s.Length <= 64 && s.All(c => c is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '_' or '-');
}
