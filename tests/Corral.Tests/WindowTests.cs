namespace Corral.Tests;

/// <summary>The executable in a window: the first level with its HUD, both end-of-level panels, and what happens without a display.</summary>
public class WindowTests
{
    /// <summary>Shoots the first level on a store in memory after <paramref name="frames"/> frames, with more arguments.</summary>
    private static PngFile Shoot(string dir, string name, int frames, params string[] more)
    {
        string shot = Path.Combine(dir, "shots", name + ".png");
        var r = Exe.RunIn(SilentAudio(), ["--level", "1", "--screenshot", shot, "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", dir, .. more]);
        Assert.True(r.Code == 0, $"{name}: exit {r.Code}: {r.Err}");
        var png = PngFile.Read(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        return png;
    }

    private static int Count(PngFile png, Func<(byte R, byte G, byte B), bool> kind, int x0 = 0, int y0 = 0, int x1 = int.MaxValue, int y1 = int.MaxValue)
    {
        int n = 0;
        for (int y = y0; y < Math.Min(y1, png.Height); y += 2)
        {
            for (int x = x0; x < Math.Min(x1, png.Width); x += 2)
            {
                if (kind(png.Pixel(x, y)))
                    n++;
            }
        }
        return n;
    }

    private static bool CauseText((byte R, byte G, byte B) p) => p.R < 200 && p.B > p.R + 20;

    [DisplayFact]
    public void The_first_level_shows_its_board_balls_and_HUD_and_each_end_shows_its_panel()
    {
        var dir = Directory.CreateTempSubdirectory("corral-shot-").FullName;
        try
        {
            var level = Shoot(dir, "level", 110);
            var pill = level.Pixel(270, 68);
            Assert.True(pill.R > 235 && pill.G > 235 && pill.B > 235, $"the level pill is not white: {pill}");
            var sky = level.Pixel(270, 20);
            Assert.True(sky.B > 200 && sky.B > sky.R, $"the top of the background is not light blue: {sky}");
            int red = Count(level, p => p.R > 200 && p.G < 175 && p.B < 175);
            Assert.True(red > 500, $"only {red} red samples: no balls or goal area drawn");

            var win = Shoot(dir, "win", 135, "--end-level", "win", "--end-after", "1");
            var next = win.Pixel(160, 550);
            Assert.True(next.G > 180 && next.G > next.R + 60 && next.G > next.B + 60, $"the Next button is not green: {next}");
            var card = win.Pixel(270, 370);
            Assert.True(card.R > 245 && card.G > 245 && card.B > 245, $"the win card is not white: {card}");
            Assert.Equal(0, Count(win, CauseText, 100, 422, 440, 446));

            var lose = Shoot(dir, "lose", 150, "--end-level", "lose", "--end-after", "1");
            var replay = lose.Pixel(160, 550);
            Assert.True(replay.R > 230 && replay.G is > 120 and < 200 && replay.B < 110, $"the Replay button is not orange: {replay}");
            // The cause line sits under the title in grey-blue text; a win has none.
            int cause = Count(lose, CauseText, 100, 422, 440, 446);
            Assert.True(cause > 40, $"only {cause} text samples where the cause line should be");
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [DisplayFact]
    public void Multisampling_follows_the_graphics_by_default_and_the_option_overrides_it()
    {
        var dir = Directory.CreateTempSubdirectory("corral-msaa-").FullName;
        try
        {
            string Chosen(params string[] more)
            {
                Shoot(dir, "msaa", 2, more);
                var line = File.ReadLines(Path.Combine(dir, "corral.log")).Last(l => l.Contains("Graphics: ", StringComparison.Ordinal));
                return line;
            }

            var auto = Chosen();
            // Under a virtual display the graphics are drawn in software, and then 3D frames are not multisampled.
            bool software = auto.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) || auto.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || auto.Contains("swrast", StringComparison.OrdinalIgnoreCase);
            Assert.Contains(software ? "drawn without multisampling (auto)" : "multisampled (auto)", auto);
            Assert.Contains("3D frames multisampled (on)", Chosen("--multisample", "on"));
            Assert.Contains("drawn without multisampling (off)", Chosen("--multisample", "off"));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void Without_a_display_the_window_says_what_to_do_and_exits_non_zero()
    {
        if (!OperatingSystem.IsLinux())
            return;
        var dir = Directory.CreateTempSubdirectory("corral-nodisplay-").FullName;
        try
        {
            var env = SilentAudio();
            env["DISPLAY"] = null;
            env["WAYLAND_DISPLAY"] = null;
            var r = Exe.RunIn(env, "--frames", "1", "--data-dir", dir);
            Assert.Equal(3, r.Code);
            Assert.Contains("DISPLAY is not set", r.Err);
            Assert.Contains("xvfb-run", r.Err);
            Assert.Contains("corral headless", r.Err);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    internal static Dictionary<string, string?> SilentAudio() => new() { ["ALSA_CONFIG_PATH"] = NullSoundCard.Value };

    // A null sound card keeps the audio path running in CI without a device. Written once per test run
    // to a file of its own and moved into place whole: rewriting one shared file while another test's
    // game (or another run's) was reading it handed that game a cut-off sound configuration.
    private static readonly Lazy<string> NullSoundCard = new(() =>
    {
        string conf = Path.Combine(Path.GetTempPath(), $"corral-test-alsa-{Environment.ProcessId}.conf");
        string part = conf + ".part";
        File.WriteAllText(part, "</usr/share/alsa/alsa.conf>\npcm.!default { type null }\nctl.!default { type hw card 0 }\n");
        File.Move(part, conf, overwrite: true);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(conf);
        return conf;
    });
}
