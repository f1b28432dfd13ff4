using System.Text.Json;
using Corral.Engine;
using Corral.Engine.UI;
using Vantor;

namespace Corral.Scripting;

/// <summary>What the canvas shows at the end of a run: every visible text and every panel that is up.</summary>
internal static class HudReport
{
    /// <summary>Below this, a text or panel counts as faded out.</summary>
    private const float Visible = 0.01f;

    public static void Write(Utf8JsonWriter w, World world)
    {
        w.WriteStartObject("hud");
        w.WriteStartArray("texts");
        foreach (var text in world.FindObjectsOfType<Text>())
        {
            if (!text.IsActiveAndEnabled || string.IsNullOrWhiteSpace(text.text)
                || text.color.A * CanvasGroup.EffectiveAlpha(text.Transform) < Visible)
                continue;
            w.WriteStartObject();
            w.WriteString("name", text.ObjectName);
            w.WriteString("text", text.text);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("panels");
        foreach (var panel in world.FindObjectsOfType<CanvasGroupVisibility>())
        {
            if (panel.IsActiveAndEnabled && CanvasGroup.EffectiveAlpha(panel.Transform) >= Visible)
                w.WriteStringValue(panel.ObjectName);
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }
}
