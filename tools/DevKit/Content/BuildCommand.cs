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
        output.Validators.Add(r => OptionChecks.WritableFolder(r, "OUT", r.GetValueOrDefault<string>()));
        var platform = new Option<string>("--platform") { Description = "The platform name of the CDN paths, e.g. WebGL.", HelpName = "NAME", Required = true };
        var version = new Option<string>("--content-version") { Description = "The content version of the CDN paths, e.g. 0.0.1 (the player's launch setting version).", HelpName = "VERSION", Required = true };
        var builtIn = new Option<string>("--builtin") { Description = "The player's built-in folder (default: OUT/builtin).", HelpName = "DIR" };
        builtIn.Validators.Add(r => OptionChecks.WritableFolder(r, "--builtin", r.GetValueOrDefault<string>()));
        var signingKey = new Option<string>("--signing-key") { Description = "The private key that signs code modules (default: the development key of devkit keys, when there is one).", HelpName = "FILE" };
        signingKey.Validators.Add(r => OptionChecks.ExistingFile(r, "--signing-key", r.GetValueOrDefault<string>()));

        var command = new Command("build", "Builds catalogs, bundles, hashes and signed code modules; rebuilds only the bundles whose inputs changed.")
        {
            source, output, platform, version, builtIn, signingKey,
        };
        command.SetAction(parse =>
        {
            // Code modules are signed with the given key, else with the development key when there is one.
            var keyPath = parse.GetValue(signingKey) ?? (File.Exists(DevKeys.DefaultPrivateKey) ? DevKeys.DefaultPrivateKey : null);
            using var key = keyPath is null ? null : DevKeys.LoadPrivateKey(keyPath);
            new ContentBuilder
            {
                Source = parse.GetRequiredValue(source),
                Output = parse.GetRequiredValue(output),
                Platform = parse.GetRequiredValue(platform),
                Version = parse.GetRequiredValue(version),
                BuiltInOutput = parse.GetValue(builtIn),
                SigningKey = key,
                Log = parse.InvocationConfiguration.Output,
            }.Build();
            return 0;
        });
        return command;
    }
}
