using System.Reflection;
using NetArchTest.Rules;

namespace Sandbox.Game.Tests.Architecture;

public class ArchitectureTests
{
    private static readonly Assembly GameAssembly = typeof(GameInfo).Assembly;

    [Fact]
    public void GameFolders_DependOneWay_FromContentDownToTheFrame()
    {
        var wrong = FolderRules.WrongWayUses(GameAssembly, "Sandbox.Game");
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void TheRule_CatchesAFolderThatUsesOneAboveIt()
    {
        // A small stand-in game inside this test assembly, built the wrong way on purpose.
        var problems = FolderRules.WrongWayUses(typeof(ArchitectureTests).Assembly, "Sandbox.Game.Tests.Architecture.WrongWay");
        Assert.Contains(problems, p => p.Contains("Frame uses a folder above it") && p.Contains("PhaseThatOpensTheMenu"));
        Assert.DoesNotContain(problems, p => p.Contains("MenuThatReadsThePhase"));
    }

    [Fact]
    public void TheEngine_NeverUsesTheGame()
    {
        var engine = typeof(Host).Assembly;
        Assert.DoesNotContain(engine.GetReferencedAssemblies(), a => a.Name!.StartsWith("Sandbox.Game", StringComparison.Ordinal));
        var result = Types.InAssembly(engine).ShouldNot().HaveDependencyOn("Sandbox.Game").GetResult();
        Assert.True(result.IsSuccessful, string.Join(", ", result.FailingTypes?.Select(t => t.FullName) ?? []));
    }

    [Fact]
    public void EveryGameType_LivesInItsFoldersNamespace()
    {
        string src = Path.Combine(RepoRoot(), "src", "Game");
        var misplaced = new List<string>();
        foreach (var file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string rel = Path.GetRelativePath(src, file).Replace('\\', '/');
            if (rel.StartsWith("obj/", StringComparison.Ordinal) || rel.StartsWith("bin/", StringComparison.Ordinal) || !rel.Contains('/')) continue;
            var line = File.ReadLines(file).FirstOrDefault(l => l.StartsWith("namespace ", StringComparison.Ordinal));
            if (line is null) continue;
            string expected = "Sandbox.Game." + NamespaceOf(rel);
            if (line != $"namespace {expected};") misplaced.Add($"{rel}: {line} (expected {expected})");
        }
        Assert.Empty(misplaced);
    }

    [Fact]
    public void TheArchitectureDocument_ListsEveryFolderInTheRulesOrder()
    {
        var doc = File.ReadAllLines(Path.Combine(RepoRoot(), "docs", "architecture.md"));
        // The table's rows, top of the game first: "| `content/` | `Sandbox.Game.Content` | ... |".
        var rows = doc.Where(l => l.StartsWith("| `", StringComparison.Ordinal))
            .Select(l => l.Split('|', StringSplitOptions.TrimEntries)[1].Trim('`').TrimEnd('/')).ToList();
        var expected = FolderRules.Layers.Reverse().Select(l => l.Folder).ToList();
        Assert.Equal(expected, rows);
        foreach (var dir in Directory.EnumerateDirectories(Path.Combine(RepoRoot(), "src", "Game")))
        {
            string name = Path.GetFileName(dir);
            if (name is "obj" or "bin") continue;
            Assert.Contains(name, rows);
        }
    }

    private static string NamespaceOf(string rel)
    {
        var parts = rel.Split('/');
        string folder = parts.Length > 2 && parts[0] == "content" && parts[1] == "Screens" ? "content/Screens" : parts[0];
        var layer = FolderRules.Layers.FirstOrDefault(l => l.Folder == folder);
        string ns = layer.Namespace ?? throw new InvalidOperationException($"{rel} lies in a folder the rules do not know");
        // A folder's own subfolders (damage/SimpleExplosion) nest their namespace in its.
        int depth = folder.Count(c => c == '/') + 1;
        if (parts.Length > depth + 1 && folder != "content") ns += "." + string.Join('.', parts[depth..^1]);
        return ns;
    }

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "PhysicsSandbox.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository's root is not above the test's folder");
    }
}
