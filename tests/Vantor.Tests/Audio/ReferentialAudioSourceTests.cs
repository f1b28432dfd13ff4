/*
 * Checks that a ReferentialAudioSource passes the clip of a shared sound asset to the AudioSource
 * on the same object. The tests cover its creation, a change of sound while playing or stopped,
 * and an asset that has no clip. Where start-up behaviour matters, the object is switched off
 * while its components are set up and switched on afterwards.
 */
using Corral.Engine;
using Corral.Engine.Audio;
using Corral.Engine.Hosting;

namespace Vantor.Tests.Audio;

public class ReferentialAudioSourceTests
{
    /// <summary>
    /// The samples are all zero; the tests look at clip identity and playback state, not at sound.
    /// </summary>
    private static AudioClip Clip(string name) => new(name, new float[4410]);

    [Fact]
    public void The_source_gets_the_shared_sound_when_created_and_plays_it_when_asked_to()
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var shared = ReferentialSoundClip.Of(Clip("chime"));
        var go = host.World.CreateObject("player");
        // An inactive object does not wake its components, so the clip and playOnAwake are both
        // set before SetActive(true) starts them.
        go.SetActive(false);
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = true;
        var player = go.AddComponent<ReferentialAudioSource>();
        player.Clip = shared;
        go.SetActive(true);

        Assert.Same(source, player.Source);
        Assert.Same(shared.Clip, source.clip);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void A_new_sound_restarts_a_playing_source_and_waits_in_a_stopped_one()
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var go = host.World.CreateObject("player");
        var source = go.AddComponent<AudioSource>();
        source.playOnAwake = false;
        var player = go.AddComponent<ReferentialAudioSource>();

        player.Clip = ReferentialSoundClip.Of(Clip("first"));
        Assert.False(source.IsPlaying);
        source.Play();
        // One frame moves playback past zero; without it, the position of 0 expected below would
        // not prove a restart.
        host.Frames(1);
        Assert.True(source.PlaybackTime > 0f);
        player.Clip = ReferentialSoundClip.Of(Clip("second"));
        Assert.Equal(("second", true, 0f), (source.clip!.Name, source.IsPlaying, source.PlaybackTime));
    }

    [Fact]
    public void A_sound_asset_without_a_clip_is_named_in_a_warning()
    {
        var host = new HeadlessHost(frameTime: 0.05);
        var go = host.World.CreateObject("player");
        go.SetActive(false);
        go.AddComponent<AudioSource>().playOnAwake = true;
        var player = go.AddComponent<ReferentialAudioSource>();
        // The asset exists but holds no clip. The warning has to name both object and asset, so
        // that the missing entry can be found.
        player.Clip = new ReferentialSoundClip { Name = "Fanfare" };
        go.SetActive(true);

        var warning = Assert.Single(host.World.Log.Problems);
        Assert.Contains("'player'", warning.Message);
        Assert.Contains("'Fanfare'", warning.Message);
        Assert.False(player.Source!.IsPlaying);
    }
}
