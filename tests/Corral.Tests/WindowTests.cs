namespace Corral.Tests;

/// <summary>The executable in a window: the demo scene's screenshot, and what happens without a display.</summary>
public class WindowTests
{
    [DisplayFact]
    public void The_demo_screenshot_shows_the_board_balls_and_the_canvas()
    {
        var dir = Directory.CreateTempSubdirectory("corral-shot-").FullName;
        try
        {
            string shot = Path.Combine(dir, "shots", "demo.png");
            var r = Exe.RunIn(SilentAudio(), "demo", "--screenshot", shot, "--frames", "20", "--data-dir", dir);
            Assert.True(r.Code == 0, $"exit {r.Code}: {r.Err}");
            var png = PngFile.Read(shot);
            Assert.Equal((540, 960), (png.Width, png.Height));

            // Not blank: many colours, and the parts where they belong.
            var colours = new HashSet<int>();
            int saturated = 0;
            for (int y = 0; y < png.Height; y += 2)
            {
                for (int x = 0; x < png.Width; x += 2)
                {
                    var (cr, cg, cb) = png.Pixel(x, y);
                    colours.Add((cr >> 3) << 10 | (cg >> 3) << 5 | (cb >> 3));
                    if (Math.Max(cr, Math.Max(cg, cb)) - Math.Min(cr, Math.Min(cg, cb)) > 120)
                        saturated++;
                }
            }
            Assert.True(colours.Count > 300, $"only {colours.Count} colours: the picture looks blank");
            Assert.True(saturated > 2000, $"only {saturated} strongly coloured samples: no balls or buttons drawn");
            var sky = png.Pixel(270, 4);
            Assert.True(sky.B > 200 && sky.B > sky.R, $"the top of the background is not light blue: {sky}");
            var next = png.Pixel(160, 860);
            Assert.True(next.G > 180 && next.G > next.R + 60 && next.G > next.B + 60, $"the Next button is not green: {next}");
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
