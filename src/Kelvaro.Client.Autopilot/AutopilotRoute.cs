using System.Collections;
using System.Reflection;

namespace Kelvaro.Client.Autopilot;

/// <summary>
/// A route the autopilot drives through the hub (<c>--route NAME</c>): from the hub after start-up it
/// presses what a player would, where it is on screen, takes a picture of each step
/// (<see cref="Autopilot.Picture"/>), and ends when the route's goal is reached. A route that cannot
/// reach its goal calls <see cref="Autopilot.Fail"/> with the reason (the run exits 1).
/// Every class of this assembly that derives from it (with a parameterless constructor) is found
/// by <see cref="AutopilotRoutes"/>; a new route adds its own class and touches no other file.
/// </summary>
public abstract class AutopilotRoute
{
    /// <summary>The name given to <c>--route</c>.</summary>
    public abstract string Name { get; }
    /// <summary>One line for <c>--help</c> and the log: what the route does.</summary>
    public abstract string Summary { get; }
    /// <summary>Position in <c>--route all</c> (smaller first).</summary>
    public virtual int Order => 100;
    /// <summary>Whether <c>--route all</c> runs it (a route that needs a second player does not).</summary>
    public virtual bool InAll => true;
    /// <summary>Whether the route handles the hub's notices popup itself (for other routes the autopilot closes it as it opens).</summary>
    public virtual bool KeepsLoginNotices => false;
    /// <summary>Scenes whose first-run guidance (dialogues, the tutorial offer) the route reads itself instead of the autopilot reading it through.</summary>
    public virtual IReadOnlyCollection<string> KeepsGuidanceIn => [];
    /// <summary>Drives the route; it starts and should end in the hub.</summary>
    public abstract IEnumerator Run(Autopilot pilot);
}

/// <summary>The routes there are, found by reflection.</summary>
public static class AutopilotRoutes
{
    /// <summary>Every route, in their order (made anew at each call: a route keeps nothing between runs).</summary>
    public static IReadOnlyList<AutopilotRoute> All =>
        typeof(AutopilotRoute).Assembly.GetTypes()
            .Where(t => t is { IsClass: true, IsAbstract: false } && t.IsSubclassOf(typeof(AutopilotRoute))
                && t.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) != null)
            .Select(t => (AutopilotRoute)Activator.CreateInstance(t)!)
            .OrderBy(r => r.Order).ThenBy(r => r.Name, StringComparer.Ordinal)
            .ToList();

    /// <summary>The routes named, in the order given ("all" for every route that runs alone).</summary>
    /// <exception cref="ArgumentException">A name that is no route.</exception>
    public static IReadOnlyList<AutopilotRoute> Resolve(IEnumerable<string> names)
    {
        var all = All;
        var list = new List<AutopilotRoute>();
        foreach (var raw in names)
        {
            var name = raw.Trim();
            if (name.Length == 0) continue;
            if (name == "all")
            {
                list.AddRange(all.Where(r => r.InAll && !list.Contains(r)));
                continue;
            }
            var route = all.FirstOrDefault(r => r.Name == name)
                ?? throw new ArgumentException($"no route \"{name}\" (there are: {string.Join(", ", all.Select(r => r.Name))})");
            list.Add(route);
        }
        return list;
    }

    /// <summary>The routes for <c>--help</c>, a line each.</summary>
    public static string Help() => All is { Count: > 0 } all
        ? string.Join("\n", all.Select(r => $"  {r.Name,-12} {r.Summary}"))
        : "(none yet)";
}
