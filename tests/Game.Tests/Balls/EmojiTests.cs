/*
 * Checks the lookups that turn an index or state into colours and a face, and then the face a live
 * ball shows as its state changes. A face change passes through the ball's emoji controller, which
 * sets the picture and passes a new index to the animator, and the tests read both ends. The face
 * settings are static and shared between tests, so the one test that swaps them relies on Dispose
 * to restore them. Animator change counts are cumulative within a test, so the order of its calls
 * matters.
 */
using Corral.Engine;
using Corral.Engine.Rendering;
using Corral.Game.Balls;
using Corral.Game.Levels;

namespace Corral.Game.Tests.Balls;

/// <summary>Colour and face lookups, and the face a ball shows.</summary>
public sealed class EmojiTests : WorldStateTest, IDisposable
{
    private readonly BallWorld w;

    // The face settings are shared by every ball world of the run: a test that swaps them puts them back.
    private readonly EmojiConfigSO? authoredFaces = BallWorld.Data.EmojiConfig;

    public EmojiTests()
    {
        w = new BallWorld();
    }

    public void Dispose()
    {
        // The saved reference was taken before the constructor body ran. Restoring it here also
        // covers a test that fails halfway.
        BallWorld.Data.EmojiConfig = authoredFaces;
        w.Dispose();
    }

    /// <summary>
    /// Each call makes a new sprite, so Assert.Same can tell the pictures apart although nothing is
    /// drawn on them.
    /// </summary>
    private static Sprite Picture(string name) => new(new Texture(4, 4, name));

    /// <summary>
    /// Indices below zero give the first entry and those past the end the last: 2 becomes 1 in a
    /// list of two. The extreme integers make sure the clamping does not overflow.
    /// </summary>
    [Theory]
    [InlineData(-1, 0)]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(2, 1)]
    [InlineData(int.MaxValue, 1)]
    [InlineData(int.MinValue, 0)]
    public void Lookups_clamp_the_index_into_the_list(int index, int expected)
    {
        using var current = w.World.MakeCurrent();
        var colours = new ColorBallsConfigSO
        {
            BallColorList =
            {
                new ToonColorPack { mainColor = Color.Red, highlightColor = Color.White, shadowColor = Color.Black },
                new ToonColorPack { mainColor = Color.Blue, highlightColor = Color.Green, shadowColor = Color.Gray },
            },
        };
        Assert.Equal(colours.BallColorList[expected].mainColor, colours.GetMainColor(index));
        Assert.Equal(colours.BallColorList[expected].highlightColor, colours.GetHighLightColor(index));
        Assert.Equal(colours.BallColorList[expected].shadowColor, colours.GetShadowColor(index));

        // Dead sits at position 1 here, which shows that the index is a place in the list and not
        // the value of the state. The default is simply the first entry, Excited in this list.
        var faces = new EmojiConfigSO([new EmojiInfo(EmojiState.Excited, Picture("a")), new EmojiInfo(EmojiState.Dead, Picture("b"))]);
        Assert.Equal(faces.EmojiInfoList[expected].State, faces.GetEmojiInfo(index).State);
        Assert.Equal(EmojiState.Excited, faces.GetDefault().State);
    }

    [Fact]
    public void The_authored_configurations_have_eight_distinct_colours_and_a_drawn_face_for_every_state()
    {
        using var current = w.World.MakeCurrent();
        var colours = BallWorld.Data.ColorBallsConfig!.BallColorList;
        Assert.True(colours.Count >= 8);
        var mains = colours.Select(c => c.mainColor).ToList();
        // Compares each pair once; ten packs make 45 pairs.
        for (int i = 0; i < mains.Count; i++)
        {
            for (int j = i + 1; j < mains.Count; j++)
            {
                var (a, b) = (mains[i], mains[j]);
                // Straight-line distance between the red, green and blue values. A difference of
                // 0.15 in all three gives 0.26 and passes, while 0.14 gives 0.24 and fails.
                float distance = MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
                Assert.True(distance > 0.25f, $"colour packs {i} and {j} are too alike");
            }
        }

        var faces = BallWorld.Data.EmojiConfig!;
        var pictures = new HashSet<Sprite>();
        foreach (var state in Enum.GetValues<EmojiState>())
        {
            var info = faces.FindEmojiInfo(state);
            // A lookup that fell back to another entry would return a different state, so this
            // proves the entry exists.
            Assert.Equal(state, info.State);
            Assert.NotNull(info.Icon);
            Assert.True(pictures.Add(info.Icon), $"{state} shares its picture");
            var own = StickerSheetTests.Pixels(info.Icon);
            // Four bytes per pixel, the last being its opacity: pixel 2 is judged by byte 11. Only
            // pixels more than half opaque count, so an almost blank face fails.
            int inked = Enumerable.Range(0, own.Length / 4).Count(i => own[i * 4 + 3] > 128);
            Assert.True(inked > 500, $"the {state} face has only {inked} drawn pixels");
        }
    }

    [Fact]
    public void A_face_without_an_entry_shows_nothing_and_moves_to_idle_and_a_dead_face_is_final()
    {
        using var current = w.World.MakeCurrent();
        var active = Picture("active");
        var idle = Picture("idle");
        var dead = Picture("dead");
        // Swapped before the ball is created, and without an entry for Scared, which is the
        // missing face used below.
        BallWorld.Data.EmojiConfig = new EmojiConfigSO([new EmojiInfo(EmojiState.Idle, idle), new EmojiInfo(EmojiState.Active, active), new EmojiInfo(EmojiState.Dead, dead)]);
        var ball = w.Ball(0f, controllable: false);
        w.Frames(1);
        var face = ball.EmojiController!;
        var animator = face.Animator!;
        Assert.Same(idle, face.Icon!.sprite);

        face.SetEmoji(EmojiState.Active);
        Assert.Equal((EmojiState.Active, 1, 1), (face.CurrentEmojiState, animator.GetInteger(EmojiAnimator.EmojiIndex), animator.Changes));
        Assert.Same(active, face.Icon.sprite);

        face.SetEmoji(EmojiState.Active); // the picture again, the animator untouched
        Assert.Equal(1, animator.Changes);

        // With no entry, the state and animator fall back to Idle but the picture is cleared, not
        // replaced by the idle one. Asking again changes nothing, as the animator is already at 0.
        face.SetEmoji(EmojiState.Scared);
        Assert.Equal((EmojiState.Idle, 0, 2), (face.CurrentEmojiState, animator.GetInteger(EmojiAnimator.EmojiIndex), animator.Changes));
        Assert.Null(face.Icon.sprite);
        face.SetEmoji(EmojiState.Scared);
        Assert.Equal(2, animator.Changes);

        ball.AddExplosionForce(0f, ball.Transform.Position, 0f);
        Assert.Equal((EmojiState.Dead, 4), (face.CurrentEmojiState, animator.GetInteger(EmojiAnimator.EmojiIndex)));
        Assert.Same(dead, face.Icon.sprite);
        // Neither the ball's own route nor a direct call may replace the dead face.
        ball.SetBallActive();
        face.SetEmoji(EmojiState.Excited);
        Assert.Equal(EmojiState.Dead, face.CurrentEmojiState);
        Assert.Same(dead, face.Icon.sprite);
    }

    [Fact]
    public void A_face_change_pops_and_settles_back_to_its_size()
    {
        using var current = w.World.MakeCurrent();
        var ball = w.Ball(0f);
        w.Frames(1);
        var face = ball.EmojiController!;
        var rest = face.Transform.LocalScale;
        long before = GC.GetAllocatedBytesForCurrentThread();
        face.SetEmoji(EmojiState.Excited); // the ball's first change of face
        // Read straight after the call, so only the face change is measured. It is the first one,
        // so anything set up lazily on first use would be counted.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(face.Animator!.IsPopping);
        // Three frames in, the pop is still under way; after 23 the scale must equal the saved one
        // exactly, so that repeated pops do not make the face drift in size.
        w.Frames(3);
        Assert.NotEqual(rest, face.Transform.LocalScale);
        w.Frames(20);
        Assert.False(face.Animator.IsPopping);
        Assert.Equal(rest, face.Transform.LocalScale);
    }

    [Fact]
    public void The_face_sits_on_the_side_of_the_ball_that_faces_the_camera()
    {
        using var current = w.World.MakeCurrent();
        // Placed off centre so that the direction to the camera has to be worked out from the
        // ball's own position.
        var ball = w.Ball(2f, 1f);
        w.Frames(2);
        var centre = ball.Transform.Position;
        var face = ball.EmojiController!.Transform.Position;
        var toCamera = System.Numerics.Vector3.Normalize(w.Camera.Transform.Position - centre);
        // The face floats 0.02 outside the ball's radius of 0.5. A dot product above 0.999 allows
        // it to stray about 2.5 degrees from the line to the camera.
        Assert.Equal(0.52f, System.Numerics.Vector3.Distance(face, centre), 3);
        Assert.True(System.Numerics.Vector3.Dot(System.Numerics.Vector3.Normalize(face - centre), toCamera) > 0.999f);
    }

    [Fact]
    public void Entering_a_state_raises_the_events_in_order_then_shows_the_face()
    {
        using var current = w.World.MakeCurrent();
        var ball = w.Ball(0f);
        w.Frames(1);
        var log = new List<string>();
        // Each entry records the face at the moment of the event. Both say Idle, which proves that
        // listeners run before the picture changes.
        ball.OnColorBallStateEnded += s => log.Add($"ended {s} face {ball.EmojiController!.CurrentEmojiState}");
        ball.OnColorBallStateEntered += s => log.Add($"entered {s} face {ball.EmojiController!.CurrentEmojiState}");

        ball.colorBallFSM!.SetCurrentState(EmojiState.Dead);
        ball.colorBallFSM.SetCurrentState(EmojiState.Dead);

        // Two entries for two calls: setting the current state again raises nothing.
        Assert.Equal(new[] { "ended Idle face Idle", "entered Dead face Idle" }, log);
        Assert.Equal(EmojiState.Dead, ball.EmojiController!.CurrentEmojiState);
        Assert.True(ball.FearTrigger!.Enabled);
    }
}
