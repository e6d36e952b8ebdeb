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
    public void OnlyTheSpawnMenu_InjectsTheSpawnManager_AndNoGunMobOrItemInjectsTheSpawnSaveOrLevelManagers()
    {
        var wrong = new List<string>();
        foreach (var type in GameAssembly.GetTypes())
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<InjectAttribute>() is null) continue;
                var ns = type.Namespace ?? "";
                if (field.FieldType == typeof(SpawnManager) && ns != "Sandbox.Game.Spawn") wrong.Add($"{type.Name}.{field.Name}");
                bool item = ns is "Sandbox.Game.Guns" or "Sandbox.Game.Mobs" or "Sandbox.Game.Layout";
                if (item && (field.FieldType == typeof(SaveManager) || field.FieldType == typeof(LevelManager))) wrong.Add($"{type.Name}.{field.Name}");
            }
        Assert.Empty(wrong);
    }

    [Fact]
    public void NothingButTheSaveManager_AsksForASave()
    {
        // The save follows the layout, the battle's start and the run's end on its own; a call from anywhere else is a
        // pull-style save creeping back.
        var callers = new List<string>();
        using var module = Mono.Cecil.ModuleDefinition.ReadModule(GameAssembly.Location);
        foreach (var type in module.GetTypes())
        {
            if (type.FullName.StartsWith(typeof(SaveManager).FullName!, StringComparison.Ordinal)) continue;
            foreach (var method in type.Methods)
            {
                if (!method.HasBody) continue;
                foreach (var op in method.Body.Instructions)
                    if (op.Operand is Mono.Cecil.MethodReference called && called.DeclaringType.FullName == typeof(SaveManager).FullName
                        && called.Name is nameof(SaveManager.SaveLevel) or "CommitRequested")
                        callers.Add($"{type.FullName}.{method.Name}");
            }
        }
        Assert.Empty(callers);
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
