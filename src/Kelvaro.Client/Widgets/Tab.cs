/*
 * Keeps a tab's index and title in public fields that its accessors read and write directly, with
 * no range check or redraw.
 */
using Kelvaro.Engine;

namespace Kelvaro.Client.Widgets;

/// <summary>A tab's index and title.</summary>
public sealed class Tab : Component
{
    public int TabIndex;
    public string TabTitle = "";

    public void SetTabIndex(int index) => TabIndex = index;
    public void SetTabTitle(string title) => TabTitle = title;
    public int GetTabIndex() => TabIndex;
    public string GetTabTitle() => TabTitle;
}
