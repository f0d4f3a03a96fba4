/*
 * Turns a command line into one call on Commands and returns the exit code. Run builds a new
 * command tree on each call, parses the arguments, then either reports the errors itself or
 * invokes the action of the chosen subcommand. Each subcommand method creates its options, adds
 * the same objects to the command and reads them back in the action by object, so a new option has
 * to appear in all three places. Range checks run during the parse, so a typed number out of range
 * ends the run before an action starts.
 */
using System.CommandLine;

namespace OrvelPack;

/// <summary>The command line of the tool: build, publish, diff, verify, serve, keygen.</summary>
public static class Cli
{
    private const string DefaultDeployment = "deployment.json";

    /// <summary>
    /// A null writer means the console stream as it stands at the time of the call; a caller that
    /// passes its own writers captures the output instead. Returns 2 when the command line cannot
    /// be used, otherwise the result of the invoked action.
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var stdout = output ?? Console.Out;
        var stderr = error ?? Console.Error;
        var root = new RootCommand("orvelpack: builds, publishes, compares, checks and serves the game's resource publications.");
        root.Subcommands.Add(BuildCommand(stdout, stderr));
        root.Subcommands.Add(PublishCommand(stdout, stderr));
        root.Subcommands.Add(DiffCommand(stdout, stderr));
        root.Subcommands.Add(VerifyCommand(stdout, stderr));
        root.Subcommands.Add(ServeCommand(stdout, stderr));
        root.Subcommands.Add(KeygenCommand(stdout, stderr));

        var parsed = root.Parse(args);
        // An empty command line is tested on its own, so it ends here with 2 whether or not the
        // parser reports an error for it.
        if (parsed.Errors.Count > 0 || args.Length == 0)
        {
            foreach (var e in parsed.Errors) stderr.WriteLine("error: " + e.Message);
            // CommandResult holds the innermost command the parser recognised. With a mistyped
            // command name that is still the root, which has no usage line of its own, so only the
            // errors and the help hint appear.
            if (parsed.CommandResult.Command is { } command && command != root) stderr.WriteLine(Usage(command));
            stderr.WriteLine("Run 'orvelpack --help' or 'orvelpack COMMAND --help' for usage.");
            return 2;
        }
        // The same writers go to the library, so text it prints itself, such as --help, lands
        // where the command's own output does.
        return parsed.Invoke(new InvocationConfiguration { Output = stdout, Error = stderr });
    }

    /// <summary>"usage: orvelpack diff OLD NEW [options]" with the required options spelled out.</summary>
    private static string Usage(Command command)
    {
        var parts = new List<string> { "usage: orvelpack", command.Name };
        parts.AddRange(command.Arguments.Select(a => a.Name));
        // Built from the Required flag, so a new required option shows up here without further
        // work. For example --res-version loses its leading dashes, is upper-cased and gets
        // underscores, which gives "--res-version RES_VERSION".
        parts.AddRange(command.Options.Where(o => o.Required).Select(o => $"{o.Name} {o.Name.TrimStart('-').ToUpperInvariant().Replace('-', '_')}"));
        parts.Add("[options]");
        return string.Join(' ', parts);
    }

    /// <summary>
    /// The default factory gives an omitted option the value deployment.json, which is why the
    /// actions may read it with "!". Each call makes a new option object, so commands do not share
    /// one.
    /// </summary>
    private static Option<string> Deployment(string name = "--deployment", params string[] aliases) =>
        new(name, aliases)
        {
            Description = "Deployment settings file with the cipher keys (EncryptKey, PackKey)",
            DefaultValueFactory = _ => DefaultDeployment,
        };

    /// <summary>
    /// Required makes a missing folder a parse error, so the action can rely on a value. Whether
    /// the folder exists is not checked here.
    /// </summary>
    private static Option<string> Folder(string name, string description) => new(name) { Description = description, Required = true };

    private static Command BuildCommand(TextWriter stdout, TextWriter stderr)
    {
        var content = Folder("--content", "Content folder to build bundles from");
        var outDir = Folder("--out", "Folder the bundles are written to");
        // In build, --settings is the deployment file and --deployment is only an alias for it. In
        // publish, --settings means the server switches and the deployment file is reached through
        // --deployment alone, so the two commands cannot share one declaration.
        var settings = Deployment("--settings", "--deployment");
        var logic = new Option<string[]>("--logic") { Description = "Game-logic assembly whose component types the content names (may be repeated)" };
        var command = new Command("build", "Build the asset bundles of a content folder.") { content, outDir, settings, logic };
        // The lambda runs on Invoke, not while the tree is being built. The fallback to an empty
        // array means Build gets a list even when no --logic was given.
        command.SetAction(r => Commands.Build(r.GetValue(content)!, r.GetValue(outDir)!, r.GetValue(settings)!, r.GetValue(logic) ?? [],
            new ConsoleOutput(stdout, stderr)));
        return command;
    }

    private static Command PublishCommand(TextWriter stdout, TextWriter stderr)
    {
        var content = Folder("--content", "Content folder to build bundles from");
        // Exactly one assembly is required here, while build takes any number of them, including
        // none.
        var logic = new Option<string>("--logic") { Description = "The game-logic assembly (a .dll)", Required = true };
        var outDir = Folder("--out", "Publication folder (the CDN folder); a previous publication there is updated in place");
        var resVersion = new Option<int>("--res-version") { Description = "Resource version written to version.json (above 0)", Required = true };
        // Clients (and verify) refuse a version of 0 or below: such a publication would never be taken.
        IntRange(resVersion, 1, int.MaxValue, "above 0");
        var settings = new Option<string?>("--settings") { Description = "Server switches for version.json (a JSON object with its keys, without resVer)" };
        var deployment = Deployment();
        var buildDir = new Option<string?>("--build-dir") { Description = "Folder the bundle build keeps between runs (default: under the temp folder)" };
        var signKey = new Option<string?>("--sign-key") { Description = "Private key (PEM, from 'orvelpack keygen') that signs files.txt and version.json into files.sig" };
        var cdnRules = new Option<bool>("--cdn-rules") { Description = $"Also write the nginx cache rules (origin and caching edge, see docs/cdn.md) into OUT/{CdnRules.Folder}" };
        var textMaxAge = new Option<int>("--text-max-age")
        {
            Description = "Seconds a CDN may cache version.json, files.txt and files.sig, in the rules of --cdn-rules", DefaultValueFactory = _ => CdnRules.DefaultTextSeconds,
        };
        IntRange(textMaxAge, 0, int.MaxValue, "0 or more");
        var previous = new Option<string[]>("--previous")
        {
            Description = "An earlier publication folder: its stored files become patch bases (may be repeated)",
        };
        var history = new Option<string?>("--history") { Description = "Folder where publish keeps earlier publications for patches; the new one is added to it" };
        var historyKeep = new Option<int>("--history-keep")
        {
            Description = "How many publications --history keeps, the new one included", DefaultValueFactory = _ => PublicationHistory.DefaultKeep,
        };
        IntRange(historyKeep, 1, int.MaxValue, "1 or more");
        var patchShare = new Option<int>("--patch-share")
        {
            Description = "A patch is kept only when it is smaller than this percentage of the new file (1-100)", DefaultValueFactory = _ => 50,
        };
        IntRange(patchShare, 1, 100, "from 1 to 100");
        var command = new Command("publish", "Build and publish a whole resource publication: Asset/, files.txt, version.json (and files.sig with --sign-key, patches.txt with --previous or --history).")
            { content, logic, outDir, resVersion, settings, deployment, buildDir, signKey, cdnRules, textMaxAge, previous, history, historyKeep, patchShare };
        // --text-max-age counts only together with --cdn-rules: without that switch null is
        // passed, even if a number was typed. The patch share is divided by 100.0 to become a
        // fraction, so the default 50 arrives as 0.5; dividing by the integer 100 would turn every
        // share below 100 into 0.
        command.SetAction(r => Commands.Publish(r.GetValue(content)!, r.GetValue(logic)!, r.GetValue(outDir)!, r.GetValue(resVersion),
            r.GetValue(settings), r.GetValue(deployment)!, r.GetValue(buildDir), r.GetValue(signKey), new ConsoleOutput(stdout, stderr),
            r.GetValue(cdnRules) ? r.GetValue(textMaxAge) : null,
            new PatchSettings(r.GetValue(previous) ?? [], r.GetValue(history), r.GetValue(historyKeep), r.GetValue(patchShare) / 100.0)));
        return command;
    }

    private static Command DiffCommand(TextWriter stdout, TextWriter stderr)
    {
        var oldDir = new Argument<string>("OLD") { Description = "The older publication folder (or its files.txt)" };
        var newDir = new Argument<string>("NEW") { Description = "The newer publication folder (or its files.txt)" };
        var deployment = Deployment();
        var previous = new Option<string[]>("--previous")
        {
            Description = "A further earlier publication: one more line of what a client on it downloads, whole and with patches (may be repeated)",
        };
        // Positional arguments are filled in the order they are added, so oldDir has to stay ahead
        // of newDir; swapping them would reverse the comparison.
        var command = new Command("diff", "List new, changed and gone resources, and what a client of OLD downloads (whole and with NEW's patches).") { oldDir, newDir, deployment, previous };
        command.SetAction(r => Commands.Diff(r.GetValue(oldDir)!, r.GetValue(newDir)!, r.GetValue(deployment)!, new ConsoleOutput(stdout, stderr), r.GetValue(previous)));
        return command;
    }

    private static Command VerifyCommand(TextWriter stdout, TextWriter stderr)
    {
        var dir = new Argument<string>("DIR") { Description = "The publication folder" };
        var deployment = Deployment();
        // Has no default factory, so null reaches Verify when the option is left out, and that is
        // how an omitted key differs from a given one.
        var publicKey = new Option<string?>("--public-key") { Description = "Public key (PEM) that must have signed files.sig (default: UpdatePublicKey of the deployment settings)" };
        var command = new Command("verify", "Check that every listed file is there with its size and checksum, that version.json reads, and the signature when a public key is known.")
            { dir, deployment, publicKey };
        command.SetAction(r => Commands.Verify(r.GetValue(dir)!, r.GetValue(deployment)!, r.GetValue(publicKey), new ConsoleOutput(stdout, stderr)));
        return command;
    }

    private static Command KeygenCommand(TextWriter stdout, TextWriter stderr)
    {
        // Required through Folder, so there is no default place for a private key; only the base
        // name has a default.
        var outDir = Folder("--out", "Folder the key files are written to");
        var name = new Option<string>("--name") { Description = "Base name of the files: NAME.private.pem and NAME.public.pem", DefaultValueFactory = _ => "publication" };
        var command = new Command("keygen", "Make an ECDSA P-256 key pair for signing publications.") { outDir, name };
        command.SetAction(r => Commands.Keygen(r.GetValue(outDir)!, r.GetValue(name)!, new ConsoleOutput(stdout, stderr)));
        return command;
    }

    private static Command ServeCommand(TextWriter stdout, TextWriter stderr)
    {
        var dir = new Argument<string>("DIR") { Description = "The folder to serve" };
        var port = new Option<int>("--port") { Description = "Port on 127.0.0.1 (0 picks a free one)", DefaultValueFactory = _ => 8080 };
        // An option without a default factory reads as 0 when it is left out. That holds for the
        // seed, the rates and the delay, so a plain serve asks for no faults and no waiting.
        var seed = new Option<int>("--seed") { Description = "Seed of the fault injection" };
        var failRate = new Option<double>("--fail-rate") { Description = "Chance of HTTP 500 per request (0-1)" };
        var resetRate = new Option<double>("--reset-rate") { Description = "Chance of dropping the connection mid-body (0-1)" };
        var truncateRate = new Option<double>("--truncate-rate") { Description = "Chance of a body shorter than its length (0-1)" };
        var corruptRate = new Option<double>("--corrupt-rate") { Description = "Chance of a whole body with one byte changed (0-1)" };
        var stallRate = new Option<double>("--stall-rate") { Description = "Chance of half a body and then silence (0-1)" };
        var noLengthRate = new Option<double>("--no-length-rate") { Description = "Chance of half a body without a Content-Length (0-1)" };
        var delay = new Option<int>("--delay-ms") { Description = "Wait before every answer, in milliseconds" };
        var command = new Command("serve", "Serve a folder over HTTP on 127.0.0.1 as a local CDN.") { dir, port, seed, failRate, resetRate, truncateRate, corruptRate, stallRate, noLengthRate, delay };
        // Unlike the other actions, this one changes process-wide state: an environment variable,
        // the Ctrl+C event and the SIGTERM handling. Both signals cancel the one token that is
        // given to Serve, so either of them asks for the same orderly stop.
        command.SetAction(r =>
        {
            // The served files are read without waiting on the disk: finish each socket operation on the thread that saw it
            // complete instead of handing it to the pool (a thread switch per read and write). Read once, before the
            // first socket of the process, so only here and only unless the caller chose otherwise.
            const string inlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";
            if (Environment.GetEnvironmentVariable(inlineCompletions) is null) Environment.SetEnvironmentVariable(inlineCompletions, "1");
            // The wrapper lets one thread at a time write. The log below takes output.Out rather
            // than stdout, so log lines and the command's own lines pass through the same lock;
            // two separate wrappers would not exclude each other.
            var output = new ConsoleOutput(TextWriter.Synchronized(stdout), stderr);
            var options = new LocalCdnOptions
            {
                Root = r.GetValue(dir)!,
                Port = r.GetValue(port),
                Seed = r.GetValue(seed),
                FailRate = r.GetValue(failRate),
                ResetRate = r.GetValue(resetRate),
                TruncateRate = r.GetValue(truncateRate),
                CorruptRate = r.GetValue(corruptRate),
                StallRate = r.GetValue(stallRate),
                NoLengthRate = r.GetValue(noLengthRate),
                DelayMs = r.GetValue(delay),
                LogWriter = output.Out,
            };
            // Declared before the SIGTERM registration because usings are disposed in reverse
            // order. Both handlers are thus unregistered before the source is disposed, and Cancel
            // on a disposed source would throw.
            using var stop = new CancellationTokenSource();
            ConsoleCancelEventHandler onCancel = (_, e) =>
            {
                // Without this the runtime ends the process once the handler returns, before Serve
                // could finish and the finally block run.
                e.Cancel = true;
                stop.Cancel();
            };
            Console.CancelKeyPress += onCancel;
            // Setting Cancel on the signal context suppresses the default termination, as e.Cancel
            // does for Ctrl+C.
            using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
                System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; stop.Cancel(); });
            try
            {
                return Commands.Serve(options, output, stop.Token);
            }
            finally
            {
                // The event is static and would keep the handler after this action. A later Ctrl+C
                // in the same process would then be swallowed and would call Cancel on a disposed
                // source.
                Console.CancelKeyPress -= onCancel;
            }
        });
        return command;
    }

    /// <summary>Adds the check that an integer option lies within [min, max]; a token that is no integer at all is reported by the parser.</summary>
    private static void IntRange(Option<int> option, int min, int max, string what) =>
        option.Validators.Add(result =>
        {
            // The pattern needs exactly one token. An omitted option has none, so its default is
            // not checked and must lie in the range by itself. TryParse also fails on overflow, so
            // 3000000000 is left to the parser. For example --patch-share 0 parses, lies below 1
            // and gives "--patch-share must be from 1 to 100, not 0".
            if (result.Tokens is [var token] && int.TryParse(token.Value, System.Globalization.NumberStyles.Integer,
                    System.Globalization.CultureInfo.InvariantCulture, out var v) && (v < min || v > max))
                result.AddError($"{option.Name} must be {what}, not {v}");
        });
}
