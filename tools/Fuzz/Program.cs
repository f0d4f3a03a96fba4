using SharpFuzz;
using Vokra.Fuzz;

// Fuzz run TARGET        one target under afl-fuzz (or one input from stdin without it)
// Fuzz replay TARGET DIR  every file of DIR through the target with the limits; exit 1 on any failure
// Fuzz list               the target names
// Fuzz seeds PUB OUT      first inputs for every target, from a sample publication folder PUB, under OUT/<target>
if (args.Length == 0 || args[0] is "-h" or "--help")
{
    Console.Error.WriteLine("usage: Fuzz run TARGET | Fuzz replay TARGET DIR | Fuzz list");
    return 2;
}
if (args[0] == "list")
{
    foreach (var name in Targets.All.Keys) Console.WriteLine(name);
    return 0;
}
if (args[0] == "seeds" && args.Length >= 3)
{
    var root = RepoRoot() ?? throw new InvalidOperationException("not inside the repository");
    Targets.Start(root);
    try { Seeds.Write(root, args[1], args[2]); }
    finally { Targets.Stop(); }
    return 0;
}
if (args.Length < 2 || !Targets.All.TryGetValue(args[1], out var target))
{
    Console.Error.WriteLine($"unknown target; one of: {string.Join(", ", Targets.All.Keys)}");
    return 2;
}
var repo = RepoRoot() ?? throw new InvalidOperationException("not inside the repository (no Slot.slnx above " + AppContext.BaseDirectory + ")");
try
{
    switch (args[0])
    {
        case "run":
            // The dotnet host is not instrumented; SharpFuzz reports the coverage of the instrumented assemblies.
            // Nothing instrumented may run before the loop has set up the coverage map: the start is in the first input.
            Fuzzer.OutOfProcess.Run(stream =>
            {
                Targets.Start(repo);
                using var buffer = new MemoryStream();
                stream.CopyTo(buffer);
                Limits.Run(target, buffer.ToArray());
            });
            return 0;
        case "replay" when args.Length >= 3:
            Targets.Start(repo);
            int failed = 0, count = 0;
            foreach (var file in Directory.EnumerateFiles(args[2], "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
            {
                count++;
                if (Limits.Check(target, File.ReadAllBytes(file)) is { } problem)
                {
                    failed++;
                    Console.WriteLine($"{file}: {problem}");
                }
            }
            Console.WriteLine($"{count} inputs, {failed} failed");
            return failed == 0 ? 0 : 1;
        default:
            Console.Error.WriteLine("usage: Fuzz run TARGET | Fuzz replay TARGET DIR | Fuzz list");
            return 2;
    }
}
finally
{
    Targets.Stop();
}

static string? RepoRoot()
{
    for (var dir = new DirectoryInfo(Environment.GetEnvironmentVariable("VOKRA_REPO") ?? AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        if (File.Exists(Path.Combine(dir.FullName, "Slot.slnx"))) return dir.FullName;
    return Directory.GetCurrentDirectory() is var cwd && File.Exists(Path.Combine(cwd, "Slot.slnx")) ? cwd : null;
}
