/*
 * Checks the mixer's named volume parameters, which are set in decibels, and the linear gain each
 * group derives from them. Each test builds its own default mixer, so changes to parameters do not
 * carry over between cases.
 */
using Corral.Engine.Audio;

namespace Corral.Engine.Tests.Audio;

public class AudioMixerTests
{
    [Fact]
    public void The_default_mixer_exposes_the_three_game_parameters_at_0_dB()
    {
        var mixer = AudioMixer.CreateDefault();
        foreach (var name in new[] { "BGM_Volume", "FX_Volume", "IMP_Volume" })
        {
            Assert.True(mixer.GetFloat(name, out float db), name);
            Assert.Equal(0f, db);
        }
        Assert.Equal(1f, mixer.FindGroup("FX")!.Gain);
    }

    /// <summary>
    /// Gain is 10^(dB/20): -6.0206 gives 0.5 and the upper limit of 20 gives 10. Values beyond -80
    /// or 20 are accepted but clamped, whereas NaN and unknown names are refused and leave FX at 0
    /// dB.
    /// </summary>
    [Theory]
    [InlineData("FX_Volume", -6.0206f, true, -6.0206f, 0.5f)]
    [InlineData("FX_Volume", -80f, true, -80f, 0f)]
    [InlineData("FX_Volume", -200f, true, -80f, 0f)]
    [InlineData("FX_Volume", 30f, true, 20f, 10f)]
    [InlineData("FX_Volume", float.NaN, false, 0f, 1f)]
    [InlineData("Music", -10f, false, 0f, 1f)]
    public void Parameters_are_decibels_clamped_to_the_mixer_range(string name, float set, bool accepted, float fxAfter, float fxGain)
    {
        var mixer = AudioMixer.CreateDefault();
        Assert.Equal(accepted, mixer.SetFloat(name, set));
        mixer.GetFloat("FX_Volume", out float db);
        Assert.Equal(fxAfter, db, 3);
        Assert.Equal(fxGain, mixer.FindGroup("FX")!.Gain, 3);
        Assert.Equal(1f, mixer.FindGroup("BGM")!.Gain, 3);
    }

    [Fact]
    public void A_group_follows_its_parent_and_a_cleared_parameter_returns_to_its_default()
    {
        var mixer = AudioMixer.CreateDefault();
        mixer.SetFloat("Master_Volume", -6.0206f);
        mixer.SetFloat("IMP_Volume", -6.0206f);
        // Gains multiply down the tree: 0.5 from the master times 0.5 of its own is 0.25. Clearing
        // the group's parameter leaves just the master's 0.5.
        Assert.Equal(0.25f, mixer.FindGroup("IMP")!.Gain, 3);
        Assert.True(mixer.ClearFloat("IMP_Volume"));
        Assert.Equal(0.5f, mixer.FindGroup("IMP")!.Gain, 3);
        Assert.False(mixer.ClearFloat("Nope"));
        Assert.False(mixer.GetFloat("Nope", out _));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0.5f, -6.0206f)]
    [InlineData(0f, -80f)]
    [InlineData(0.00001f, -80f)]
    public void Linear_volume_converts_to_decibels(float linear, float db)
    {
        Assert.Equal(db, AudioMixer.LinearToDecibels(linear), 3);
        // A gain of 0.0001 is exactly -80 dB, the floor. Anything smaller is clamped there and
        // cannot convert back to itself.
        if (linear > 0.0001f)
            Assert.Equal(linear, AudioMixer.DecibelsToLinear(db), 4);
    }
}
