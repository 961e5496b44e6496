/*
 * Tests how command-line arguments and a JSON settings file become field values on a launch
 * object. The private Settings class plays that object: LaunchSetting.Of turns its fields into
 * Table once, and the tests hand that table to PlayerOptions.Parse. Parse comes first, then
 * ReadSettingsFile, then ApplyTo, which writes the values into a Settings instance for comparison.
 * Failures are compared by their exact message through ErrorOf. The test framework makes a new
 * instance for each test case, so each has its own temporary folder, which Dispose deletes.
 */
using Player;

namespace Player.Tests;

public sealed class PlayerOptionsTests : IDisposable
{
    // The kinds of field a launch component carries, under the naming patterns it uses.
    private sealed class Settings
    {
        /// <summary>
        /// The order of these fields is the option order the first test expects, and their initial
        /// values are the defaults that other tests compare against.
        /// </summary>
        public int logLevel = 5;
        public string cdn = "http://default/";
        public string game_channel_id = "test";
        public bool isDebug = true;
        public bool isClientDev = false;
        public float debugOffsetTop = 0;
        public bool limitLogin = true;
        /// <summary>
        /// Left out of the table because it is readonly; "--notASetting" must be an unknown option.
        /// </summary>
        public readonly int notASetting = 1;
        /// <summary>
        /// A byte array setting is given as a file name and filled with that file's bytes.
        /// </summary>
        public byte[]? launchUI = null;
        /// <summary>
        /// Public and writable, but object is not a kind of value that can be read from text, so it
        /// gets no option.
        /// </summary>
        public object? notPlain = null;
        /// <summary>
        /// With the property below, this shows that neither a private field nor a property becomes
        /// a setting; its name is also refused as a key in the file.
        /// </summary>
        private bool isSdkParamsInit = false;
        public bool SdkParamsInit => isSdkParamsInit;
    }

    /// <summary>
    /// Built from the type alone, so it holds no values of a Settings instance and all tests can
    /// share it.
    /// </summary>
    private static readonly IReadOnlyList<LaunchSetting> Table = LaunchSetting.Of(typeof(Settings));
    private readonly string _folder = Directory.CreateTempSubdirectory("player-options-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// With null nothing is written, so the path names a missing file, unless an earlier call in
    /// the same test wrote one, which then stays in force.
    /// </summary>
    private string SettingsFile(string? json)
    {
        var path = Path.Combine(_folder, PlayerOptions.SettingsFileName);
        if (json is not null)
            File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// Runs the whole path on a new Settings, so a field that neither source names keeps its
    /// initial value. The command line is parsed before the file is read, yet its values win.
    /// </summary>
    private Settings Apply(string[] args, string? json = null)
    {
        var settings = new Settings();
        var options = PlayerOptions.Parse(args, Table);
        options.ReadSettingsFile(SettingsFile(json));
        options.ApplyTo(settings);
        return settings;
    }

    /// <summary>
    /// Assert.Throws accepts only OptionException itself, so another exception type, even a derived
    /// one, fails the test.
    /// </summary>
    private static string ErrorOf(Action action) => Assert.Throws<OptionException>(action).Message;

    [Fact]
    public void Options_are_made_from_the_plain_public_fields_only()
    {
        // Compares order and length too, so a field wrongly let in fails here just as a missing
        // one does.
        Assert.Equal(
            ["--log-level", "--cdn", "--game-channel-id", "--debug", "--client-dev", "--debug-offset-top", "--limit-login", "--launch-ui"],
            Table.Select(s => s.Option));
    }

    /// <summary>
    /// An underscore or a capital after a small letter starts a new word, while a run of capitals
    /// stays one word (launchUI gives launch-ui). A leading "is" is dropped, except when it is the
    /// whole name.
    /// </summary>
    [Theory]
    [InlineData("logLevel", "log-level")]
    [InlineData("game_channel_id", "game-channel-id")]
    [InlineData("isClientDev", "client-dev")]
    [InlineData("isDebug", "debug")]
    [InlineData("launchUI", "launch-ui")]
    [InlineData("openDownLoad", "open-down-load")]
    [InlineData("test", "test")]
    [InlineData("is", "is")]
    public void Option_names_are_the_field_names_in_words(string field, string option) => Assert.Equal(option, LaunchSetting.OptionName(field));

    [Fact]
    public void Every_kind_of_value_is_read_from_the_command_line()
    {
        // Covers the edge cases of values: "-2" is a value and not an option, only the first "="
        // separates name from value, an empty text is allowed, and true or false may be in any
        // case.
        var s = Apply(["--log-level", "-2", "--cdn=http://cdn.test/a?b=c", "--game-channel-id", "", "--debug", "FALSE",
            "--client-dev", "true", "--debug-offset-top", "12.5", "--limit-login=false"]);

        Assert.Equal((-2, "http://cdn.test/a?b=c", "", false, true, 12.5f, false),
            (s.logLevel, s.cdn, s.game_channel_id, s.isDebug, s.isClientDev, s.debugOffsetTop, s.limitLogin));
    }

    [Fact]
    public void Player_options_and_defaults()
    {
        var none = PlayerOptions.Parse([], Table);
        Assert.Equal((false, false, (int?)null, (string?)null), (none.Headless, none.Help, none.Frames, none.Screenshot));
        var s = Apply([]);
        Assert.Equal((5, "http://default/", true, false), (s.logLevel, s.cdn, s.isDebug, s.isClientDev));

        // "-h" is the short form of "--help" and may stand beside other options.
        Assert.True(PlayerOptions.Parse(["--headless", "--frames", "600", "-h"], Table).Help);
        var shot = Path.Combine(_folder, "a.png");
        // "--debug" is followed by another option, so it takes no value. isClientDev starts as
        // false, so its true below can only come from the bare option.
        var all = PlayerOptions.Parse(["--frames", "600", "--screenshot", shot, "--log-level", "3", "--log-level", "4", "--debug", "--client-dev"], Table);
        Assert.Equal((false, false, (int?)600, shot), (all.Headless, all.Help, all.Frames, all.Screenshot));
        var settings = new Settings();
        // A settings file that does not exist is no error.
        all.ReadSettingsFile(SettingsFile(null));
        all.ApplyTo(settings);
        // The last of a repeated option counts; a bare true-or-false setting is true.
        Assert.Equal((4, true, true), (settings.logLevel, settings.isDebug, settings.isClientDev));
    }

    /// <summary>
    /// Each command line is split at spaces, so "--cdn a b" is three arguments: "a" is the value
    /// and "b" is left over. 99999999999 is refused because it does not fit an int, and "1,5"
    /// because a comma is no decimal point.
    /// </summary>
    [Theory]
    [InlineData("--frames abc", "--frames: \"abc\" is not a whole number")]
    [InlineData("--frames 0", "--frames: \"0\" must be 1 or more")]
    [InlineData("--frames", "--frames: a value is missing")]
    [InlineData("--screenshot=", "--screenshot: a value is missing")]
    [InlineData("--screenshot a.jpg", "--screenshot: \"a.jpg\" does not end in .png (the screenshot is a PNG file)")]
    [InlineData("--log-level 1.5", "--log-level: \"1.5\" is not a whole number")]
    [InlineData("--log-level 99999999999", "--log-level: \"99999999999\" is not a whole number")]
    [InlineData("--debug yes", "--debug: \"yes\" is not true or false")]
    [InlineData("--debug-offset-top NaN", "--debug-offset-top: \"NaN\" is not a number")]
    [InlineData("--debug-offset-top 1,5", "--debug-offset-top: \"1,5\" is not a number")]
    [InlineData("--headless=yes", "--headless: \"yes\" is not true or false")]
    [InlineData("--cdn", "--cdn: a value is missing")]
    [InlineData("--cdn a b", "unexpected argument \"b\"")]
    [InlineData("--nope 1", "unknown option \"--nope\" (see --help)")]
    [InlineData("--is-debug true", "unknown option \"--is-debug\" (see --help)")]
    [InlineData("--notASetting 2", "unknown option \"--notASetting\" (see --help)")]
    [InlineData("headless", "unexpected argument \"headless\"")]
    public void Bad_options_and_values_give_one_line_naming_them(string commandLine, string error) =>
        Assert.Equal(error, ErrorOf(() => PlayerOptions.Parse(commandLine.Split(' '), Table)));

    [Fact]
    public void The_settings_file_overrides_defaults_and_the_command_line_overrides_the_file()
    {
        // logLevel is 5 by default, 2 in the file and 4 on the command line, and ends as 4.
        // game_channel_id is in neither source and stays "test". The whole number 3 is accepted
        // for a float field.
        var s = Apply(["--log-level", "4"], """
            {
              // comments and a trailing comma are allowed
              "logLevel": 2, "cdn": "http://file/", "isDebug": false, "debugOffsetTop": 3,
            }
            """);

        Assert.Equal((4, "http://file/", false, 3f, "test"), (s.logLevel, s.cdn, s.isDebug, s.debugOffsetTop, s.game_channel_id));
    }

    /// <summary>
    /// Keys in the file are field names, not option names, so "log-level" is unknown here. The JSON
    /// type must match as well: the text "2" is no whole number, although the command line takes
    /// its numbers as text.
    /// </summary>
    [Theory]
    [InlineData("""{"logLevel": 2,""", "launch.json: not valid JSON (line 1)")]
    [InlineData("""{"logLevel": 2}x""", "launch.json: not valid JSON (line 1)")]
    [InlineData("", "launch.json: not valid JSON (line 1)")]
    [InlineData("[1]", "launch.json: must hold one JSON object")]
    [InlineData("""{"cdn": "x", "nope": 1}""", "launch.json: unknown setting \"nope\"")]
    [InlineData("""{"log-level": 1}""", "launch.json: unknown setting \"log-level\"")]
    [InlineData("""{"isSdkParamsInit": true}""", "launch.json: unknown setting \"isSdkParamsInit\"")]
    [InlineData("""{"isDebug": "yes"}""", "launch.json: \"isDebug\": \"yes\" is not true or false")]
    [InlineData("""{"logLevel": "2"}""", "launch.json: \"logLevel\": \"2\" is not a whole number")]
    [InlineData("""{"logLevel": 2.5}""", "launch.json: \"logLevel\": 2.5 is not a whole number")]
    [InlineData("""{"cdn": null}""", "launch.json: \"cdn\": null is not a text")]
    [InlineData("""{"debugOffsetTop": true}""", "launch.json: \"debugOffsetTop\": true is not a number")]
    public void A_bad_settings_file_is_named_in_the_error_and_changes_nothing(string json, string error)
    {
        var settings = new Settings();
        var options = PlayerOptions.Parse(["--log-level", "1"], Table);

        Assert.Equal(error, ErrorOf(() => options.ReadSettingsFile(SettingsFile(json))));
        options.ApplyTo(settings);
        // The command line's 1 survives the failed read. In the case with "cdn" before "nope", cdn
        // keeps its default, so a valid entry ahead of the bad one is not applied either.
        Assert.Equal((1, "http://default/", true), (settings.logLevel, settings.cdn, settings.isDebug));
    }

    [Fact]
    public void A_raw_bytes_setting_reads_the_file_named_relative_to_where_it_is_given()
    {
        File.WriteAllBytes(Path.Combine(_folder, "ui.bytes"), [1, 2, 3]);
        // The bare name is found because it is resolved against the folder of launch.json, not the
        // current directory.
        Assert.Equal([1, 2, 3], Apply([], """{"launchUI": "ui.bytes"}""").launchUI);
        Assert.Equal([1, 2, 3], Apply(["--launch-ui", Path.Combine(_folder, "ui.bytes")]).launchUI);

        var missing = Path.Combine(_folder, "nope.bytes");
        // The command line's file is read during Parse, so the error comes before any settings
        // file is looked at.
        Assert.Equal($"--launch-ui: \"{missing}\" cannot be read: no such file", ErrorOf(() => PlayerOptions.Parse(["--launch-ui", missing], Table)));
        Assert.Equal("launch.json: \"launchUI\": 3 is not a file name", ErrorOf(() => Apply([], """{"launchUI": 3}""")));
        Assert.Equal("launch.json: \"launchUI\": \"nope.bytes\" cannot be read: no such file", ErrorOf(() => Apply([], """{"launchUI": "nope.bytes"}""")));
    }

    [Fact]
    public void Help_lists_every_setting_with_its_default()
    {
        var output = new StringWriter();
        // The defaults shown in the help are taken from the Settings instance passed here; text is
        // printed in quotes, numbers and booleans without.
        PlayerOptions.Parse(["--help"], Table, new Settings()).WriteHelp(output);
        var help = output.ToString();

        Assert.Contains("--frames <N>", help, StringComparison.Ordinal);
        foreach (var s in Table)
            Assert.Contains(s.Option, help, StringComparison.Ordinal);
        Assert.Contains("(launch.json: \"logLevel\"; default 5)", help, StringComparison.Ordinal);
        Assert.Contains("(launch.json: \"cdn\"; default \"http://default/\")", help, StringComparison.Ordinal);
        Assert.Contains("(launch.json: \"isDebug\"; default true)", help, StringComparison.Ordinal);
    }
}
