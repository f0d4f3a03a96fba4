// Stand-in for the bundle build library until it is merged: compiled into the tool only while
// tools/OrvelPack/Build/ContentBuilder.cs does not exist (see OrvelPack.csproj). It copies every content file,
// enciphered, to the same relative path.
namespace OrvelPack;

public sealed record BuildOptions(string ContentDir, string OutDir, byte CipherKey);

public sealed class BuildResult
{
    public bool Success;
    public List<string> Errors = new();
    public List<string> Outputs = new();
    public int Rebuilt;
    public int Skipped;
}

public static class ContentBuilder
{
    public static BuildResult Build(BuildOptions options)
    {
        var result = new BuildResult();
        foreach (var file in Directory.EnumerateFiles(options.ContentDir, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(options.ContentDir, file).Replace('\\', '/');
            var target = Path.Combine(options.OutDir, rel);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            var bytes = File.ReadAllBytes(file);
            for (var i = 0; i < bytes.Length; i++) bytes[i] ^= options.CipherKey;
            File.WriteAllBytes(target, bytes);
            result.Outputs.Add(rel);
            result.Rebuilt++;
        }
        result.Success = true;
        return result;
    }
}
