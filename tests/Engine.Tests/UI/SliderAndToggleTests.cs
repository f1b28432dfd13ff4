/*
 * Exercises Slider and Toggle through the simulated pointer and through their own setters. Each
 * test wires up the visuals by hand, then compares the value, the visuals and the list of
 * notifications, since a control can get one right and another wrong. The steps within a test are
 * cumulative: change counts and states carry over.
 */
using System.Numerics;
using Corral.Engine.UI;

namespace Corral.Engine.Tests.UI;

public class SliderAndToggleTests
{
    private readonly UITestScene scene = new();

    /// <summary>
    /// Builds a slider from x = 100 to 900 on the canvas, with a fill image and a handle, and
    /// records each value it reports.
    /// </summary>
    private (Slider Slider, Image Fill, RectTransform Handle, List<float> Changes) MakeSlider()
    {
        var rt = scene.Box("Volume", 100, 400, 800, 100);
        rt.GameObject.AddComponent<Image>();
        var fill = scene.Box("Fill", 0, 0, 800, 100, rt).GameObject.AddComponent<Image>();
        var handle = scene.Box("Handle", 0, 0, 50, 50, rt);
        var slider = rt.GameObject.AddComponent<Slider>();
        (slider.fillImage, slider.handleRect) = (fill, handle);
        var changes = new List<float>();
        slider.onValueChanged.AddListener(changes.Add);
        return (slider, fill, handle, changes);
    }

    [Fact]
    public void A_slider_follows_the_press_and_the_drag_along_it_and_shows_its_value()
    {
        var (slider, fill, handle, changes) = MakeSlider();
        scene.Host.Pointer.Press(scene.Canvas.CanvasToScreenPoint(new Vector2(300, 450)));
        scene.Host.Frame();
        // (300 - 100) / 800 = 0.25.
        Assert.Equal(0.25f, slider.Value, 3);
        // A second Press without a Release moves the held pointer. (1000 - 100) / 800 = 1.125,
        // which is clamped to 1.
        scene.Host.Pointer.Press(scene.Canvas.CanvasToScreenPoint(new Vector2(1000, 450))); // dragged past the end
        scene.Host.Frame();
        scene.Host.Pointer.Release();
        scene.Host.Frame();
        Assert.Equal((1f, 1f, 1f), (slider.Value, fill.fillAmount, handle.AnchorMin.X));
        // One change for 0.25 and one for 1; the release adds none.
        Assert.Equal(2, changes.Count);

        slider.SetValueWithoutNotify(0.5f);
        slider.Step(-0.1f);
        Assert.Equal((0.4f, 0.4f), (MathF.Round(slider.Value, 3), MathF.Round(fill.fillAmount, 3)));
        Assert.Equal(3, changes.Count); // the step, not the quiet set

        slider.interactable = false;
        // Would give (150 - 100) / 800 = 0.0625 if the slider still reacted.
        scene.Tap(new Vector2(150, 450));
        Assert.Equal(0.4f, slider.Value, 3);
    }

    [Fact]
    public void A_switch_flips_on_a_click_and_shows_its_state_by_colour_and_knob()
    {
        var rt = scene.Box("Music", 100, 100, 200, 100);
        var background = rt.GameObject.AddComponent<Image>();
        var knob = scene.Box("Knob", 0, 0, 80, 80, rt);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        (toggle.background, toggle.knob) = (background, knob);
        // Sets the starting state silently, so the first tap has to switch the toggle off.
        toggle.SetIsOnWithoutNotify(true);
        var seen = new List<bool>();
        toggle.onValueChanged.AddListener(seen.Add);

        scene.Tap(new Vector2(200, 150));
        // The knob shows the state through its anchor: 0 is the left end for off, 1 the right end
        // for on.
        Assert.Equal((false, toggle.offColor, 0f), (toggle.IsOn, background.color, knob.AnchorMin.X));
        scene.Tap(new Vector2(200, 150));
        Assert.Equal((true, toggle.onColor, 1f), (toggle.IsOn, background.color, knob.AnchorMin.X));
        Assert.Equal([false, true], seen);

        // A group on the toggle's own object counts too, not only one on a parent.
        rt.GameObject.AddComponent<CanvasGroup>().interactable = false;
        scene.Tap(new Vector2(200, 150));
        Assert.True(toggle.IsOn);
    }
}
