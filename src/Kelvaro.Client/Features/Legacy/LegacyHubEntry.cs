using Kelvaro.Engine;

namespace Kelvaro.Client.Features.Legacy;

/// <summary>The hub's way to the card mode's level grid: shown only in developer mode.</summary>
public sealed class LegacyHubEntry : IHubEntry
{
    public string Name => "Legacy_Btn";
    public string LabelKey => "legacy_entry";
    public string Icon => "icon/level";
    public HubGroup Group => HubGroup.Account;
    public int Order => 900;
    public bool Visible => ClientState.State.DeveloperMode;

    public void Build(GameObject canvas, IHub hub)
    {
    }

    public void Open(IHub hub) => Engine.Scenes.Load(LegacyMode.GridScene);

    private static EngineHost Engine => EngineHost.Current;
}
