/*
 * Turns the command line into options that callers can read but not set. Parse walks the arguments
 * once from left to right, storing each into its property, and tests combinations only after the
 * loop, since options may come in any order. A refusal is a FormatException, which Program prints
 * above the usage text before it exits with status 2. A repeated option overwrites its earlier
 * value. Paths and level names are kept as plain text here; whether they exist is found out by the
 * code that uses them.
 */
using System.Globalization;

namespace Siegefire.App;

/// <summary>What the command line asked for.</summary>
public sealed class LaunchOptions
{
    /// <summary>
    /// Printed for --help and after a refused command line. The defaults in it are written by hand,
    /// so a change to Width, Height or MaxShots below, or to the one-second screenshot delay in
    /// Program, has to be repeated here.
    /// </summary>
    public const string Usage = """
        Usage: Siegefire [options]

          (no options)            play the game in a window (540 x 960, resizable)
          --screenshot FILE       save a PNG of the window to FILE after --after seconds, then quit
          --after SECONDS         when to take the screenshot (default 1); with --headless: run this long, then quit
          --headless              run without a window, drawing and sound
          --size WIDTHxHEIGHT     window size in pixels (default: as last left, at first 540x960)
          --data-folder DIR       where saves, logs and screenshots go (default: the user's data folder)
          --demo ui               show every interface widget and an animated figure
          --demo scene            show the renderer's test scene: lit blocks, shadows and fire
          --demo structure        show a wall of blocks parting in two and a block in it burning away
          --sandbox LEVEL         open a level (a number or a file name) to play with, without game rules:
                                    drag and release        aim and shoot
                                    click a block           set it on fire
                                    right-click             set off an explosion there
                                    the bar or 1 to 9       choose an owned weapon
                                    arrow keys, wheel       turn, raise and bring the view nearer
                                    R                       build the level again
                                    H                       show or hide the on-screen help
          --replay FILE           play a recorded attempt (a .json file) back in the window; with
                                  --headless: play it as fast as it goes and print how it ended and
                                  the world's state hash
          --solve LEVEL           search shots that win a level (a number or a file name) without a
                                  window, on every core, and write the winning attempt beside the
                                  level file as NN-name.solution.json
          --weapons LIST          with --solve: the weapons to try, by name, comma-separated
                                  (default: the weapons owned from the start)
          --max-shots N           with --solve: give up beyond N shots (default 4)
          --check-solutions [DIR] play every catalogued level's solution (or every solution in DIR) headless,
                                  say of each whether it still wins, write the end it reaches now into
                                  those that do and list those that do not (status 5 when any does not)
          --threads N             with --solve or --check-solutions: how many threads play side by side
                                  (default: every core for --solve, half of them for --check-solutions)
          --consent-region REGION eu: ask for advertising consent before advertisements start; none: do not
                                  (default: the SIEGEFIRE_CONSENT_REGION environment variable, else the
                                  settings file services.json beside the game)
          --unlock-all            debug, bypasses the coins: own every weapon for this run (nothing is saved;
                                  the log says so)
          --debug                 open the testers' panel after the loading bar: jump to a level, refill the
                                  weapons, hide the interface, add coins, erase the saves (F9 on the menu opens it too)
          --help                  show this help

        Keys: Escape pauses (resume, settings, restart, quit); arrows and Enter drive the panels;
        F11 or Alt+Enter toggles fullscreen, F3 shows the frame times, F12 saves a screenshot
        beside the logs.
        Without a display, run under a virtual one: ./run-under-xvfb.sh [options]
        """;

    /// <summary>
    /// Parse does not stop at --help: the rest of the line must still be valid for the help to be
    /// shown with status 0.
    /// </summary>
    public bool ShowHelp { get; private set; }

    /// <summary>
    /// Together with ReplayFile this selects the replay's own headless command in Program;
    /// otherwise it leads to HeadlessRun.
    /// </summary>
    public bool Headless { get; private set; }

    public string? ScreenshotPath { get; private set; }

    /// <summary>
    /// Null has to stay distinct from a number: a screenshot then waits 1 second, while a headless
    /// run goes on until the game quits or Ctrl+C.
    /// </summary>
    public float? AfterSeconds { get; private set; }

    /// <summary>The size came from the command line (otherwise the window opens as the player left it, a replay at the size it was played in).</summary>
    public bool SizeGiven { get; private set; }

    /// <summary>
    /// Changed only together with Height, by --size; SizeGiven tells a typed 540x960 from this
    /// default.
    /// </summary>
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>
    /// Null means the user's default data folder, which Program resolves when it locks the folder.
    /// </summary>
    public string? DataFolder { get; private set; }

    /// <summary>The demo to show instead of the game ("ui", "scene" or "structure"), or none.</summary>
    public string? Demo { get; private set; }

    /// <summary>Open the testers' panel after the loading bar.</summary>
    public bool DebugPanel { get; private set; }

    /// <summary>The level to open in the sandbox, or none.</summary>
    public string? SandboxLevel { get; private set; }

    /// <summary>The attempt file to play back, or none.</summary>
    public string? ReplayFile { get; private set; }

    /// <summary>The level to solve, or none.</summary>
    public string? SolveLevel { get; private set; }

    /// <summary>The weapons the solver may use, or none for those owned from the start.</summary>
    public IReadOnlyList<string>? Weapons { get; private set; }

    /// <summary>
    /// Holds 4 whether or not the option was typed, so Parse looks in the arguments themselves to
    /// learn if it was given.
    /// </summary>
    public int MaxShots { get; private set; } = 4;

    /// <summary>Check every shipped solution (or those of <see cref="CheckSolutionsFolder"/>).</summary>
    public bool CheckSolutions { get; private set; }

    /// <summary>The folder whose solutions to check, or none for the catalogue's.</summary>
    public string? CheckSolutionsFolder { get; private set; }

    /// <summary>Threads for --solve or --check-solutions, or none for their default.</summary>
    public int? Threads { get; private set; }
    /// <summary>The consent region asked for on the command line ("eu" or "none"), or none.</summary>
    public string? ConsentRegion { get; private set; }
    /// <summary>Play-testing: every weapon is owned for this run, without touching the saved progress.</summary>
    public bool UnlockAll { get; private set; }

    /// <summary>Reads the arguments; throws <see cref="FormatException"/> naming the bad one.</summary>
    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var options = new LaunchOptions();
        // Options with a value move the index as well: for "--size 800x600 --debug", Value steps i
        // from 0 to 1 and the loop's own step then lands on --debug at 2.
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--debug":
                    options.DebugPanel = true;
                    break;
                case "--screenshot":
                    options.ScreenshotPath = Value(args, ref i);
                    break;
                case "--after":
                    string seconds = Value(args, ref i);
                    // The negated comparison refuses NaN too, which "after < 0" would let through.
                    // Infinity passes that test and needs its own. A value such as -5 gets this
                    // far because Value turns away only a leading double dash.
                    if (!float.TryParse(seconds, NumberStyles.Float, CultureInfo.InvariantCulture, out float after) || !(after >= 0f) || float.IsInfinity(after))
                    {
                        throw new FormatException($"--after needs a number of seconds of at least 0, got '{seconds}'");
                    }

                    options.AfterSeconds = after;
                    break;
                case "--size":
                    string size = Value(args, ref i);
                    var parts = size.Split('x', 'X');
                    // The count of parts is tested first, so "800" (one part) and "8x6x4" (three)
                    // are refused before parts[1] is read. Both limits are inclusive.
                    if (parts.Length != 2 || !int.TryParse(parts[0], CultureInfo.InvariantCulture, out int w) || !int.TryParse(parts[1], CultureInfo.InvariantCulture, out int h)
                        || w < 64 || h < 64 || w > 8192 || h > 8192)
                    {
                        throw new FormatException($"--size needs WIDTHxHEIGHT between 64 and 8192 pixels, got '{size}'");
                    }

                    (options.Width, options.Height) = (w, h);
                    options.SizeGiven = true;
                    break;
                case "--data-folder":
                    options.DataFolder = Value(args, ref i);
                    // An empty quoted argument passes through Value, so it has to be caught here.
                    if (string.IsNullOrWhiteSpace(options.DataFolder))
                    {
                        throw new FormatException("--data-folder needs a folder; an empty name would put the saves wherever the game was started");
                    }

                    break;
                case "--demo":
                    string demo = Value(args, ref i);
                    // The match is case-sensitive, and GameScenes compares the same names. A demo
                    // added here needs its branch in GameScenes.Register too, or it would fall
                    // through to the game itself without its saves opened.
                    if (demo is not ("ui" or "scene" or "structure"))
                    {
                        throw new FormatException($"unknown demo '{demo}'; there are: ui, scene, structure");
                    }

                    options.Demo = demo;
                    break;
                case "--sandbox":
                    options.SandboxLevel = Value(args, ref i);
                    break;
                case "--replay":
                    options.ReplayFile = Value(args, ref i);
                    break;
                case "--solve":
                    options.SolveLevel = Value(args, ref i);
                    break;
                case "--weapons":
                    // Blank entries are dropped and names trimmed: "Bow, ,Fan" gives Bow and Fan,
                    // while "," gives none and is refused. The names are not compared with the
                    // game's weapons here.
                    var names = Value(args, ref i).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
                    if (names.Length == 0)
                    {
                        throw new FormatException("--weapons needs weapon names separated by commas, for example Bow,Fan");
                    }

                    options.Weapons = names;
                    break;
                case "--max-shots":
                    string shots = Value(args, ref i);
                    // NumberStyles.None takes digits only, so "+4", "-4" and " 4" fail to parse
                    // before the range is looked at.
                    if (!int.TryParse(shots, NumberStyles.None, CultureInfo.InvariantCulture, out int maxShots) || maxShots is < 1 or > 50)
                    {
                        throw new FormatException($"--max-shots needs a whole number from 1 to 50, got '{shots}'");
                    }

                    options.MaxShots = maxShots;
                    break;
                case "--check-solutions":
                    options.CheckSolutions = true;
                    // The folder is optional, so Value, which throws when nothing follows, cannot
                    // read it. In "--check-solutions --threads 4" the folder stays null and
                    // --threads is read next; in "--check-solutions levels" the word is taken and
                    // skipped.
                    if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        options.CheckSolutionsFolder = args[++i];
                    }

                    break;
                case "--threads":
                    string threads = Value(args, ref i);
                    // Left null when not given, so that each command can choose its own default.
                    if (!int.TryParse(threads, NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count is < 1 or > 256)
                    {
                        throw new FormatException($"--threads needs a whole number from 1 to 256, got '{threads}'");
                    }

                    options.Threads = count;
                    break;
                case "--consent-region":
                    string region = Value(args, ref i);
                    // The normalised form is stored, and it takes precedence over the environment
                    // variable and the settings file. An unknown region stops the launch here,
                    // whereas one from the environment is only warned about and ignored.
                    options.ConsentRegion = Game.Services.ServiceSettings.NormaliseRegion(region)
                        ?? throw new FormatException($"unknown consent region '{region}'; there are: {string.Join(", ", Game.Services.ServiceSettings.ConsentRegions)}");
                    break;
                case "--unlock-all":
                    options.UnlockAll = true;
                    break;
                default:
                    // A stray word that no option took as its value ends up here as well.
                    throw new FormatException($"unknown option '{arg}'");
            }
        }

        // The count below would refuse this pair too; testing it first gives a message that names
        // just these two.
        if (options.Demo != null && options.SandboxLevel != null)
        {
            throw new FormatException("--demo and --sandbox cannot be combined");
        }

        // Later code takes the first mode its tests come to, so a second one would be silently
        // dropped. For example, --solve with --replay counts 2 and is refused.
        int modes = (options.Demo != null ? 1 : 0) + (options.SandboxLevel != null ? 1 : 0) + (options.ReplayFile != null ? 1 : 0) + (options.SolveLevel != null ? 1 : 0) + (options.CheckSolutions ? 1 : 0);
        if (modes > 1)
        {
            throw new FormatException("choose one of --demo, --sandbox, --replay, --solve and --check-solutions");
        }

        if (options.Threads != null && options.SolveLevel == null && !options.CheckSolutions)
        {
            throw new FormatException("--threads goes with --solve or --check-solutions");
        }

        // Searching the arguments by text is reliable because neither Value nor the optional
        // folder accepts a word starting with a double dash, so a match is the option itself.
        if (options.SolveLevel == null && (options.Weapons != null || args.Contains("--max-shots")))
        {
            throw new FormatException("--weapons and --max-shots go with --solve");
        }

        // The flag is handed only to GameScene.Register, and the demo and sandbox branches return
        // before that call.
        if (options.DebugPanel && (options.Demo != null || options.SandboxLevel != null))
        {
            throw new FormatException("--debug opens the game's panel; it cannot be combined with --demo or --sandbox");
        }

        // The screenshot path is used only by the window's run, which a headless launch never
        // reaches.
        if (options.Headless && options.ScreenshotPath != null)
        {
            throw new FormatException("--screenshot needs a window; it cannot be combined with --headless");
        }

        return options;
    }

    /// <summary>
    /// Expects i on the option and leaves it on the value, so the caller's loop moves on to the
    /// next option. Refusing a leading double dash makes "--screenshot --debug" complain of a
    /// missing value instead of saving to a file named --debug.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // The index has not moved yet, so args[i] is still the option to name.
            throw new FormatException($"{args[i]} needs a value");
        }

        return args[++i];
    }
}
