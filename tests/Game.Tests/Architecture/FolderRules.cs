using System.Reflection;
using NetArchTest.Rules;

namespace Sandbox.Game.Tests.Architecture;

/// <summary>
/// The game's folders from the bottom up, as docs/architecture.md lists them: each may use the folders below it and
/// none above. One list, read by the rule and by the document's test, so the two cannot drift.
/// </summary>
public static class FolderRules
{
    /// <summary>(folder under src/Game, its namespace below the root) from the bottom.</summary>
    public static readonly (string Folder, string Namespace)[] Layers =
    {
        ("frame", "Frame"),
        ("layout", "Layout"),
        ("persistence", "Persistence"),
        ("presentation", "Presentation"),
        ("damage", "Damage"),
        ("guns", "Guns"),
        ("mobs", "Mobs"),
        ("player", "Player"),
        ("spawn", "Spawn"),
        ("input", "Controls"),
        ("lobby", "Lobby"),
        ("content/Screens", "Screens"),
        ("content", "Content"),
    };

    /// <summary>
    /// Every way a folder of <paramref name="assembly"/> (namespaces under <paramref name="root"/>) uses one at its
    /// level or above: "Frame uses Spawn (GameManager)". Empty when the folders depend one way.
    /// </summary>
    public static List<string> WrongWayUses(Assembly assembly, string root)
    {
        var problems = new List<string>();
        for (int i = 0; i < Layers.Length; i++)
        {
            string ns = $"{root}.{Layers[i].Namespace}";
            var above = new List<string>();
            for (int j = i + 1; j < Layers.Length; j++) above.Add($"{root}.{Layers[j].Namespace}");
            if (above.Count == 0) continue;
            var result = Types.InAssembly(assembly).That().ResideInNamespace(ns)
                .ShouldNot().HaveDependencyOnAny(above.ToArray()).GetResult();
            if (result.IsSuccessful) continue;
            foreach (var type in result.FailingTypes ?? [])
                problems.Add($"{Layers[i].Namespace} uses a folder above it ({type.FullName})");
        }
        return problems;
    }
}
