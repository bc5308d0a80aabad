using Kelvaro.Engine;

namespace Kelvaro.Client.Game;

/// <summary>
/// Each screen and each hub panel on its own, for a look at one piece: "home", "Stages", "Game" …
/// open their scene, "home/Shop", "home/Wheel" … open the hub with that panel in front. The caller
/// fills the session first (the app makes one up; no server is needed).
/// </summary>
public static class ScenePreviews
{
    /// <summary>What a preview of a hub panel starts with.</summary>
    public const string HubPrefix = "home/";

    /// <summary>The scenes start-up passes through first, which a preview does not open (they log in).</summary>
    private static readonly string[] StartUp = [SceneRegistry.First];

    /// <summary>Every name a preview can open: the registered scenes, then one per hub panel.</summary>
    public static IReadOnlyList<string> Names(SceneManager scenes) =>
        [.. scenes.Registered.Where(s => !StartUp.Contains(s)).Order(StringComparer.Ordinal), .. HubEntries.All.Select(PanelName)];

    /// <summary>A hub panel's preview name: its button's name without the button's suffix ("Shop_Btn" → "home/Shop").</summary>
    public static string PanelName(IHubEntry entry)
    {
        var name = entry.Name;
        foreach (var suffix in new[] { "_homeBTN", "_Btn", "BTN", "Btn" })
            if (name.EndsWith(suffix, StringComparison.Ordinal)) return HubPrefix + name[..^suffix.Length];
        return HubPrefix + name;
    }

    /// <summary>Opens the preview of that name; false when there is none.</summary>
    public static bool Open(EngineHost engine, string name)
    {
        if (!name.StartsWith(HubPrefix, StringComparison.Ordinal)) return engine.Scenes.Load(name);
        var entry = HubEntries.All.FirstOrDefault(e => PanelName(e) == name);
        if (entry == null || !engine.Scenes.Load("home")) return false;
        // The panel opens once the hub's first frame has run, as a press on its button would.
        var opener = new GameObject("PreviewOpener").AddComponent<PanelOpener>();
        opener.Entry = entry;
        return true;
    }

    /// <summary>Presses a panel's way in on the hub's first frame, then goes.</summary>
    private sealed class PanelOpener : Component
    {
        public IHubEntry? Entry;

        protected override void Update()
        {
            if (Entry != null && HubController.State.Instance is { } hub)
            {
                HubEntries.Ensure(Entry.Name);
                Entry.Open(hub);
            }
            Kelvaro.Engine.GameObject.Destroy(GameObject);
        }
    }
}
