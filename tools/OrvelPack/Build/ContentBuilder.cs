/*
 * Compiles a content folder into enciphered bundles in phases. BuildCore scans the files, reads
 * all image settings, groups the files into one plan per bundle and lets BuildBundle handle the
 * plans in parallel. Compiling records references between bundles in the shared CompileContext;
 * once all plans are done, these become dependencies, are checked for cycles and are listed in the
 * manifest bundles. Errors are gathered so that one build reports many of them, and each reporting
 * point ends the build if there are any. The store is committed only after the last of these
 * points.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;
using Orvel;
using StbImageSharp;

namespace OrvelPack;

/// <summary>
/// Builds the bundles of a content folder (docs/content-format.md) and the manifest bundle of every bundle folder,
/// enciphered with the file cipher. The same content gives byte-identical files; a bundle whose inputs did not
/// change since the last build is left as it is. Nothing in the output folder changes unless the whole build succeeds.
/// </summary>
public static class ContentBuilder
{
    /// <summary>
    /// The name of the one asset inside each manifest bundle; the bundle itself is named by
    /// AddManifest.
    /// </summary>
    private const string ManifestAssetName = "AssetBundleManifest";

    /// <summary>
    /// The working state of one bundle. During the parallel phase only the worker that has the plan
    /// touches it, so its lists need no lock. Dependencies stays empty until that phase is over,
    /// because other files' references are still being collected.
    /// </summary>
    private sealed class BundlePlan
    {
        public required string Name;     // bundle identity
        public required string RelPath;  // output file, relative to OutDir
        public required string Folder;
        public List<AssetRecipe> Assets = new();
        public readonly SortedSet<string> Dependencies = new(StringComparer.Ordinal);
        public List<ContentFile> Files = new();
        public readonly List<ContentException> Errors = new();        // reading and compiling
        public readonly List<ContentException> PayloadErrors = new(); // encoding (reported when nothing else failed)
    }

    /// <summary>Builds into the output folder of <paramref name="options"/>, with its build cache.</summary>
    public static BuildResult Build(BuildOptions options) => Build(options, new FolderBundleStore(options.OutDir, options.CipherKey));

    /// <summary>Builds into <paramref name="store"/>; on failure nothing is committed to it.</summary>
    internal static BuildResult Build(BuildOptions options, IBundleStore store)
    {
        var result = new BuildResult();
        try
        {
            BuildCore(options, store, result);
        }
        catch (ContentException e) { result.Errors.Add(e.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reading a source turns such failures into a ContentException with the file's name,
            // so what arrives here is put down to the output folder.
            result.Errors.Add($"{options.OutDir}: {e.Message}");
        }
        finally
        {
            // Runs on every way out, also after a successful commit, so a store must accept
            // Discard when nothing is pending.
            store.Discard();
        }
        result.Success = result.Errors.Count == 0;
        // A failed build must not list or count bundles that were prepared but never committed.
        if (!result.Success) { result.Outputs.Clear(); result.Rebuilt = result.Skipped = 0; }
        return result;
    }

    private static void BuildCore(BuildOptions options, IBundleStore store, BuildResult result)
    {
        if (!Directory.Exists(options.ContentDir)) { result.Errors.Add($"{options.ContentDir}: the content folder does not exist"); return; }
        // The closing separator keeps siblings apart: "/a/content2/" does not start with
        // "/a/content/", though the bare names would match. Equal folders do match and are refused
        // below.
        var contentFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.ContentDir)) + Path.DirectorySeparatorChar;
        var outFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(options.OutDir)) + Path.DirectorySeparatorChar;
        if (outFull.StartsWith(contentFull, StringComparison.Ordinal) || contentFull.StartsWith(outFull, StringComparison.Ordinal))
        {
            result.Errors.Add($"{options.OutDir}: the output folder and the content folder must not contain each other");
            return;
        }
        var errors = new List<ContentException>();
        using var types = TypeAssemblies.Load(options.TypeAssemblies, errors);
        var files = ContentScanner.Scan(options.ContentDir, errors);
        var parallel = new ParallelOptions { MaxDegreeOfParallelism = options.MaxParallelism > 0 ? options.MaxParallelism : Environment.ProcessorCount };

        var ctx = new CompileContext { FindType = types.Find, SourceHashes = options.SourceHashes };
        foreach (var f in files) ctx.Add(f);
        var images = files.Where(f => f.Type == ContentType.Image).ToArray();
        // Each worker writes only its own slot, so no lock is needed and the errors come out in
        // file order whatever the timing.
        var settings = new (ImageSettings? Value, ContentException? Error)[images.Length];
        // All settings must be known before any bundle compiles, since a reference to a sprite
        // looks up the settings of an image that may belong to another bundle.
        Parallel.For(0, images.Length, parallel, i =>
        {
            try { settings[i] = (ImageSettings.Read(images[i], ctx), null); }
            catch (ContentException e) { settings[i] = (null, e); }
        });
        for (int i = 0; i < images.Length; i++)
        {
            // An image with broken settings falls back to defaults when it is looked up later. Its
            // error is already in the list, so the build cannot succeed with them.
            if (settings[i].Value is { } s) ctx.SetImageSettings(images[i], s);
            else errors.Add(settings[i].Error!);
        }

        // One plan per bundle, with its files in content order.
        var plans = new SortedDictionary<string, BundlePlan>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            if (!plans.TryGetValue(f.Bundle, out var plan))
                plans[f.Bundle] = plan = new BundlePlan { Name = f.Bundle, Folder = f.Folder, RelPath = f.Folder + "/" + f.Bundle };
            plan.Files.Add(f);
        }

        // Every bundle is compiled, encoded and written by itself, on all cores; its sources are dropped once it is written.
        var failed = errors.Count > 0 ? 1 : 0;
        // Shared by all workers, so it limits the bundles in progress together; the number of
        // threads alone would not bound the memory.
        var gate = new MemoryGate(options.MemoryBudget);
        var list = plans.Values.ToArray();
        // Unexpected exceptions are kept by bundle index. The first in bundle order is rethrown
        // after the loop, with its own type, so that the catch clauses in Build still apply;
        // Parallel.For would wrap it in an AggregateException.
        var thrown = new Exception?[list.Length];
        int rebuilt = 0, skipped = 0;
        Parallel.For(0, list.Length, parallel, i =>
        {
            try
            {
                // The callback reads the flag anew on each call, so a worker sees a failure that
                // happened elsewhere after it started. A null result matches neither case and is
                // not counted.
                switch (BuildBundle(list[i], ctx, store, options.CipherKey, gate, () => Volatile.Read(ref failed) != 0))
                {
                    case true: Interlocked.Increment(ref rebuilt); break;
                    case false: Interlocked.Increment(ref skipped); break;
                }
                // Payload errors do not raise the flag. Other bundles therefore go on encoding,
                // and all payload errors can be reported together.
                if (list[i].Errors.Count > 0) Interlocked.Exchange(ref failed, 1);
            }
            catch (Exception e)
            {
                thrown[i] = e;
                Interlocked.Exchange(ref failed, 1);
            }
        });
        if (thrown.FirstOrDefault(e => e is not null) is { } first) System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(first);
        foreach (var plan in list) errors.AddRange(plan.Errors);

        // Workers add edges in an order that depends on timing. OrderBy is stable, so sorting by
        // file alone gives a fixed order and keeps each file's own sequence.
        var edges = ctx.Edges.OrderBy(e => e.File, StringComparer.Ordinal).ToList(); // each file's references in the order written
        foreach (var e in edges)
            if (plans.TryGetValue(e.FromBundle, out var p)) p.Dependencies.Add(e.ToBundle);

        CheckCycles(plans, edges, errors);
        // Payload errors wait until this point is passed. When a compile error stops the encoding
        // midway, which payload errors were found depends on timing, and they must not reach the
        // result.
        if (Report(errors, result)) return;
        foreach (var plan in list) errors.AddRange(plan.PayloadErrors);
        if (Report(errors, result)) return;

        // Manifest bundles: one per main folder (always), one per sub-pack.
        var manifests = new List<BundlePlan>();
        // The dependencies must be complete by now, as AddManifest copies them into the payload at
        // once.
        AddManifest(manifests, plans, FrameworkRules.UIFolder, FrameworkRules.UIFolder);
        AddManifest(manifests, plans, FrameworkRules.WorldFolder, FrameworkRules.WorldFolder);
        // A sub-pack's output folder keeps its spelling, while the identity of its manifest bundle
        // has the sub-pack's name in lower case.
        foreach (var sub in files.Select(f => f.SubPack).OfType<string>().Distinct().Order(StringComparer.Ordinal))
            AddManifest(manifests, plans, sub + "/" + FrameworkRules.UIFolder, sub.ToLowerInvariant() + "/" + FrameworkRules.UIFolder);
        foreach (var m in manifests)
        {
            // Runs on one thread after the workers have ended, so the counters need no
            // Interlocked. The failure callback is constant because any earlier error has already
            // ended the build.
            if (BuildBundle(m, ctx, store, options.CipherKey, gate, () => false) == true) rebuilt++;
            else skipped++;
            errors.AddRange(m.Errors);
            errors.AddRange(m.PayloadErrors);
        }
        if (Report(errors, result)) return;

        var outputs = list.Concat(manifests).Select(p => p.RelPath).Order(StringComparer.Ordinal).ToList();
        // Takes every path of this build, kept bundles included, and not only the newly written
        // ones.
        store.Commit(outputs);
        result.Rebuilt = rebuilt;
        result.Skipped = skipped;
        result.Outputs.AddRange(outputs);
    }

    /// <summary>
    /// Compiles the files of one bundle, then encodes and stores it unless its key shows it in place: true when
    /// written, false when kept, null when it failed or the build failed elsewhere.
    /// </summary>
    private static bool? BuildBundle(BundlePlan plan, CompileContext ctx, IBundleStore store, byte cipherKey, MemoryGate gate, Func<bool> buildFailed)
    {
        // Adds up the source sizes on disk. A file whose size cannot be read counts as 0 here;
        // compiling it reports the error.
        long estimate = 0;
        foreach (var f in plan.Files)
            if (f.FullPath.Length > 0)
                try { estimate += new FileInfo(f.FullPath).Length; }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        // Reserves three times the source size, so 10 MB of sources ask for 30 MB of the budget.
        // The reservation lasts until the method returns, which covers compiling, encoding and
        // writing.
        using var held = gate.Enter(estimate * 3);

        // Name and kind together must be unique within a bundle. A texture and a sprite may share
        // a name, as they do for every image.
        var owners = new Dictionary<(string, AssetKind), ContentFile>();
        var recipes = new List<AssetRecipe>();
        foreach (var f in plan.Files)
        {
            // Errors are caught per file, so one bad file does not hide the errors of the others
            // in the bundle.
            try { recipes.AddRange(Compile(f, ctx)); }
            catch (ContentException e) { plan.Errors.Add(e); }
        }
        foreach (var r in recipes)
        {
            // The first source in content order keeps the name; the later one is reported with the
            // path of the first.
            if (!owners.TryAdd((r.Name, r.Kind), r.Source))
            {
                var other = owners[(r.Name, r.Kind)];
                plan.Errors.Add(new ContentException(r.Source.RelPath, 1, "", $"bundle {r.Source.Bundle} already has a {r.Kind} named \"{r.Name}\" (from {other.RelPath})"));
                continue;
            }
            plan.Assets.Add(r);
        }
        plan.Files = [];
        try
        {
            // A failed bundle stops only here, after all its files were compiled, so its compile
            // errors are complete even when the build has already failed elsewhere.
            if (plan.Errors.Count > 0 || buildFailed()) return null;
            // The key and the written entries both follow this order. Without it, the same assets
            // found in another order would give another key and other bytes.
            plan.Assets.Sort((a, b) => { int c = string.CompareOrdinal(a.Name, b.Name); return c != 0 ? c : a.Kind.CompareTo(b.Kind); });
            var key = KeyOf(plan, cipherKey);
            // Asked before any payload is made: a kept bundle skips the decoding checks and the
            // encoding. The same key means the same inputs, and Write is reached only when all
            // payloads of a bundle succeeded.
            if (store.TryKeep(plan.RelPath, key)) return false;
            var entries = new List<BundleEntry>(plan.Assets.Count);
            foreach (var a in plan.Assets)
            {
                try { entries.Add(new BundleEntry(a.Name, a.Kind, a.Payload())); }
                catch (ContentException e) { plan.PayloadErrors.Add(e); }
            }
            if (plan.PayloadErrors.Count > 0 || buildFailed()) return null;
            store.Write(plan.RelPath, key, AssetBundleWriter.Write(plan.Name, entries));
            return true;
        }
        finally
        {
            plan.Assets = []; // the sources' bytes go with the recipes
        }
    }

    /// <summary>
    /// Moves the errors into the result, sorted by file and line, and empties the list for the next
    /// phase. True means the result holds an error, from this call or an earlier one, and the
    /// caller must stop.
    /// </summary>
    private static bool Report(List<ContentException> errors, BuildResult result)
    {
        foreach (var e in errors.OrderBy(e => e.File, StringComparer.Ordinal).ThenBy(e => e.Line)) result.Errors.Add(e.ToString());
        errors.Clear();
        return result.Errors.Count > 0;
    }

    private static void Collect(List<ContentException> errors, Action a)
    {
        try { a(); }
        catch (ContentException e) { errors.Add(e); }
    }

    // ---- compiling each content file --------------------------------------------------------

    private static IEnumerable<AssetRecipe> Compile(ContentFile f, CompileContext ctx)
    {
        // Text formats are compiled here and now, since that is what finds their references and
        // errors. Sounds and textures are only keyed here; their costly checks wait in Payload
        // until the bundle really has to be written.
        switch (f.Type)
        {
            case ContentType.Prefab:
            {
                var node = TemplateCompiler.CompileTemplate(f, ParseSource(f, ctx), ctx);
                return [Eager(f, f.AssetName, AssetKind.Template, AssetPayloads.Template(node))];
            }
            case ContentType.Scene:
            {
                var roots = TemplateCompiler.CompileScene(f, ParseSource(f, ctx), ctx);
                return [Eager(f, f.AssetName, AssetKind.Scene, AssetPayloads.Scene(roots))];
            }
            case ContentType.Material:
            {
                var m = MaterialCompiler.Compile(f, ParseSource(f, ctx), ctx);
                return [Eager(f, f.AssetName, AssetKind.Material, AssetPayloads.Material(m))];
            }
            case ContentType.Text:
                return [Eager(f, f.AssetName, AssetKind.Text, ctx.ReadSource(f))];
            case ContentType.Shader:
            {
                var text = Encoding.UTF8.GetString(ctx.ReadSource(f));
                return [Eager(f, f.AssetName, AssetKind.Shader, AssetPayloads.Shader(f.AssetName, text))];
            }
            case ContentType.Font:
            {
                var bytes = ctx.ReadSource(f);
                // The length is tested first because IsFont reads four bytes and would throw on a
                // shorter array.
                if (bytes.Length < 4 || !IsFont(bytes)) throw new ContentException(f.RelPath, 1, "", "not a TrueType/OpenType font file");
                return [Eager(f, f.AssetName, AssetKind.Font, AssetPayloads.Font(f.AssetName, bytes))];
            }
            case ContentType.Sound:
            {
                var bytes = ctx.ReadSource(f);
                bool ogg = f.RelPath.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
                return [new AssetRecipe
                {
                    // The key comes from the source bytes and not from the payload, so the sound
                    // need not be checked or encoded to find out whether the bundle is unchanged.
                    Name = f.AssetName, Kind = AssetKind.Audio, Source = f, Key = Hash(bytes),
                    Payload = () => { CheckSound(f, bytes, ogg); return AssetPayloads.AudioFile(bytes, ogg); },
                }];
            }
            case ContentType.Image:
                return CompileImage(f, ctx);
            default:
                throw new InvalidOperationException($"Unhandled content type {f.Type}.");
        }
    }

    private static List<AssetRecipe> CompileImage(ContentFile f, CompileContext ctx)
    {
        var bytes = ctx.ReadSource(f);
        ImageInfo? info;
        // Reads only the image header, which is enough for the size that sprite rectangles are
        // checked against. The pixels are decoded later, in CheckImage. Whatever the reader throws
        // becomes the same content error.
        try { info = ImageInfo.FromStream(new MemoryStream(bytes)); }
        catch (Exception) { info = null; }
        if (info is not { Width: > 0, Height: > 0 } size) throw new ContentException(f.RelPath, 1, "", "not a readable PNG image");
        var settings = ctx.ImageSettingsOf(f);
        var side = f.SidecarRel ?? f.RelPath;
        // Each image gives a texture and a sprite of the same name. That sprite has no rectangle
        // and stands for the whole image; both it and the named sprites point to the texture in
        // their own bundle, hence the empty bundle name.
        var list = new List<AssetRecipe>
        {
            new()
            {
                Name = f.AssetName, Kind = AssetKind.Texture, Source = f, Key = Hash(bytes),
                Payload = () => { CheckImage(f, bytes); return AssetPayloads.TextureImage(bytes); },
            },
            Eager(f, f.AssetName, AssetKind.Sprite, AssetPayloads.Sprite(new SpriteDescription(new AssetRef("", f.AssetName, AssetKind.Texture), null, settings.Pivot, settings.Border, settings.PixelsPerUnit))),
        };
        // Starts with the asset name, which the whole-image sprite already uses, so a named sprite
        // cannot take it as well.
        var seen = new HashSet<string>(StringComparer.Ordinal) { f.AssetName };
        foreach (var s in settings.Sprites)
        {
            if (!seen.Add(s.Name)) throw new ContentException(side, s.Line, "sprites", $"sprite name \"{s.Name}\" is used twice");
            var r = s.Rect;
            // The far edges may touch the border: in an image 64 pixels wide an XMax of 64 is
            // accepted and 65 is refused. Empty rectangles are refused too.
            if (r.X < 0 || r.Y < 0 || r.Width <= 0 || r.Height <= 0 || r.XMax > size.Width || r.YMax > size.Height)
                throw new ContentException(side, s.Line, $"sprites.{s.Name}.rect", $"rectangle lies outside the {size.Width}x{size.Height} image");
            list.Add(Eager(f, s.Name, AssetKind.Sprite, AssetPayloads.Sprite(new SpriteDescription(new AssetRef("", f.AssetName, AssetKind.Texture), r, s.Pivot, s.Border, settings.PixelsPerUnit))));
        }
        return list;
    }

    /// <summary>
    /// For payloads that are already finished. The key is the hash of the payload, so an edit of
    /// the source that compiles to the same bytes, such as other spacing in a JSON file, does not
    /// rebuild the bundle.
    /// </summary>
    private static AssetRecipe Eager(ContentFile f, string name, AssetKind kind, byte[] payload)
        => new() { Name = name, Kind = kind, Source = f, Key = Hash(payload), Payload = () => payload };

    private static JsonNode ParseSource(ContentFile f, CompileContext ctx) => JsonRead.Parse(ctx.ReadSource(f), f.RelPath);

    private static bool IsFont(byte[] b)
    {
        // The tag is compared as a big-endian number: the bytes 4F 54 54 4F, "OTTO", read as
        // 0x4F54544F. The caller must pass at least four bytes.
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(b);
        return tag is 0x00010000 or 0x4F54544F /* OTTO */ or 0x74727565 /* true */ or 0x74746366 /* ttcf */;
    }

    private static void CheckImage(ContentFile f, byte[] bytes)
    {
        try
        {
            // The decoded pixels are dropped, as the payload is made from the file's own bytes.
            // Decoding only proves that it can be done; an exception and an empty image end in the
            // same error.
            var img = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            if (img.Width > 0 && img.Height > 0) return;
        }
        catch (Exception) { }
        throw new ContentException(f.RelPath, 1, "", "the image cannot be decoded");
    }

    private static void CheckSound(ContentFile f, byte[] bytes, bool ogg)
    {
        if (!ogg)
        {
            // Twelve bytes are the least that hold both marks, "RIFF" at 0 and "WAVE" at 8. The
            // size field between them is not compared, and the chunks after them are not read.
            if (bytes.Length < 12 || !bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) || !bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8))
                throw new ContentException(f.RelPath, 1, "", "not a WAV file");
            return;
        }
        try
        {
            // Opening the reader parses the Vorbis headers, which is all that is tested; the
            // samples are not decoded here.
            using var vr = new NVorbis.VorbisReader(new MemoryStream(bytes), closeOnDispose: true);
            if (vr.Channels > 0 && vr.SampleRate > 0) return;
        }
        catch (Exception) { }
        throw new ContentException(f.RelPath, 1, "", "not an Ogg Vorbis file");
    }

    private static byte[] Hash(byte[] data) => SHA256.HashData(data);

    // ---- dependencies -----------------------------------------------------------------------

    private static void CheckCycles(SortedDictionary<string, BundlePlan> plans, List<DependencyEdge> edges, List<ContentException> errors)
    {
        // A depth-first walk. A bundle without an entry is unvisited, and meeting one that is
        // still on the path closes a cycle. Finished bundles are not entered again, so each is
        // visited once.
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 = on the path, 2 = done
        var path = new List<string>();
        var reported = new HashSet<string>(StringComparer.Ordinal);

        void Visit(string b)
        {
            state[b] = 1;
            path.Add(b);
            if (plans.TryGetValue(b, out var plan))
                foreach (var d in plan.Dependencies)
                {
                    if (state.TryGetValue(d, out int s) && s == 1)
                    {
                        // Cuts the path down to the cycle and repeats its start: with the path a,
                        // b, c and a dependency of c on b, it gives b -> c -> b.
                        var cycle = path.Skip(path.IndexOf(d)).Append(d).ToList();
                        // The members without the repeated start, sorted, identify the cycle. b ->
                        // c -> b and c -> b -> c both become "b>c", so a set of bundles is
                        // reported once.
                        if (reported.Add(string.Join(">", cycle.Skip(1).Order(StringComparer.Ordinal))))
                        {
                            // An edge is sure to be found, because Dependencies was filled from
                            // this same list. The error points at the first such reference in file
                            // order.
                            var e = edges.First(x => x.FromBundle == b && x.ToBundle == d);
                            errors.Add(new ContentException(e.File, e.Line, e.Field, $"dependency cycle between bundles: {string.Join(" -> ", cycle)}"));
                        }
                    }
                    else if (!state.ContainsKey(d)) Visit(d);
                }
            path.RemoveAt(path.Count - 1);
            state[b] = 2;
        }

        // Starts from every bundle, since one walk reaches only what its start depends on. The
        // keys are sorted, so the reports come in the same order each time.
        foreach (var b in plans.Keys) if (!state.ContainsKey(b)) Visit(b);
    }

    private static void AddManifest(List<BundlePlan> manifests, SortedDictionary<string, BundlePlan> plans, string folder, string identity)
    {
        // Lists the bundles of exactly this folder, sorted by name, each with its dependencies. A
        // folder without bundles gives an empty list and still gets its manifest.
        var listed = plans.Values.Where(p => p.Folder == folder).OrderBy(p => p.Name, StringComparer.Ordinal)
            .Select(p => new KeyValuePair<string, IReadOnlyList<string>>(p.Name, p.Dependencies.ToList())).ToList();
        var payload = AssetPayloads.Manifest(listed);
        var plan = new BundlePlan { Name = identity, Folder = folder, RelPath = folder + "/" + FrameworkRules.UIFolderOrWorld(folder) };
        // The plan has an asset but no Files, so BuildBundle reserves no memory for it and
        // compiles nothing; it goes straight to the key and the writing.
        plan.Assets.Add(new AssetRecipe
        {
            Name = ManifestAssetName, Kind = AssetKind.Manifest, Key = Hash(payload), Payload = () => payload,
            Source = new ContentFile { RelPath = folder, FullPath = "", ResourcePath = "", AssetName = ManifestAssetName, Type = ContentType.Text, Bundle = identity, Folder = folder },
        });
        manifests.Add(plan);
    }

    // ---- writing ----------------------------------------------------------------------------

    private static string KeyOf(BundlePlan plan, byte cipherKey)
    {
        // Covers whatever shapes the output file: format version, cipher key, bundle name and each
        // asset in order. Something new that changes the written bytes must be added here, or old
        // bundles would be kept. The assets must already be sorted.
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        // The length in front keeps neighbouring strings apart: "ab" then "c" would otherwise hash
        // like "a" then "bc". Asset keys need no length, being SHA-256 hashes of 32 bytes.
        void Str(string s) { var b = Encoding.UTF8.GetBytes(s); Span<byte> len = stackalloc byte[4]; BinaryPrimitives.WriteInt32LittleEndian(len, b.Length); h.AppendData(len); h.AppendData(b); }
        Str("OrvelPack bundle");
        Str(AssetBundleWriter.FormatVersion.ToString(System.Globalization.CultureInfo.InvariantCulture));
        h.AppendData([cipherKey]);
        Str(plan.Name);
        foreach (var a in plan.Assets)
        {
            Str(a.Name);
            h.AppendData([(byte)a.Kind]);
            h.AppendData(a.Key);
        }
        return Convert.ToHexString(h.GetHashAndReset());
    }
}
