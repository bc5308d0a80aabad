using Kelvaro.Art;

namespace Kelvaro.Server.Content;

/// <summary>
/// The pictures the server hands out: those of its catalogue (characters, items, powers, the
/// default look), the art library's fixed pictures, and the notice pictures its notices and leagues
/// name. Any other name is not drawn, so a caller cannot make the server draw and keep pictures
/// for names of its choosing.
/// </summary>
public static class PictureNames
{
    private static readonly HashSet<string> Catalogued = Build();

    private static HashSet<string> Build()
    {
        var names = new HashSet<string>(ArtCatalog.KnownNames, StringComparer.Ordinal);
        foreach (var c in Catalog.Characters)
        {
            names.Add("figure/" + c.Name);
            foreach (var part in Catalog.PartKeys)
                foreach (var artName in ImageRoutes.ArtNames("characters/" + c.Name + "/" + part))
                    names.Add(artName);
        }
        foreach (var item in Catalog.AllItems)
            names.Add("item/" + item.Name);
        foreach (var power in Catalog.Powers)
            names.Add("power/" + power.Name);
        return names;
    }

    /// <summary>Whether the picture of that art name may be drawn; a notice picture when the store names it.</summary>
    public static bool IsServed(string artName, Func<string, bool> noticeInUse)
        => Catalogued.Contains(artName)
            || (artName.StartsWith("notice/", StringComparison.Ordinal) && noticeInUse(Catalog.NoticeImagePath(artName["notice/".Length..])));
}
