/*
 * Builds the keys subcommand, whose action has DevKeys.Create write the pair and prints the public
 * key it returns as a launch setting.
 */
using System.CommandLine;

namespace DevKit;

/// <summary>"devkit keys": a development code signing key pair.</summary>
internal static class KeysCommand
{
    public static Command Create()
    {
        var folder = new Option<string>("--dir") { Description = $"Where the pair is written (default: {DevKeys.DefaultFolder}).", HelpName = "DIR" };
        folder.Validators.Add(r => OptionChecks.WritableFolder(r, "--dir", r.GetValueOrDefault<string>()));
        var command = new Command("keys", "Makes the development code signing key pair and prints the player's codePublicKey setting.") { folder };
        command.SetAction(parse =>
        {
            // The option has no default value, so leaving out --dir gives null and selects the
            // default folder. Create throws if either key file already exists there, before
            // anything is printed.
            var dir = parse.GetValue(folder) ?? DevKeys.DefaultFolder;
            var publicKey = DevKeys.Create(dir);
            var output = parse.InvocationConfiguration.Output;
            output.WriteLine($"Code signing key pair written to {Path.GetFullPath(dir)}");
            output.WriteLine($"The player's launch.json needs: \"codePublicKey\": \"{publicKey}\"");
            return 0;
        });
        return command;
    }
}
