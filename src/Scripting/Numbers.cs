using System.Globalization;

namespace Corral.Scripting;

/// <summary>Numbers as the command line and the scripts write them.</summary>
public static class Numbers
{
    /// <summary>A decimal number or a fraction such as 1/60.</summary>
    public static bool TryParse(string text, out double value)
    {
        int slash = text.IndexOf('/');
        if (slash > 0
            && double.TryParse(text[..slash], NumberStyles.Float, CultureInfo.InvariantCulture, out double num)
            && double.TryParse(text[(slash + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double den)
            && den != 0)
        {
            value = num / den;
            return true;
        }
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value);
    }
}
