/*
 * Defines a command whose action runs in a fixed order: build the bytes in memory, write them if
 * they differ from the target, then optionally point a launch settings file at the result.
 */
using System.CommandLine;
using Engine;

namespace DevKit;

/// <summary>"devkit content package": one UI package folder built into its asset bytes, e.g. a player's launch UI package.</summary>
internal static class PackageCommand
{
    public static Command Create()
    {
        var source = new Argument<string>("SOURCE") { Description = "The package folder (Name.uipkg, holding package.json and its images)." };
        source.Validators.Add(r => OptionChecks.ExistingFolder(r, "SOURCE", r.GetValueOrDefault<string>()));
        var output = new Argument<string>("OUT") { Description = "The file the built package is written to." };
        var launchSettings = new Option<string>("--launch-settings") { Description = "A player's launch.json whose launchUI setting then names OUT.", HelpName = "FILE" };

        var command = new Command("package", "Builds one UI package folder into the bytes of a UI package asset.") { source, output, launchSettings };
        command.SetAction(parse =>
        {
            // A trailing separator must go, or the file name taken from the path below would be
            // empty; "Main.uipkg/" gives the package name "Main".
            var folder = Path.GetFullPath(parse.GetRequiredValue(source)).TrimEnd(Path.DirectorySeparatorChar);
            var target = Path.GetFullPath(parse.GetRequiredValue(output));
            var bytes = UiPackageBuilder.BuildFolder(folder, Path.GetFileNameWithoutExtension(folder));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Identical bytes are not rewritten, so an unchanged build leaves the file and its
            // timestamp alone.
            if (!File.Exists(target) || !File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
                AtomicFile.WriteAllBytes(target, bytes);
            // The stored path is relative to the settings file's own folder, not the working
            // directory: /p/launch.json with /p/ui/a.bin gives ui/a.bin. This runs even when the
            // write was skipped.
            if (parse.GetValue(launchSettings) is { } settings)
                LaunchSettingsFile.Set(settings, "launchUI", Path.GetRelativePath(Path.GetDirectoryName(Path.GetFullPath(settings))!, target));
            parse.InvocationConfiguration.Output.WriteLine($"UI package {Path.GetFileName(folder)}: {bytes.Length:N0} bytes in {target}");
            return 0;
        });
        return command;
    }
}
