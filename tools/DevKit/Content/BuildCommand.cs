/*
 * Defines the command that builds game content, from its arguments to the build itself. Create
 * declares the arguments and options and attaches folder and file checks, which report bad paths
 * as parse errors before the action runs. The action then loads the signing key, runs
 * ContentBuilder with the parsed values and, if asked, writes the public key into a launch
 * settings file.
 */
using System.CommandLine;

namespace DevKit;

/// <summary>"devkit content build": the CDN layout and the player's built-in folder from a content source folder.</summary>
internal static class BuildCommand
{
    public static Command Create()
    {
        var source = new Argument<string>("SOURCE") { Description = "The content source folder (holding content.json)." };
        source.Validators.Add(r => OptionChecks.ExistingFolder(r, "SOURCE", r.GetValueOrDefault<string>()));
        var output = new Argument<string>("OUT") { Description = "The output folder: the CDN layout, and builtin/ unless --builtin is given." };
        // This check also creates the folder and writes and deletes a small probe file, so parsing
        // alone can leave an empty output folder behind.
        output.Validators.Add(r => OptionChecks.WritableFolder(r, "OUT", r.GetValueOrDefault<string>()));
        var platform = new Option<string>("--platform") { Description = "The platform name of the CDN paths, e.g. WebGL.", HelpName = "NAME", Required = true };
        var version = new Option<string>("--content-version") { Description = "The content version of the CDN paths, e.g. 0.0.1 (the player's launch setting version).", HelpName = "VERSION", Required = true };
        var builtIn = new Option<string>("--builtin") { Description = "The player's built-in folder (default: OUT/builtin).", HelpName = "DIR" };
        // Without the option the value is null, which the check lets pass; the same holds for the
        // other optional paths.
        builtIn.Validators.Add(r => OptionChecks.WritableFolder(r, "--builtin", r.GetValueOrDefault<string>()));
        var signingKey = new Option<string>("--signing-key") { Description = "The private key that signs code modules (default: the development key of devkit keys, made on first use).", HelpName = "FILE" };
        signingKey.Validators.Add(r => OptionChecks.ExistingFile(r, "--signing-key", r.GetValueOrDefault<string>()));
        var overlay = new Option<string>("--overlay") { Description = "A folder laid over SOURCE, with the same group folders, for files other build steps make.", HelpName = "DIR" };
        overlay.Validators.Add(r => OptionChecks.ExistingFolder(r, "--overlay", r.GetValueOrDefault<string>()));
        var launchSettings = new Option<string>("--launch-settings") { Description = "A player's launch.json that gets the signing key's public part as codePublicKey.", HelpName = "FILE" };

        var command = new Command("build", "Builds catalogs, bundles, hashes and signed code modules; rebuilds only the bundles whose inputs changed.")
        {
            source, output, platform, version, builtIn, signingKey, overlay, launchSettings,
        };
        // The development key is made only when no key is given, as ?? skips EnsureDefault
        // otherwise. The key stays open until the action ends, because both the build and the
        // export of its public part use it.
        command.SetAction(parse =>
        {
            // Code modules are signed with the given key, else with the development key, made on first use.
            using var key = DevKeys.LoadPrivateKey(parse.GetValue(signingKey) ?? DevKeys.EnsureDefault());
            // The settings file is written only after Build returns, so a build that throws leaves
            // its key entry as it was.
            new ContentBuilder
            {
                Source = parse.GetRequiredValue(source),
                Output = parse.GetRequiredValue(output),
                Platform = parse.GetRequiredValue(platform),
                Version = parse.GetRequiredValue(version),
                BuiltInOutput = parse.GetValue(builtIn),
                Overlay = parse.GetValue(overlay),
                SigningKey = key,
                Log = parse.InvocationConfiguration.Output,
            }.Build();
            // The player that loads this content must trust the key it was signed with.
            if (parse.GetValue(launchSettings) is { } settings)
                LaunchSettingsFile.SetCodePublicKey(settings, ZD.CodeSignature.ExportPublicKey(key));
            // Failure is signalled by exceptions and not by another return value; CommandRunner
            // turns the expected kinds into one error line and an exit code.
            return 0;
        });
        return command;
    }
}
