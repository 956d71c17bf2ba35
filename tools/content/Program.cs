// vorn-content: the content tool. "build" turns content sources into packaged content and a server
// tree, "serve" runs a static content server over a tree, "verify" checks an installed package,
// "keygen" makes a signing key.
using Vorn.Content.Building;
using Vorn.Content.Cli;
using Vorn.Content.Serving;
using Vorn.Content.Signing;
using Vorn.Content.Verify;

namespace Vorn.Content;

/// <summary>Command-line entry of vorn-content.</summary>
public static class Program
{
    /// <summary>The usage text printed by --help.</summary>
    public const string Usage = """
        usage: vorn-content <command> [options]

        commands:
          build SRC OUT [--key KEYFILE | --dev-key FILE | --unsigned] [--force] [--quiet]
              Builds the content sources in SRC into OUT/packaged (the player's packaged content)
              and OUT/server (the content server tree for every package, version, platform and
              channel). Unchanged sources are not rebuilt unless --force is given.
              Every listing and archive meta file is signed with the Ed25519 key in KEYFILE
              (a ".sig" file beside it) and the public key is added to the packaged config.json's
              "contentKeys". Without --key the development key is used, made on first use at
              --dev-key FILE, else $VORN_CONTENT_DEV_KEY, else
              ~/.config/vorn-content/development-signing-key.pem.
              --unsigned writes no signatures and no keys: a player with no keys of its own
              then takes the content unchecked, as older content servers need.
          keygen KEYFILE
              Makes a new signing key in KEYFILE (readable by you only; never overwritten) and
              prints its public key, the text the player's "contentKeys" settings hold.
          serve DIR [--port P] [--bind ADDRESS] [fault options]
              Serves the files below DIR over HTTP (GET, HEAD, byte ranges). Port 0 picks a free
              port; the chosen address is printed. Ctrl+C (or SIGTERM) stops the server.
              fault options:
                --fail-share F       answer a share F (0..1) of requests with --fail-status
                --fail-status S      status of failed requests (default 503)
                --drop-after N       drop the connection after N bytes of a body
                --stall-after N      send the headers and N bytes of a body, then go silent
                --trickle MS         send bodies one byte every MS milliseconds
                --endless            send bodies without a length that never end
                --redirect-to URL    answer 302 to URL + the request's path (another host)
                --delay MS           wait MS milliseconds before each response
                --status PATH=CODE   answer PATH with status CODE (repeatable)
                --corrupt PATH       serve PATH with flipped bytes (repeatable)
                --only TEXT          apply the faults above and --delay only to paths containing TEXT
                --fault-limit K      let the faults above fire at most K times in all
          verify DATADIR PACKAGE
              Compares the installed files of PACKAGE in DATADIR with its listing PACKAGE.txt and
              prints every missing or differing file. Exit code 0 only when all match.
          --help
              Prints this text.
        """;

    /// <summary>Runs a command; returns the exit code (0 success, 1 failure, 2 usage error).</summary>
    public static async Task<int> Main(string[] args)
    {
        // Running with no arguments prints the same text as asking for help, but counts as a usage
        // error (2), so a script that lost its arguments does not see success.
        if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
        {
            Console.WriteLine(Usage);
            return args.Length == 0 ? 2 : 0;
        }
        try
        {
            ArgReader reader = new(args[1..]);
            // The serve arm is awaited here rather than handed back as a task, so that a
            // UsageException from its option parsing still reaches the catch below.
            return args[0] switch
            {
                "build" => RunBuild(reader),
                "serve" => await RunServeAsync(reader).ConfigureAwait(false),
                "verify" => RunVerify(reader),
                "keygen" => RunKeygen(reader),
                _ => throw new UsageException("unknown command '" + args[0] + "'"),
            };
        }
        catch (UsageException exception)
        {
            // Bad usage in any command ends here with code 2; failures of the work itself are
            // caught in the Run methods and give 1.
            Console.Error.WriteLine("vorn-content: " + exception.Message);
            Console.Error.WriteLine("run 'vorn-content --help' for the options");
            return 2;
        }
    }

    private static int RunBuild(ArgReader reader)
    {
        bool force = reader.Flag("--force");
        bool quiet = reader.Flag("--quiet");
        string source = reader.Positional("SRC");
        string? keyFile = reader.Value("--key");
        string? developmentKeyFile = reader.Value("--dev-key");
        bool unsigned = reader.Flag("--unsigned");
        string output = reader.Positional("OUT");
        reader.EnsureDone();
        // Counts how many of the three signing choices were given: --key with --unsigned makes 2
        // and is refused, while none at all makes 0 and is allowed. The throw sits outside the try
        // below, so it reaches Main and exits with 2, not 1.
        if ((keyFile != null ? 1 : 0) + (developmentKeyFile != null ? 1 : 0) + (unsigned ? 1 : 0) > 1)
        {
            throw new UsageException("--key, --dev-key and --unsigned exclude each other");
        }
        try
        {
            using SigningKey? key = keyFile == null ? null : SigningKey.Load(keyFile);
            // Without --key, Key stays null and the builder gets only the development key path,
            // which may be null too. A loaded key is disposed when the try block is left, so it
            // lives as long as the build does. --quiet silences the builder's output writer only;
            // the error message below still goes to the error stream.
            ContentBuilder builder = new(source, output, quiet ? TextWriter.Null : Console.Out) { Key = key, Unsigned = unsigned, DevelopmentKeyFile = developmentKeyFile };
            builder.Build(force);
            return 0;
        }
        catch (Exception exception) when (exception is ContentException or SigningKeyException)
        {
            // Only these two exception types become a message and code 1; other exceptions pass
            // through to the caller.
            Console.Error.WriteLine("vorn-content build: " + exception.Message);
            return 1;
        }
    }

    private static int RunKeygen(ArgReader reader)
    {
        string path = reader.Positional("KEYFILE");
        reader.EnsureDone();
        try
        {
            using SigningKey key = SigningKey.Create(path);
            // Prints where the key lies and its public half only, since this output may be copied
            // into player settings or end up in a log.
            Console.WriteLine("vorn-content: signing key written to " + key.Path);
            Console.WriteLine("public key: " + key.PublicKeyText);
            return 0;
        }
        catch (SigningKeyException exception)
        {
            Console.Error.WriteLine("vorn-content keygen: " + exception.Message);
            return 1;
        }
    }

    /// <summary>
    /// Parses the options, hooks the stop signals, starts the server, then waits until a signal
    /// cancels the stop source. Parsing stays outside the try so that a usage error goes on to
    /// Main.
    /// </summary>
    private static async Task<int> RunServeAsync(ArgReader reader)
    {
        ServerOptions options = ServeOptionsParser.Parse(reader);
        using CancellationTokenSource stop = new();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process at once, skipping the server's
            // disposal and the exit code 0.
            e.Cancel = true;
            stop.Cancel();
        };
        // Hooked before the server starts: a Ctrl+C during startup is remembered by the stop
        // source, and the wait below then ends immediately.
        Console.CancelKeyPress += onCancel;
        using System.Runtime.InteropServices.PosixSignalRegistration term = System.Runtime.InteropServices.PosixSignalRegistration.Create(
            System.Runtime.InteropServices.PosixSignal.SIGTERM, context =>
            {
                // Suppresses the default termination, as for Ctrl+C, so that both signals take the
                // same way out.
                context.Cancel = true;
                stop.Cancel();
            });
        try
        {
            // Disposed on leaving the try block, so the actual shutdown runs after "stopping" is
            // printed and before the finally block.
            await using ContentServer server = await ContentServer.StartAsync(options).ConfigureAwait(false);
            Console.WriteLine("vorn-content: serving " + Path.GetFullPath(options.Root) + " at " + server.BaseUrl);
            try
            {
                // This delay can end only by cancellation, so the exception is the normal way out
                // and is swallowed.
                await Task.Delay(Timeout.Infinite, stop.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
            }
            Console.WriteLine("vorn-content: stopping");
            return 0;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Covers a missing content folder, because DirectoryNotFoundException is an
            // IOException, and a port already in use, which Kestrel reports as an IOException.
            Console.Error.WriteLine("vorn-content serve: " + exception.Message);
            return 1;
        }
        finally
        {
            // The event is static and would otherwise keep the handler, which would then cancel a
            // disposed source. The finally block runs before the stop source is disposed.
            Console.CancelKeyPress -= onCancel;
        }
    }

    private static int RunVerify(ArgReader reader)
    {
        string dataDir = reader.Positional("DATADIR");
        string package = reader.Positional("PACKAGE");
        reader.EnsureDone();
        // The verifier's result is used directly as the exit code.
        return PackageVerifier.Run(dataDir, package, Console.Out, Console.Error);
    }
}
