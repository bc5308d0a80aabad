using System.Globalization;
using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Share;

/// <summary>
/// The desktop's share sheet: a dialog over the window with the subject and the text to share,
/// already on the clipboard when it opens, a carousel of the pictures to go with it, and the ways
/// to pass it on: copy again, an e-mail (a "mailto:" link with the subject and the text) or the
/// pictures' folder in the file manager. Closing it reports the last way taken ("shared" and
/// "clipboard", "mail" or "files") or "dismissed" to the completion callback.
/// </summary>
public static class ShareSheet
{
    public const string Name = "ShareSheet";
    private static readonly Color Ink = Color.Hex(0x1e2a44);

    /// <summary>The open sheet, if any.</summary>
    public static GameObject? Current => GameObject.Find(Name) is { Destroyed: false } o ? o : null;

    /// <summary>The "mailto:" link of a share: subject and body data-escaped.</summary>
    public static string MailLink(string subject, string text) =>
        string.Format(CultureInfo.InvariantCulture, "mailto:?subject={0}&body={1}", Uri.EscapeDataString(subject), Uri.EscapeDataString(text));

    /// <param name="pictures">The pictures' files, the newest first; the carousel shows them.</param>
    /// <param name="platform">The machine's services: the pictures are read and the mail and the folder opened through it.</param>
    public static GameObject Show(string subject, string text, string url, IReadOnlyList<string> pictures, ClientPlatform platform, Action<string, string> completion)
    {
        Current?.Let(GameObject.Destroy);
        var engine = EngineHost.Current;
        engine.Clipboard = text;
        var result = ("shared", "clipboard");

        var root = new GameObject(Name);
        root.Transform.Stretch();
        root.AddComponent<Image>().Color = new Color(0, 0, 0, 0.65f);
        var panel = Ui.Image(root, "Share_Panel", Vec2.Half, Vec2.Zero, new Vec2(1140, 640), HubArt.Panel(1140, 640)).GameObject;
        var title = Ui.Label(panel, "Share_Subject", subject, 34, new Vec2(0.5f, 1), new Vec2(0, -56), new Vec2(1000, 60), Color.Hex(0xffd23f));
        title.Bold = true;
        title.OutlineWidth = 3;
        title.OutlineColor = Ink;

        // The text on the right, the pictures on the left (a right-to-left reader starts with the text).
        var message = Ui.Label(panel, "Share_Text", text, 22, new Vec2(1, 0.5f), new Vec2(-300, 30), new Vec2(520, 380), Color.White, TextAnchor.UpperRight);
        message.Wrap = true;
        var note = Ui.Label(panel, "Share_Note", I18n.Fields["share_copied"], 20, new Vec2(1, 0), new Vec2(-300, 120), new Vec2(520, 40), Color.Hex(0xb8f5c8));
        note.RaycastTarget = false;

        var gallery = BuildGallery(engine, platform.Files, panel, pictures);

        Button B(string name, string key, float x, string sprite) =>
            Ui.Button(panel, name, I18n.Fields[key], new Vec2(0.5f, 0), new Vec2(x, 56), new Vec2(230, 72), HubArt.Sprite(sprite, 164), Color.White, 24);
        var copy = B("Share_Copy", "share_copy", 390, "ui/button");
        var mail = B("Share_Mail", "share_mail", 140, "ui/button_blue");
        var folder = B("Share_Folder", "share_folder", -110, "ui/button_blue");
        var close = B("Share_Close", "hub_close", -390, "ui/button_red");
        copy.OnClick.AddListener(() =>
        {
            engine.Clipboard = text;
            note.Value = I18n.Fields["share_copied"];
            result = ("shared", "clipboard");
        });
        mail.OnClick.AddListener(() =>
        {
            if (platform.Browser.OpenMail(MailLink(subject, text))) result = ("shared", "mail");
        });
        folder.OnClick.AddListener(() =>
        {
            var dir = pictures.Count > 0 ? Path.GetDirectoryName(pictures[0]) : null;
            if (dir != null && platform.Browser.OpenFolder(dir)) result = ("shared", "files");
        });
        close.OnClick.AddListener(() =>
        {
            GameObject.Destroy(root);
            completion(result.Item1, result.Item2);
        });
        _ = url;
        _ = gallery;
        return root;
    }

    private static Carousel BuildGallery(EngineHost engine, IFiles files, GameObject panel, IReadOnlyList<string> pictures)
    {
        var box = Ui.Image(panel, "Share_Gallery", new Vec2(0, 0.5f), new Vec2(290, 20), new Vec2(500, 300), null, new Color(0.05f, 0.07f, 0.16f, 0.6f));
        var scroll = box.GameObject.AddComponent<ScrollRect>();
        var content = Ui.Node(box.GameObject, "Share_Gallery_Content", Vec2.Half, Vec2.Zero, new Vec2(500, 300));
        scroll.Content = content;
        scroll.Viewport = box.GameObject;
        var items = new List<GameObject>();
        foreach (var path in pictures)
        {
            Sprite? sprite = null;
            try
            {
                sprite = Sprite.FromBytes(engine, files.ReadAllBytes(path), out _, Path.GetFileName(path));
            }
            catch (IOException e)
            {
                Log.Warning("share: a picture could not be read: " + e.Message);
            }
            if (sprite == null) continue;
            var frame = Ui.Image(content, "Share_Picture_" + (items.Count + 1), Vec2.Half, Vec2.Zero, new Vec2(300, 300), null, new Color(1, 1, 1, 0.12f));
            frame.RaycastTarget = false;
            var pic = Ui.Image(frame.GameObject, "Picture", Vec2.Half, Vec2.Zero, new Vec2(0, 0), sprite);
            pic.Transform.Stretch(8, 8, 8, 8);
            pic.PreserveAspect = true;
            pic.RaycastTarget = false;
            items.Add(frame.GameObject);
        }
        var gallery = box.GameObject.AddComponent<Carousel>();
        gallery.Content = content;
        gallery.Scroll = scroll;
        gallery.Items = [.. items];
        return gallery;
    }

    private static void Let<T>(this T value, Action<T> action) => action(value);
}
