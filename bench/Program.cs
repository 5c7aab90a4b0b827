using System.Reflection;
using BuildSite.Bench;

// Runs one benchmark by name: dotnet run -c Release --project bench -- core|render|physics
var benchmarks = Assembly.GetExecutingAssembly().GetTypes()
    .Where(t => typeof(IBenchmark).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
    .Select(t => (IBenchmark)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

if (args.Length == 0 || benchmarks.All(b => b.Name != args[0]))
{
    Console.Error.WriteLine($"usage: buildsite-bench <{string.Join("|", benchmarks.Select(b => b.Name))}> [options]");
    return 2;
}
#if DEBUG
Console.Error.WriteLine("warning: a Debug build; run with -c Release for real figures");
#endif
benchmarks.First(b => b.Name == args[0]).Run(args[1..]);
return 0;
