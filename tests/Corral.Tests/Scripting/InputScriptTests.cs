/*
 * Pins down how an input script is parsed, sampled, written back and refused. Sample takes the
 * times of two neighbouring frames: Held and Point tell the pointer's state at the later one,
 * while Presses counts the presses in between, the later time included. Malformed or oversized
 * scripts must end in a ScriptException whose message can be shown to the script's writer.
 */
using System.Numerics;
using Corral.Scripting;

namespace Corral.Tests.Scripting;

public class InputScriptTests
{
    /// <summary>
    /// A step without "at" starts when the one before it ends: press at 0.5, move until 1.5, hold
    /// until 2.0, release at 2.0, then the tap at 3. The comment and the trailing commas are part
    /// of the test, since the parser has to accept them.
    /// </summary>
    private const string Drag = """
        {
          // drag from the left to the right, then tap a button
          "actions": [
            {"at": 0.5, "press": {"ground": [-2, 0]}},
            {"move": {"ground": [2, 0]}, "duration": 1},
            {"hold": 0.5},
            {"release": true},
            {"at": 3, "tap": {"element": "NextButton"}},
          ],
        }
        """;

    [Fact]
    public void Samples_follow_the_timeline()
    {
        var s = InputScript.Parse(Drag);
        Assert.Equal(3.0, s.Duration, 9);
        Assert.Equal(new PointerSample(false, default, 0, false), s.Sample(-1, 0.4));
        // The press falls exactly on the interval's end and is counted here, so it must not be
        // counted again by the next interval.
        var pressed = s.Sample(0.4, 0.5);
        Assert.True(pressed.Held);
        Assert.Equal(1, pressed.Presses);
        // At 1.0 s the move from x -2 to 2 is half done, which gives 0.
        Assert.Equal(new Vector2(0, 0), s.Sample(0.9, 1.0).Point.Value);
        Assert.Equal(0, s.Sample(0.9, 1.0).Presses);
        Assert.Equal(new Vector2(2, 0), s.Sample(1.9, 2.0).Point.Value);
        Assert.True(s.Sample(1.9, 1.99).Held);
        Assert.False(s.Sample(2.0, 2.1).Held);
        // The tap begins and ends inside this interval, so it shows as one press with the pointer
        // already up.
        var tap = s.Sample(2.9, 3.05);
        Assert.Equal((false, 1, ScriptSpace.Element, "NextButton"), (tap.Held, tap.Presses, tap.Point.Space, tap.Point.Element));
        Assert.Equal(0, s.Sample(3.05, 3.2).Presses);
    }

    [Fact]
    public void A_press_and_release_between_two_frames_still_counts()
    {
        var s = InputScript.Parse("""{"actions": [{"at": 0.01, "press": {"canvas": [5, 5]}}, {"at": 0.012, "release": true}]}""");
        // The frame runs to about 0.0167 s, past both the press at 0.01 and the release at 0.012.
        var sample = s.Sample(0, 1.0 / 60);
        Assert.Equal((false, 1), (sample.Held, sample.Presses));
    }

    [Fact]
    public void Writing_and_reading_back_gives_the_same_timeline()
    {
        var s = InputScript.Parse(Drag);
        var again = InputScript.Parse(s.ToJson());
        // The parsed actions are compared, not the text, so the script's comment and layout need
        // not survive.
        Assert.Equal(s.Actions, again.Actions);
    }

    /// <summary>
    /// Places are line and column, both counted from 1: the second "at" starts at column 26 of its
    /// line. 1e39 is too large for a float coordinate and 1e999 for a double.
    /// </summary>
    [Theory]
    [InlineData("{", ":1:2: (text): the file ends early")]
    [InlineData("[]", "expected an object with an \"actions\" list")]
    [InlineData("""{"actions": [{"jump": 1}]}""", ":1:14: actions[0]: unknown key \"jump\"")]
    [InlineData("""{"actions": [{}]}""", "actions[0]: no step")]
    [InlineData("""{"actions": [{"press": {"ground": [1]}}]}""", "actions[0].press.ground: expected two numbers")]
    [InlineData("""{"actions": [{"press": {"element": "B"}}]}""", "actions[0].press: expected a point")]
    [InlineData("""{"actions": [{"move": {"ground": [1, 2]}}]}""", "actions[0]: a move needs a \"duration\"")]
    [InlineData("""{"actions": [{"hold": -1}]}""", "actions[0].hold: expected a number of at least 0")]
    [InlineData("""{"actions": [{"hold": 2}, {"at": 1, "release": true}]}""", "actions[1].at: 1 s is before the previous step ends at 2 s")]
    [InlineData("""{"actions": [{"press": {"ground": [0, 0]}, "release": true}]}""", "has both \"press\" and \"release\"")]
    [InlineData("""{"actions": [{"at": 0.5, "at": 3, "press": {"ground": [0, 0]}}]}""", ":1:26: actions[0].at: the key \"at\" appears twice")]
    [InlineData("""{"actions": [], "actions": [{"hold": 1}]}""", ":1:17: actions: the key \"actions\" appears twice")]
    [InlineData("""{"actions": [{"press": {"ground": [1e39, 0]}}]}""", "actions[0].press.ground[0]: the number 1e39 is out of range")]
    [InlineData("""{"actions": [{"at": 1e999, "release": true}]}""", "actions[0].at: the number 1e999 is out of range")]
    public void Malformed_scripts_name_the_place_and_what_was_expected(string json, string message)
    {
        var ex = Assert.Throws<ScriptException>(() => InputScript.Parse(json, "level1.input.json"));
        Assert.StartsWith("level1.input.json", ex.Message);
        Assert.Contains(message, ex.Message);
    }

    /// <summary>
    /// The two devices never end, so a loader that read to the end before checking the size would
    /// hang. The word "big" stands for a temporary file made below.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/urandom")]
    [InlineData("big")]
    public void A_script_beyond_the_size_limit_is_refused_without_reading_it_all(string path)
    {
        if (path == "big")
        {
            path = Path.Combine(Path.GetTempPath(), "corral-big-" + Guid.NewGuid().ToString("N") + ".json");
            using (var f = File.Create(path))
                f.SetLength(InputScript.MaxBytes + 1);
        }
        else if (!File.Exists(path))
        {
            // Where the system has no such device, the case passes without checking anything.
            return;
        }
        try
        {
            var ex = Assert.Throws<ScriptException>(() => InputScript.Load(path));
            Assert.Contains($"larger than {InputScript.MaxBytes} bytes", ex.Message);
        }
        finally
        {
            // Only the temporary file may be deleted, never a device.
            if (path.StartsWith(Path.GetTempPath(), StringComparison.Ordinal))
                File.Delete(path);
        }
    }
}
