using System.Globalization;
using Interpreter.Runtime;
using Interpreter.Types;

namespace Interpreter.Reflection;

/// <summary>Enum.Parse and Enum.ToObject over an interpreted enum type: values of the enum, boxed as interpreted code holds them.</summary>
internal static class ScriptEnums
{
    /// <summary>A value of <paramref name="type"/> from its name, names joined by commas (flags) or a number, as Enum.Parse reads them.</summary>
    public static ScriptObject Parse(ScriptType type, string value, bool ignoreCase)
    {
        var (names, values) = ScriptRuntime.EnumTable(type);
        var comparison = ignoreCase ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        long bits = 0;
        var text = value.Trim();
        if (text.Length == 0) throw new ArgumentException("Must specify valid information for parsing in the string.", nameof(value));
        foreach (var part in text.Split(','))
        {
            var p = part.Trim();
            if (p.Length > 0 && (char.IsAsciiDigit(p[0]) || p[0] is '-' or '+') && long.TryParse(p, NumberStyles.Integer, CultureInfo.InvariantCulture, out var number))
            {
                bits |= number;
                continue;
            }
            var i = Array.FindIndex(names, n => string.Equals(n, p, comparison));
            if (i < 0) throw new ArgumentException($"Requested value '{value}' was not found.", nameof(value));
            bits |= System.Convert.ToInt64(values.GetValue(i), CultureInfo.InvariantCulture);
        }
        return Box(type, bits);
    }

    /// <summary>The value of <paramref name="type"/> with the number <paramref name="value"/> (any integer or enum value).</summary>
    public static ScriptObject ToObject(ScriptType type, object value) => Box(type, value switch
    {
        ScriptObject { Type.IsEnum: true } so => so.Slots[0].Tag == SlotTag.Int64 ? so.Slots[0].Int64 : so.Slots[0].Value,
        ulong u => unchecked((long)u),
        _ => System.Convert.ToInt64(value, CultureInfo.InvariantCulture),
    });

    private static ScriptObject Box(ScriptType type, long bits) => ScriptObject.BoxEnum(type, type.Kind == ValueKind.Int64
        ? new Slot { Tag = SlotTag.Int64, Int64 = bits }
        : new Slot { Tag = SlotTag.Int32, Value = unchecked((int)bits) });
}
