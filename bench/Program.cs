using System.Diagnostics;
using System.Reflection;

namespace Sandbox.Bench;

/// <summary>
/// A group of measurements run by name: <c>dotnet run -c Release --project bench -- NAME</c>; <c>-- list</c> names them.
/// </summary>
public interface IBenchSuite
{
    /// <summary>The name given on the command line.</summary>
    string Name { get; }

    /// <summary>Runs and prints each figure as a <c>name: value</c> line.</summary>
    void Run(TextWriter output);
}

/// <summary>A suite that takes options after its name: <c>-- NAME --option value</c>.</summary>
public interface IBenchOptions
{
    /// <summary>Takes one option; false with a message for the user when the suite has no such option or the value is bad.</summary>
    bool TrySet(string option, string value, out string error);

    /// <summary>Options that stand alone, without a value (<c>--hold</c>); they are passed on with an empty value.</summary>
    IReadOnlyCollection<string> Flags => [];
}

public static class Program
{
    public static int Main(string[] args)
    {
        var suites = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchSuite).IsAssignableFrom(t) && t is { IsAbstract: false, IsInterface: false })
            .Select(t => (IBenchSuite)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name)
            .ToList();
        if (args.Length == 1 && args[0] == "list")
        {
            foreach (var s in suites) Console.WriteLine(s.Name);
            return 0;
        }
        var duplicate = suites.GroupBy(s => s.Name).FirstOrDefault(g => g.Count() > 1);
        if (duplicate is not null)
        {
            Console.Error.WriteLine($"two suites are both named '{duplicate.Key}'; each needs its own name");
            return 2;
        }
        // Words are suite names; "--option value" pairs go to the named suites that take options.
        var names = new List<string>();
        var options = new List<(string Option, string Value)>();
        var flags = suites.OfType<IBenchOptions>().SelectMany(s => s.Flags).ToHashSet();
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal)) names.Add(args[i]);
            else if (flags.Contains(args[i])) options.Add((args[i], ""));
            else if (i + 1 < args.Length) options.Add((args[i], args[++i]));
            else
            {
                Console.Error.WriteLine($"{args[i]} needs a value");
                return 2;
            }
        }
        var wanted = names.Count == 0 ? suites : suites.Where(s => names.Contains(s.Name)).ToList();
        if (wanted.Count == 0 || wanted.Count < names.Distinct().Count())
        {
            Console.Error.WriteLine($"unknown suite; choose from: {string.Join(", ", suites.Select(s => s.Name))}");
            return 2;
        }
        foreach (var (option, value) in options)
        {
            var takers = wanted.OfType<IBenchOptions>().ToList();
            if (takers.Count == 0)
            {
                Console.Error.WriteLine($"{option}: none of the chosen suites takes options");
                return 2;
            }
            foreach (var t in takers)
            {
                if (t.TrySet(option, value, out var error)) continue;
                Console.Error.WriteLine(error);
                return 2;
            }
        }
        foreach (var s in wanted)
        {
            Console.WriteLine($"# {s.Name}");
            s.Run(Console.Out);
        }
        return 0;
    }
}

/// <summary>Timing helpers shared by the suites.</summary>
public static class Measure
{
    /// <summary>Median seconds of <paramref name="runs"/> runs of <paramref name="action"/>, after a warm-up.</summary>
    public static double Median(Action action, int runs = 15, int warmup = 3)
    {
        for (int i = 0; i < warmup; i++) action();
        var times = new double[runs];
        for (int i = 0; i < runs; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            action();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalSeconds;
        }
        Array.Sort(times);
        return times[runs / 2];
    }
}
