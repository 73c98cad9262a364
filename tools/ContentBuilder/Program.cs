/*
 * Parses the command line and runs up to three stages in a fixed order: the content build, the
 * next content version, and the application bundle. A later stage starts only while the exit code
 * is still 0, so the first failure decides what the process returns. The stages pass their results
 * through folders: Build fills the output folder, which BuildNextVersion then hands on while
 * calling Build again, through a callback, for the sources it is given. Each stage turns the
 * exceptions it expects into a line on standard error and the code 1; other exception types pass
 * through it.
 */
using System.CommandLine;
using System.Security.Cryptography;
using Tovrin.ContentBuilder.Actors;
using Tovrin.ContentBuilder.Config;
using Tovrin.ContentBuilder.Cutscenes;
using Tovrin.ContentBuilder.Media;
using Tovrin.ContentBuilder.Navigation;
using Tovrin.ContentBuilder.Packages;
using Tovrin.ContentBuilder.Scenes;
using Tovrin.ContentBuilder.Scripts;
using Tovrin.ContentBuilder.Update;
using Tovrin.Common.Resource;

namespace Tovrin.ContentBuilder;

/// <summary>Builds the demo content in content/ into the packaged content folder.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var contentOption = new Option<DirectoryInfo>("--content")
        {
            Description = "the content sources folder",
            DefaultValueFactory = _ => new DirectoryInfo("content"),
        };
        var outOption = new Option<DirectoryInfo>("--out")
        {
            Description = "the packaged content folder to write",
            DefaultValueFactory = _ => new DirectoryInfo(Path.Combine("build", "content")),
        };
        var versionsOption = new Option<DirectoryInfo?>("--versions")
        {
            Description = "the folder of content versions the sandbox serves; the next version (content/update laid over the content) is built there",
        };
        var keysOption = new Option<DirectoryInfo?>("--keys")
        {
            Description = "the folder of the content signing key, made there once when missing (default build/keys when --versions is given); "
                + "the packaged content then carries its public key, and the published lists are signed",
        };
        var appOption = new Option<DirectoryInfo?>("--app-bundle")
        {
            Description = "a published client folder (build/app) to bundle as the next application version, signed with the keys folder's application key, into app/ of --versions",
        };
        var appVersionOption = new Option<string>("--app-version")
        {
            Description = "the version of the --app-bundle bundle (a.b.c)",
            DefaultValueFactory = _ => DemoAppVersion,
        };
        var root = new RootCommand("Builds the client's content packages and config databases")
        {
            contentOption,
            outOption,
            versionsOption,
            keysOption,
            appOption,
            appVersionOption,
        };
        // The action's return value becomes the process exit code through Invoke below. Options
        // are read here rather than earlier because their values and defaults exist only on the
        // parse result.
        root.SetAction(parse =>
        {
            // Only what is published needs signing; a plain build stays unsigned unless a key folder is named.
            var keys = parse.GetValue(keysOption) ?? (parse.GetValue(versionsOption) != null ? new DirectoryInfo(Path.Combine("build", "keys")) : null);
            ECDsa? key;
            ECDsa? appKey;
            // Keys are loaded before anything is built, so an unreadable key ends the run before
            // the output folder is touched. The same three exception types as in Build count as
            // expected failures.
            try
            {
                // Without a keys folder both keys stay null, and null means "leave the signing
                // step out" further down. The two keys live in the same folder under different
                // file names: the first signs content, the second application bundles.
                key = keys == null ? null : ContentSigning.LoadOrCreateKey(keys.FullName);
                appKey = keys == null ? null : ContentSigning.LoadOrCreateKey(keys.FullName, ContentSigning.AppPrivateKeyFileName);
            }
            catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine("content build failed: " + e.Message);
                return 1;
            }

            // A using statement accepts null, so the unsigned case needs no branch. Both keys must
            // stay alive until the last stage has finished, which is why the whole sequence sits
            // inside.
            using (key)
            using (appKey)
            {
                var code = Build(parse.GetValue(contentOption)!, parse.GetValue(outOption)!, key, appKey);
                // Without --versions, or after a failed build, the code passes through unchanged.
                // This stage reads the output folder that the line above has just filled, so the
                // two cannot change places.
                code = code == 0 && parse.GetValue(versionsOption) is { } versions
                    ? BuildNextVersion(parse.GetValue(contentOption)!, parse.GetValue(outOption)!, versions, key)
                    : code;
                if (code == 0 && parse.GetValue(appOption) is { } app)
                {
                    // Giving --versions also gives a default keys folder, so the message appears
                    // when --versions is missing, even if --keys was named. The check comes after
                    // the content build, whose output then stays on disk although the exit code is
                    // 1.
                    code = parse.GetValue(versionsOption) is { } served && appKey != null
                        ? BuildAppBundle(app, parse.GetValue(appVersionOption)!, served, appKey)
                        : Fail("--app-bundle needs --versions (where the bundle is served from) and a keys folder");
                }

                return code;
            }
        });
        return root.Parse(args).Invoke();
    }

    /// <summary>
    /// Builds a content source folder into a packaged content folder; 0 on success. With a signing key the packaged
    /// folder carries its public half, which makes the client check every list it downloads.
    /// </summary>
    internal static int Build(DirectoryInfo content, DirectoryInfo output, ECDsa? signingKey = null, ECDsa? appSigningKey = null)
    {
        // The order inside matters in three places: the package step needs the lists returned by
        // the builders before it, the config databases are zipped after they are written, and the
        // packaged list is made after the bundle folder has been filled.
        try
        {
            var bundleRoot = Path.Combine(output.FullName, PackageLayout.BundleFolder);
            var configFolder = Path.Combine(bundleRoot, PackageLayout.ConfigFolder);
            var (sheets, configs) = ConfigTableBuilder.Build(Path.Combine(content.FullName, "tables"), configFolder);
            Console.WriteLine($"config databases: {sheets} sheets, {configs} named configs -> {configFolder}");
            var baker = new SceneNavigationBaker();
            // The baker is handed over as a function, so SceneBuilder calls it once for each scene
            // and decides by its answer whether the scene's package gets navigation data.
            var scenes = SceneBuilder.Build(Path.Combine(content.FullName, "scenes"), bundleRoot, baker.Bake);
            Console.WriteLine($"scene packages: {scenes.Count} -> {bundleRoot}");
            var actors = ActorContentBuilder.Build(Path.Combine(content.FullName, "actors"), output.FullName);
            Console.WriteLine($"actor packages: {actors.Count} and the base controller -> {bundleRoot}");
            var cutscenes = CutsceneBuilder.Build(Path.Combine(content.FullName, "cutscenes"), bundleRoot);
            Console.WriteLine($"cutscene packages: {cutscenes.Count} -> {bundleRoot}");
            var pictures = LoadingPictures.Build(bundleRoot);
            Console.WriteLine($"loading pictures: {pictures.Count} -> {bundleRoot}");
            var sounds = SoundBuilder.Build(bundleRoot);
            Console.WriteLine($"sound packages: {sounds.Count} -> {bundleRoot}");
            var video = DemoVideoBuilder.Build(bundleRoot);
            Console.WriteLine(video == null ? "demo video: not built" : $"demo video -> {video}");
            // The collected entries carry each package's dependencies, which the manifest needs. A
            // new builder that makes packages has to add its list here; the demo video and the
            // script packages are not part of it.
            var contentPackages = PackageBuilder.Build(Path.Combine(content.FullName, "packages"), output.FullName, [.. scenes, .. actors, .. cutscenes, .. pictures, .. sounds]);
            Console.WriteLine($"packages: {contentPackages} and the manifest -> {bundleRoot}");
            var luaSources = Path.Combine(content.FullName, "lua");
            // Script sources are optional: without a lua folder the step is passed over and the
            // build still succeeds.
            if (Directory.Exists(luaSources))
            {
                var packages = ScriptPackageBuilder.Build(luaSources, bundleRoot);
                Console.WriteLine($"script packages: {packages} per script folder -> {bundleRoot}");
            }
            // Copied after the builders have run, so a document with the same relative path as a
            // built file replaces it. A missing source folder counts as 0 files.
            var documents = CopyTree(Path.Combine(content.FullName, "StreamingAssets"), output.FullName);
            Console.WriteLine($"packaged documents: {documents} files -> {output.FullName}");
            var resources = CopyTree(Path.Combine(content.FullName, "Resources"), Path.Combine(output.FullName, "Resources"));
            Console.WriteLine($"built-in resources: {resources} files -> {Path.Combine(output.FullName, "Resources")}");
            var zipped = ContentVersions.PackConfigs(configFolder);
            // Runs after the steps above have written their files. A step that adds bundle files
            // belongs above this call, otherwise the list is made without them.
            var listed = ContentVersions.WritePackagedList(output.FullName);
            Console.WriteLine($"zipped config databases: {zipped}; packaged bundle list: {listed} files");
            // Only the public half goes into the packaged folder. The build of a next version
            // calls this method without keys, so this block and the next are passed over there.
            if (signingKey != null)
            {
                ContentSigning.WritePublicKey(output.FullName, signingKey);
                Console.WriteLine($"content public key -> {Path.Combine(output.FullName, ContentSignature.PublicKeyFileName)}");
            }

            if (appSigningKey != null)
            {
                ContentSigning.WriteAppPublicKey(output.FullName, appSigningKey);
                Console.WriteLine($"application public key -> {Path.Combine(output.FullName, AppBundle.PublicKeyFileName)}");
            }

            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine("content build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>The version of the demo's application update.</summary>
    public const string DemoAppVersion = "1.0.1";

    /// <summary>The bundle's file under the versions folder ("app/tovrin-1.0.1.apk"), where the sandbox serves it.</summary>
    public static string AppBundlePath(string version) => "app/tovrin-" + version + ".apk";

    /// <summary>Bundles a published client as an application version the sandbox serves, signed; 0 on success.</summary>
    internal static int BuildAppBundle(DirectoryInfo app, string version, DirectoryInfo versions, ECDsa key)
    {
        try
        {
            // A negative result marks a version that is not accepted. The folder must hold a file
            // named "tovrin" directly inside it, the same name that is passed to AppBundle.Create
            // below.
            if (AppBundle.ReleaseVersion(version) < 0 || !File.Exists(Path.Combine(app.FullName, "tovrin")))
            {
                return Fail($"--app-bundle needs a published client folder and --app-version a.b.c (not \"{version}\")");
            }

            // Version 1.0.1 gives app/tovrin-1.0.1.apk below the versions folder. The app folder
            // may not exist yet, so it is created before the bundle is written.
            var output = Path.Combine(versions.FullName, AppBundlePath(version));
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            AppBundle.Create(app.FullName, version, "tovrin", key, output);
            Console.WriteLine($"application bundle {version} -> {output}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            return Fail("application bundle failed: " + e.Message);
        }
    }

    /// <summary>
    /// Returns the failure code, so callers can report and return in one expression.
    /// </summary>
    private static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 1;
    }

    /// <summary>Builds the next content version into the versions folder the sandbox serves, its lists signed when a key is given; 0 on success.</summary>
    internal static int BuildNextVersion(DirectoryInfo content, DirectoryInfo output, DirectoryInfo versions, ECDsa? signingKey = null)
    {
        try
        {
            // The callback builds the given sources into the given staging folder without keys;
            // the signing key goes to ContentVersions instead.
            var version = ContentVersions.BuildNextVersion(content.FullName, output.FullName, versions.FullName, (sources, staging) =>
            {
                // The callback has no return value, so a failed build must become an exception to
                // stop the version. The catch below turns it back into code 1, and standard error
                // then shows two lines: the cause from Build and this one.
                if (Build(new DirectoryInfo(sources), new DirectoryInfo(staging)) != 0)
                {
                    throw new InvalidDataException("the next content version did not build");
                }
            }, signingKey);
            // Version 0 stands for "nothing to build" and still counts as success.
            Console.WriteLine(version == 0 ? "no next content version (no content/update)" : $"content version {version} -> {versions.FullName}");
            return 0;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException or FormatException)
        {
            Console.Error.WriteLine("content version build failed: " + e.Message);
            return 1;
        }
    }

    /// <summary>Copies the packaged documents (service configuration and the like) as they are; returns the count.</summary>
    public static int CopyTree(string source, string target)
    {
        // A missing folder is a valid, empty source, so content without such files needs no
        // placeholder folder.
        if (!Directory.Exists(source))
        {
            return 0;
        }

        var count = 0;
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            // The path below the source is kept: source/a/b.json lands in target/a/b.json. The
            // folder is created for each file, which does nothing when it already exists.
            var destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            // Overwriting lets a repeated build write into the same output. Files in the target
            // that have no counterpart in the source are left alone.
            File.Copy(file, destination, overwrite: true);
            count++;
        }

        return count;
    }
}
